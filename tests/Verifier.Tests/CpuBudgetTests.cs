/*
 * Verifies one recorded game twice under different CPU allowances per frame, and expects a refusal
 * from the tiny one and the recorded score from the ample one.
 */
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Verifier.Tests;

public sealed class CpuBudgetTests
{
    [Fact]
    public void A_re_run_past_its_cpu_budget_is_refused_as_too_long_and_one_within_it_verifies()
    {
        // An honest game whose long pause makes a re-run of some seconds.
        var replay = PilotReplays.Record(seed: 21, pausedFrames: 100_000);
        var run = new LeasedRun("budget", 1, "LevelRank", replay.Seed, replay.ToBytes(), 1);
        RunVerdict VerifyWithin(TimeSpan perFrame) =>
            new RunVerification(new VerifierSettings("test", TimeSpan.FromSeconds(10), TimeSpan.Zero, perFrame, TimeSpan.FromMilliseconds(50), 3)).Verify(run);

        // A tick is 100 ns, so the 100,000 paused frames earn about 10 ms in all; at 1 ms a frame
        // they earn 100 s.
        var starved = VerifyWithin(TimeSpan.FromTicks(1));
        var fed = VerifyWithin(TimeSpan.FromMilliseconds(1));

        Assert.Equal((RunStates.Rejected, RunReasons.TooLong), (starved.State, starved.Reason));
        Assert.Equal((RunStates.Verified, (int?)replay.Score), (fed.State, fed.Score));
    }
}
