using BenchmarkDotNet.Running;
using Stormdrop.Benchmarks.Game;
using Stormdrop.Benchmarks.Gameplay;
using Stormdrop.Benchmarks.Rendering;

if (args is ["sprite-fps", .. var rest])
{
    SpriteFrameRateRun.Run(rest.Length > 0 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 20, rest.Length > 1 ? int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 30);
    return;
}

if (args is ["game-alloc", .. var allocFrames])
{
    GameAllocationRun.Run(allocFrames.Length > 0 ? int.Parse(allocFrames[0], System.Globalization.CultureInfo.InvariantCulture) : 36_000);
    return;
}

if (args is ["game-startup", .. var runs])
{
    GameStartupRun.Run(runs.Length > 0 ? int.Parse(runs[0], System.Globalization.CultureInfo.InvariantCulture) : 10);
    return;
}

if (args is ["empty-window", .. var frames])
{
    EmptyWindow.Run(frames.Length > 0 ? int.Parse(frames[0], System.Globalization.CultureInfo.InvariantCulture) : 1);
    return;
}

// Not typeof(Program): the service's assembly, referenced through the game, has a public Program too.
BenchmarkSwitcher.FromAssembly(typeof(UIFrameBenchmarks).Assembly).Run(args);
