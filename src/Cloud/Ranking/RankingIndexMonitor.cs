using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Redis;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// Checks, at start and then every <see cref="RedisOptions.RedisCheckInterval"/>, that Redis answers
/// and which index each leaderboard can be read from. After an outage, or when this instance could
/// not write a change into an index, it unpublishes the indexes first. A published index is read
/// once verified: one newer than the last this instance read is taken as it is (its builder read
/// the database), any other only when its size agrees with the database's. A missing or stale index
/// is rebuilt by one instance, under a lock in Redis, while the others read the database.
/// </summary>
internal sealed class RankingIndexMonitor(ICloudStore store, RankingIndexRebuild rebuild, IOptions<RedisOptions> options, TimeProvider time,
    ILogger<RankingIndexMonitor> log) : BackgroundService
{
    private static readonly TimeSpan Lease = TimeSpan.FromMinutes(5);

    private readonly string _owner = Guid.NewGuid().ToString("N");
    private bool _failing;

    /// <summary>Checks once before the service listens, so a sound index answers from the first request.</summary>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await CheckAsync(cancellationToken);
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.Value.RedisCheckInterval, time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            await CheckAsync(stoppingToken);
        }
    }

    private async Task CheckAsync(CancellationToken cancellationToken)
    {
        if (store is not IndexedCloudStore { Index: var index })
        {
            return;
        }
        try
        {
            await CheckBoardsAsync(index, cancellationToken);
            if (_failing)
            {
                _failing = false;
                log.LogInformation("Checking the ranking indexes works again");
            }
        }
        catch (Exception error) when (RedisHealth.IsFailure(error))
        {
            index.Health.MarkDown(error);
        }
        catch (Exception error) when (error is not OperationCanceledException)
        {
            // Told once until a check succeeds: the database's own outage is told by the store.
            if (!_failing)
            {
                log.LogWarning(error, "Checking the ranking indexes failed; leaderboards are read from the database, and the check runs again every {Interval}",
                    options.Value.RedisCheckInterval);
            }
            _failing = true;
        }
    }

    private async Task CheckBoardsAsync(RedisRankingIndex index, CancellationToken cancellationToken)
    {
        var boards = index.Boards;
        var afterOutage = index.Health.IsDown;
        await index.PingAsync();
        if (afterOutage)
        {
            // Reads wait for the boards to be verified again; writes go to Redis again from here on.
            boards.DropAll();
            index.Health.MarkUp();
        }
        if (boards.TakeMissed())
        {
            try
            {
                foreach (var statistic in boards.Names)
                {
                    await index.InvalidateAsync(statistic, StatisticVersions.Current);
                }
            }
            catch
            {
                boards.NoteMissed();
                throw;
            }
        }
        foreach (var statistic in boards.Names)
        {
            await CheckBoardAsync(index, statistic, afterOutage, cancellationToken);
        }
    }

    private async Task CheckBoardAsync(RedisRankingIndex index, string statistic, bool afterOutage, CancellationToken cancellationToken)
    {
        var boards = index.Boards;
        var (_, _, generation) = await index.GetStateAsync(statistic, StatisticVersions.Current);
        if (generation is { } published)
        {
            if (published == boards.InUse(statistic))
            {
                return;
            }
            // A restarted Redis may hold an older copy of an index whose generation this instance knew.
            var newer = !afterOutage && boards.Latest(statistic) > 0 && published >= boards.Latest(statistic);
            if (newer || await AgreesWithDatabaseAsync(index, statistic, published, cancellationToken))
            {
                boards.Use(statistic, published);
                return;
            }
            log.LogWarning("The ranking index of {Statistic} does not agree with the database; it is rebuilt", statistic);
            await index.InvalidateAsync(statistic, StatisticVersions.Current, published);
        }
        if (!await index.TryLockAsync(statistic, StatisticVersions.Current, _owner, Lease))
        {
            return; // another instance rebuilds it; this one reads the database until it is published
        }
        try
        {
            if (await rebuild.RunAsync(index, statistic, _owner, cancellationToken) is { } rebuilt)
            {
                boards.Use(statistic, rebuilt);
            }
        }
        finally
        {
            await index.ReleaseAsync(statistic, StatisticVersions.Current, _owner);
        }
    }

    /// <summary>
    /// Whether the index holds what the database holds: the database is read, then the index, then the
    /// database again, so uploads in between neither pass a stale index nor fail a sound one. A
    /// mismatch is looked at once more after uploads committed before it have had the time to reach
    /// the index.
    /// </summary>
    private async Task<bool> AgreesWithDatabaseAsync(RedisRankingIndex index, string statistic, long generation, CancellationToken cancellationToken)
    {
        if (await AgreesNowAsync(index, statistic, generation, cancellationToken))
        {
            return true;
        }
        // Real time, whatever the service's clock: it is the network's latency that is waited out.
        await Task.Delay(options.Value.RedisTimeout, cancellationToken);
        return await AgreesNowAsync(index, statistic, generation, cancellationToken);
    }

    private async Task<bool> AgreesNowAsync(RedisRankingIndex index, string statistic, long generation, CancellationToken cancellationToken)
    {
        var (before, lastReachedAt) = await store.GetLeaderboardSizeAsync(statistic, StatisticVersions.Current, cancellationToken);
        var (count, indexedLast, published) = await index.GetStateAsync(statistic, StatisticVersions.Current);
        var (after, _) = await store.GetLeaderboardSizeAsync(statistic, StatisticVersions.Current, cancellationToken);
        return published == generation && indexedLast >= lastReachedAt && count >= Math.Min(before, after) && count <= Math.Max(before, after);
    }
}
