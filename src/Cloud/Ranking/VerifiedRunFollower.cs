using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// Brings the scores of verified runs into the Redis index. Verifiers write their verdicts to the
/// database only (they may run on any machine that reaches it), so every instance looks for
/// verdicts no index has followed yet, applies the players' statistics as stored, and marks the
/// runs. Two instances applying the same run write the same member, so that race is harmless; a
/// write that fails is noted by the store and the index is rebuilt before it is read again.
/// </summary>
internal sealed class VerifiedRunFollower(IRunStore runs, ICloudStore store, TimeProvider time, ILogger<VerifiedRunFollower> log) : BackgroundService
{
    /// <summary>Short beside the submission's wait for its verdict, so a player who saw "verified" finds the rank.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(100);

    private const int Batch = 500;

    private bool _failing;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (store is not IndexedCloudStore indexed)
        {
            return;
        }
        // Real time, whatever the service's clock: the verdicts come from other processes as they finish.
        using var timer = new PeriodicTimer(Interval);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            try
            {
                int followed;
                do
                {
                    followed = await FollowAsync(indexed, stoppingToken);
                }
                while (followed == Batch);
                _failing = false;
            }
            catch (StoreUnavailableException)
            {
                // The store tells the outage; the runs wait in the database.
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                if (!_failing)
                {
                    log.LogWarning(error, "Following verified runs into the ranking index failed; trying again every {Interval}", Interval);
                }
                _failing = true;
            }
        }
    }

    private async Task<int> FollowAsync(IndexedCloudStore indexed, CancellationToken cancellationToken)
    {
        var verified = await runs.GetUnfollowedVerifiedRunsAsync(Batch, cancellationToken);
        foreach (var run in verified)
        {
            if (run.Stored is { } stored)
            {
                await indexed.ApplyAsync(run.UserId, [stored]);
            }
        }
        if (verified.Count > 0)
        {
            await runs.MarkFollowedAsync([.. verified.Select(run => run.Id)], Clock.Micros(time), cancellationToken);
        }
        return verified.Count;
    }
}
