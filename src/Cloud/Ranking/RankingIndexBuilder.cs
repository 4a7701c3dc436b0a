using Stormdrop.Cloud.Api;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// At start, checks each leaderboard's Redis index against the database and rebuilds it when it is
/// missing or stale (another count of users, or a later time reached than the index has seen). One
/// instance rebuilds while the others wait for it; uploads that land during a rebuild are applied
/// again afterwards.
/// </summary>
internal sealed class RankingIndexBuilder(ICloudStore store, LeaderboardCatalog leaderboards, TimeProvider time, ILogger<RankingIndexBuilder> log) : IHostedService
{
    private static readonly TimeSpan Lease = TimeSpan.FromMinutes(5);
    // Uploads reached shortly before the rebuild read its rows may be missing from it; clocks of instances differ a little too.
    private static readonly TimeSpan CatchUpMargin = TimeSpan.FromMinutes(1);

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (store is not IndexedCloudStore indexed)
        {
            return;
        }
        var owner = Guid.NewGuid().ToString("N");
        foreach (var statistic in leaderboards.Names)
        {
            while (!await IsCurrentAsync(indexed.Index, statistic, cancellationToken))
            {
                if (await indexed.Index.TryLockAsync(statistic, StatisticVersions.Current, owner, Lease))
                {
                    try
                    {
                        await RebuildAsync(indexed, statistic, cancellationToken);
                    }
                    finally
                    {
                        await indexed.Index.ReleaseAsync(statistic, StatisticVersions.Current, owner);
                    }
                    break;
                }
                await Task.Delay(TimeSpan.FromMilliseconds(200), cancellationToken);
            }
            indexed.SetReady(statistic, true);
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    private async Task<bool> IsCurrentAsync(RedisRankingIndex index, string statistic, CancellationToken cancellationToken)
    {
        var (count, lastReachedAt) = await store.GetLeaderboardSizeAsync(statistic, StatisticVersions.Current, cancellationToken);
        var (indexed, indexedLast) = await index.GetSizeAsync(statistic, StatisticVersions.Current);
        return indexedLast >= 0 && indexed == count && indexedLast >= lastReachedAt;
    }

    private async Task RebuildAsync(IndexedCloudStore indexed, string statistic, CancellationToken cancellationToken)
    {
        var started = time.GetUtcNow();
        var (count, lastReachedAt) = await store.GetLeaderboardSizeAsync(statistic, StatisticVersions.Current, cancellationToken);
        log.LogInformation("Rebuilding the ranking index of {Statistic} from {Count} rows", statistic, count);
        await indexed.Index.ReplaceAsync(statistic, StatisticVersions.Current,
            store.ReadRankedRowsAsync(statistic, StatisticVersions.Current, 0, cancellationToken), lastReachedAt, cancellationToken);
        var since = Clock.Micros(started - CatchUpMargin);
        await foreach (var row in store.ReadRankedRowsAsync(statistic, StatisticVersions.Current, since, cancellationToken))
        {
            await indexed.Index.UpdateAsync(statistic, StatisticVersions.Current, row.UserId, row.Value, row.ReachedAt);
        }
        log.LogInformation("Rebuilt the ranking index of {Statistic} in {Seconds:F1} s", statistic, (time.GetUtcNow() - started).TotalSeconds);
    }
}
