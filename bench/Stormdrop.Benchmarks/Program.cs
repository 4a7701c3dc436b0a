using System.Globalization;
using BenchmarkDotNet.Running;
using Stormdrop.Benchmarks.Game;
using Stormdrop.Benchmarks.Gameplay;
using Stormdrop.Benchmarks.Rendering;

if (args is ["sprite-fps", .. var rest])
{
    SpriteFrameRateRun.Run(Count(rest, 0, 20), Count(rest, 1, 30));
    return;
}

if (args is ["game-alloc", .. var allocFrames])
{
    GameAllocationRun.Run(Count(allocFrames, 0, 36_000));
    return;
}

if (args is ["game-startup", .. var runs])
{
    // An optional second argument names another build of the game (a published one, say).
    GameStartupRun.Run(Count(runs, 0, 10), runs.Length > 1 ? Path.GetFullPath(runs[1]) : GameRoot.Program);
    return;
}

if (args is ["input-latency", .. var presses])
{
    InputLatencyRun.Run(Count(presses, 0, 80));
    return;
}

// GameStartupRun starts this program again with this argument for its baseline.
if (args is ["empty-window", .. var frames])
{
    EmptyWindow.Run(Count(frames, 0, 1));
    return;
}

// Not typeof(Program): the service's assembly, referenced through the game, has a public Program too.
BenchmarkSwitcher.FromAssembly(typeof(UIFrameBenchmarks).Assembly).Run(args);

// A missing value gives the fallback; one that is not an integer throws.
static int Count(string[] values, int index, int fallback) =>
    values.Length > index ? int.Parse(values[index], CultureInfo.InvariantCulture) : fallback;
