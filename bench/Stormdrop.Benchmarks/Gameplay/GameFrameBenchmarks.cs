using BenchmarkDotNet.Attributes;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Benchmarks.Gameplay;

/// <summary>
/// A second of the whole game (60 frames, 50 physics steps) on the headless host with about 60
/// platforms live and the pilot playing, games following one another, against the bare physics step
/// of the same bodies: a bare Aether.Physics2D world with a copy of every enabled body and fixture,
/// stepped the same 50 times. Figures are per frame.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmarks
{
    private const int FramesPerInvoke = 60;
    private const int StepsPerInvoke = 50;

    private GameUnderLoad? _game;
    private BarePhysicsMirror? _bare;

    [GlobalSetup]
    public void Setup()
    {
        _game = new GameUnderLoad();
        _game.WarmUp();
        _bare = new BarePhysicsMirror(GameUnderLoad.Bodies(), PhysicsWorld.Instance.World.Gravity, _game.Field.Scene.platformSpeed);
        Console.WriteLine($"// game: {_game.LivePlatforms} live platforms, {GameUnderLoad.DescribeBodies()}; bare world: {_bare.BodyCount} bodies, {_bare.FixtureCount} fixtures");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// game: {_game!.GamesStarted} games started, {_game.LivePlatforms} live platforms at the end, {Time.FixedStepCount} physics steps in {Time.FrameCount} frames");
        _game.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void BarePhysicsStep()
    {
        for (var i = 0; i < StepsPerInvoke; i++)
        {
            _bare!.Step(Time.FixedDeltaTime);
        }
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void WholeGameFrame()
    {
        for (var i = 0; i < FramesPerInvoke; i++)
        {
            _game!.Frame();
        }
    }
}
