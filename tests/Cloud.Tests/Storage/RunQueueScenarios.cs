/*
 * Drives the runs table of a SqlCloudStore from submission through leasing and settling to the
 * ranking. SubmittedRunAsync creates a fresh user with one submitted run, LeaseOwnAsync or
 * FindLeaseAsync takes it off the queue, and the scenario then settles it and checks what the
 * store reports. Times are plain numbers handed to the store, so a lease lapses without any
 * waiting. FindLeaseAsync rejects the other runs it meets, so a scenario working on the same store
 * at the same moment could lose its runs to it.
 */
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>What the runs table must do on every database; each store's test class runs these.</summary>
public static class RunQueueScenarios
{
    private static readonly CancellationToken None = CancellationToken.None;
    /// <summary>
    /// The score of 30 matters below: the overtaking scenario uploads 20 and 40 to land on either
    /// side of it.
    /// </summary>
    private static readonly RunVerdict Verified30 = new(RunStates.Verified, null, 30, "build", "play");

    public static async Task ALapsedLeaseGoesToTheNextVerifierAndTheFirstCannotSettleItAsync(SqlCloudStore store)
    {
        var (user, runId) = await SubmittedRunAsync(store, "Lapsed");
        // Other scenarios share the queue: lease until this one comes up.
        var first = await LeaseOwnAsync(store, "verifier-a", runId, now: 1_000, until: 2_000);
        Assert.Equal(1, first.Leases);

        // At 1,500 the first lease still holds until 2,000, so the second verifier empties the
        // queue without meeting this run.
        Assert.Null(await FindLeaseAsync(store, "verifier-b", runId, now: 1_500, until: 9_000));
        // One tick past 2,000 the lease has lapsed and the run is handed out again, which raises
        // its lease count to 2.
        var second = await LeaseOwnAsync(store, "verifier-b", runId, now: 2_001, until: 9_000);
        Assert.Equal(2, second.Leases);

        // The run is still open here, so both refusals come from verifier-a no longer holding the
        // lease.
        Assert.False(await store.CompleteRunAsync(runId, "verifier-a", Verified30, 2_100, None));
        Assert.False(await store.RenewLeaseAsync(runId, "verifier-a", 10_000, None));
        Assert.True(await store.CompleteRunAsync(runId, "verifier-b", Verified30, 2_200, None));
        // A run is settled once: even the rightful holder gets false the second time.
        Assert.False(await store.CompleteRunAsync(runId, "verifier-b", Verified30, 2_300, None));

        var run = (await store.GetRunAsync(runId, None))!;
        Assert.Equal((RunStates.Verified, 30, 2), (run.State, run.Score, run.Leases));
        // Settling as verified also wrote the score to the user's statistic, with this run named
        // as its source.
        Assert.Equal(runId, await RankedRunIdAsync(store, run.Statistic, user.Id));
        Assert.Equal(30, (await store.GetBestVerifiedScoresAsync(user.Id, [run.Statistic], None))[run.Statistic]);
    }

    public static async Task AnUploadAboveTheRunTakesTheRunIdOffTheValueAsync(SqlCloudStore store)
    {
        var (user, runId) = await SubmittedRunAsync(store, "Overtaken");
        await LeaseOwnAsync(store, "verifier", runId, now: 1_000, until: 5_000);
        Assert.True(await store.CompleteRunAsync(runId, "verifier", Verified30, 1_100, None));
        var statistic = (await store.GetRunAsync(runId, None))!.Statistic;

        // With overwrite off, 20 does not replace 30, so the run still stands behind the value.
        // The upload of 40 does replace it, and as no run produced 40 the run id must go.
        await store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { [statistic] = 20 }, overwrite: false, 1_200, None);
        Assert.Equal(runId, await RankedRunIdAsync(store, statistic, user.Id));
        await store.UpdateStatisticsAsync(user.Id, new Dictionary<string, double> { [statistic] = 40 }, overwrite: false, 1_300, None);
        Assert.Null(await RankedRunIdAsync(store, statistic, user.Id));
    }

    public static async Task ConcurrentVerifiersLeaseEachRunOnceAsync(SqlCloudStore store)
    {
        var runs = new List<string>();
        for (var i = 0; i < 24; i++)
        {
            runs.Add((await SubmittedRunAsync(store, "Crowd")).RunId);
        }
        var leased = await Task.WhenAll(Enumerable.Range(0, 4).Select(async verifier =>
        {
            var mine = new List<string>();
            // Each lease lasts until 1,000,000 while the clock stays at 1,000, so none lapses
            // during the race. An id seen twice therefore means that two verifiers were given the
            // same run.
            while (await store.LeaseRunAsync($"verifier-{verifier}", 1_000, 1_000_000, None) is { } run)
            {
                mine.Add(run.Id);
                Assert.True(await store.CompleteRunAsync(run.Id, $"verifier-{verifier}", Verified30, 1_100, None));
            }
            return mine;
        }));

        var all = leased.SelectMany(ids => ids).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
        // A superset rather than an equal set, because the queue may also hold runs that other
        // scenarios left behind.
        Assert.Superset(runs.ToHashSet(), all.ToHashSet());
    }

    public static async Task AVerifiedRunWaitsForTheRankingIndexUntilMarkedAsync(SqlCloudStore store)
    {
        var (user, verified) = await SubmittedRunAsync(store, "Followed");
        await LeaseOwnAsync(store, "verifier", verified, now: 1_000, until: 5_000);
        Assert.True(await store.CompleteRunAsync(verified, "verifier", Verified30, 1_100, None));
        // A rejected run is settled beside the verified one to show that settling alone does not
        // put a run on the list.
        var (_, rejected) = await SubmittedRunAsync(store, "Refused");
        await LeaseOwnAsync(store, "verifier", rejected, now: 1_000, until: 5_000);
        Assert.True(await store.CompleteRunAsync(rejected, "verifier", new RunVerdict(RunStates.Rejected, RunReasons.ScoreMismatch, 12, null, null), 1_100, None));
        var statistic = (await store.GetRunAsync(verified, None))!.Statistic;

        // Other scenarios share the table: only this one's runs count.
        async Task<VerifiedRun[]> UnfollowedAsync() =>
            [.. (await store.GetUnfollowedVerifiedRunsAsync(1_000, None)).Where(run => run.Id == verified || run.Id == rejected)];
        // The entry carries the score 30 and the time of settling, 1,100, not the time of the
        // lease or the submission.
        Assert.Equal([new VerifiedRun(verified, user.Id, new StoredStatistic(statistic, 30, 1_100))], await UnfollowedAsync());
        await store.MarkFollowedAsync([verified], 1_200, None);
        Assert.Empty(await UnfollowedAsync());
    }

    private static async Task<(StoredUser User, string RunId)> SubmittedRunAsync(SqlCloudStore store, string nickname)
    {
        var unique = nickname + "_" + Guid.NewGuid().ToString("N")[..12];
        var user = (await store.CreateUserAsync(unique, unique.ToUpperInvariant(), "hash", 42, None))!;
        var runId = Guid.NewGuid().ToString("N");
        // The name is built from the run's own id, so runs do not meet on one leaderboard, even
        // two with the same nickname prefix.
        await store.CreateRunAsync(new NewRun(runId, user.Id, "Run_" + runId[..12], 7, 100, 1_000_000), None);
        Assert.Equal(SubmitOutcome.Accepted, await store.SubmitRunAsync(runId, user.Id, [1, 2, 3], 200, None));
        return (user, runId);
    }

    /// <summary>The run behind the user's value as both reads carry it: its ranking row, and the user looked up by id.</summary>
    private static async Task<string?> RankedRunIdAsync(SqlCloudStore store, string statistic, long userId)
    {
        // Assert.Single fails on no match as well as on several, so the user must stand exactly
        // once among the first 100 places.
        var row = Assert.Single(await store.GetRankingAsync(statistic, StatisticVersions.Current, 0, 100, None), entry => entry.UserId == userId);
        var user = Assert.Single(await store.GetRankedUsersAsync(statistic, StatisticVersions.Current, [userId], None));
        Assert.Equal(row.RunId, user.RunId);
        return row.RunId;
    }

    /// <summary>Leases runs until it gets <paramref name="runId"/>, settling others on the way as rejected.</summary>
    private static async Task<LeasedRun> LeaseOwnAsync(SqlCloudStore store, string owner, string runId, long now, long until) =>
        await FindLeaseAsync(store, owner, runId, now, until) ?? throw new InvalidOperationException($"Run {runId} was not leased.");

    /// <summary>
    /// Returns null once the store has nothing left to lease at the given time, which is how a
    /// scenario proves that a run is still held by someone else.
    /// </summary>
    private static async Task<LeasedRun?> FindLeaseAsync(SqlCloudStore store, string owner, string runId, long now, long until)
    {
        while (await store.LeaseRunAsync(owner, now, until, None) is { } run)
        {
            if (run.Id == runId)
            {
                return run;
            }
            // Settling the stranger takes it out of the queue for good. If it were only leased, it
            // would come back after the lease's end and be met again by later searches.
            await store.CompleteRunAsync(run.Id, owner, new RunVerdict(RunStates.Rejected, RunReasons.CorruptReplay, null, null, null), now, None);
        }
        return null;
    }
}
