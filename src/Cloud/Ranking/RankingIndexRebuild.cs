using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// Rebuilds a leaderboard's Redis index from the database: every row into temporary keys, swapped in
/// unpublished, then the uploads that landed meanwhile applied again, then published. The caller holds
/// the board's rebuild lock.
/// </summary>
internal sealed class RankingIndexRebuild(ICloudStore store, TimeProvider time, ILogger<RankingIndexRebuild> log)
{
    // Uploads reached shortly before the rebuild read its rows may be missing from it; clocks of instances differ a little too.
    private static readonly TimeSpan CatchUpMargin = TimeSpan.FromMinutes(1);

    /// <summary>The generation published, or null when the index was touched during the rebuild (it is then rebuilt again).</summary>
    public async Task<long?> RunAsync(RedisRankingIndex index, string statistic, string owner, CancellationToken cancellationToken)
    {
        var started = time.GetUtcNow();
        var (count, lastReachedAt) = await store.GetLeaderboardSizeAsync(statistic, StatisticVersions.Current, cancellationToken);
        log.LogInformation("Rebuilding the ranking index of {Statistic} from {Count} rows", statistic, count);
        await index.ReplaceAsync(statistic, StatisticVersions.Current,
            store.ReadRankedRowsAsync(statistic, StatisticVersions.Current, 0, cancellationToken), lastReachedAt, owner, cancellationToken);
        var since = Clock.Micros(started - CatchUpMargin);
        await foreach (var row in store.ReadRankedRowsAsync(statistic, StatisticVersions.Current, since, cancellationToken))
        {
            await index.UpdateAsync(statistic, StatisticVersions.Current, row.UserId, row.Value, row.ReachedAt);
        }
        var generation = await index.PublishAsync(statistic, StatisticVersions.Current, owner);
        if (generation is null)
        {
            log.LogInformation("The ranking index of {Statistic} was changed during its rebuild; it is rebuilt again", statistic);
        }
        else
        {
            log.LogInformation("Rebuilt the ranking index of {Statistic} in {Seconds:F1} s", statistic, (time.GetUtcNow() - started).TotalSeconds);
        }
        return generation;
    }
}
