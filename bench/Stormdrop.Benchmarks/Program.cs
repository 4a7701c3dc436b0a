using BenchmarkDotNet.Running;
using Stormdrop.Benchmarks.Gameplay;
using Stormdrop.Benchmarks.Rendering;

if (args is ["sprite-fps", .. var rest])
{
    SpriteFrameRateRun.Run(rest.Length > 0 ? int.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 20, rest.Length > 1 ? int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 30);
    return;
}

if (args is ["game-alloc", .. var frames])
{
    GameAllocationRun.Run(frames.Length > 0 ? int.Parse(frames[0], System.Globalization.CultureInfo.InvariantCulture) : 36_000);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
