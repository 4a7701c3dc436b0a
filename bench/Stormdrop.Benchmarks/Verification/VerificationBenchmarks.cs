using BenchmarkDotNet.Attributes;
using Stormdrop.Cloud.Storage;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Platform.Contracts;
using Stormdrop.Verifier;

namespace Stormdrop.Benchmarks.Verification;

/// <summary>
/// A verifier's work on one run of the tuning report's median game (level 52): the replay read,
/// checked and re-run on the headless host under its CPU budget, against the headless game playing
/// the same frames with the same input (a fresh run each time). The ratio is what a verification
/// costs over simply playing the frames; its inverse is the verifications per second of one
/// verifier process, the database aside. The built-in player's own game, its planning included, is
/// there for scale.
/// </summary>
[MemoryDiagnoser]
public class VerificationBenchmarks
{
    private Replay? _replay;
    private LeasedRun? _run;
    private RunVerification? _verification;

    [GlobalSetup]
    public void Setup()
    {
        _replay = MedianGame.Find();
        _run = new LeasedRun("bench", 1, "LevelRank", _replay.Seed, _replay.ToBytes(), 1);
        _verification = new RunVerification(new VerifierSettings("bench", TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(1),
            TimeSpan.FromMilliseconds(50), 3));
        Console.WriteLine($"// median game: seed {_replay.Seed}, score {_replay.Score}, {_replay.FrameCount} frames, {_replay.Runs.Count} runs, {_run.Replay.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public int PlayTheRecordedFrames() => ReplayRunner.Run(_replay!).Score;

    [Benchmark]
    public int PlayWithThePilot() => MedianGame.Play(_replay!.Seed);

    [Benchmark]
    public int? VerifyTheRun()
    {
        var verdict = _verification!.Verify(_run!);
        return verdict.State == RunStates.Verified ? verdict.Score : throw new InvalidOperationException($"The median game did not verify: {verdict}.");
    }
}
