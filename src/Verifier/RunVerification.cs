/*
 * Passes a leased run through a row of checks, each of which can end it with its own reason, and
 * leaves the costly re-run for last. Only a re-run that finishes gives a verdict with a score. The
 * build fields are filled in once the replay could be read.
 */
using Stormdrop.Cloud.Storage;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Verifier;

/// <summary>The verdict on one leased run: its replay read, checked against its ticket and played again on the headless host.</summary>
internal sealed class RunVerification(VerifierSettings settings)
{
    public RunVerdict Verify(LeasedRun run)
    {
        // With MaxLeases at 3, a run whose count is 3 is still played and one at 4 is refused.
        if (run.Leases > settings.MaxLeases)
        {
            // Each earlier lease ended without a result: this replay takes verifiers down with it.
            return Rejected(RunReasons.VerifierFailed);
        }

        Replay replay;
        try
        {
            replay = Replay.FromBytes(run.Replay);
        }
        catch (ReplayTooLongException)
        {
            return Rejected(RunReasons.TooLong);
        }
        catch (ReplayFormatException)
        {
            return Rejected(RunReasons.CorruptReplay);
        }

        // A run without a seed skips this comparison.
        if (run.Seed is { } seed && replay.Seed != seed)
        {
            return Rejected(RunReasons.SeedMismatch, replay);
        }
        // Unverifiable, not Rejected: a replay this build cannot play says nothing about its
        // score.
        if (ReplayRunner.WhyNotPlayable(replay) is not null)
        {
            return new RunVerdict(RunStates.Unverifiable, RunReasons.WrongBuild, null, replay.BuildVersion, replay.PlayBuildId);
        }

        using var budget = new CpuBudget(settings.BudgetFor(replay.FrameCount));
        ReplayResult result;
        try
        {
            // The filter below turns only a spent budget into TooLong; a cancellation from
            // elsewhere passes through.
            result = ReplayRunner.Run(replay, budget.Token);
        }
        catch (OperationCanceledException) when (budget.IsSpent)
        {
            return Rejected(RunReasons.TooLong, replay);
        }

        return result.Matches(replay)
            ? new RunVerdict(RunStates.Verified, null, result.Score, replay.BuildVersion, replay.PlayBuildId)
            : new RunVerdict(RunStates.Rejected, RunReasons.ScoreMismatch, result.Score, replay.BuildVersion, replay.PlayBuildId);
    }

    private static RunVerdict Rejected(string reason, Replay? replay = null) =>
        new(RunStates.Rejected, reason, null, replay?.BuildVersion, replay?.PlayBuildId);
}
