using Stormdrop.Cloud.Redis;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// The database store with the leaderboards read from the Redis index while this instance trusts it:
/// every change goes to the database first and then to the index; rankings come from the index of
/// the generation <see cref="RankingIndexMonitor"/> verified, with the names and dates from the
/// database by primary key. A read that finds Redis down or slow, or the index flushed or rebuilt
/// since, is answered from the database, and so is every read of that board until the monitor has
/// verified an index again.
/// </summary>
internal sealed class IndexedCloudStore : ICloudStore
{
    private readonly SqlCloudStore _inner;
    private readonly RedisRankingIndex _index;
    private readonly ILogger _log;

    public IndexedCloudStore(SqlCloudStore inner, RedisRankingIndex index, ILogger<IndexedCloudStore> log)
    {
        _inner = inner;
        _index = index;
        _log = log;
        inner.StatisticsStored = ApplyAsync;
    }

    public RedisRankingIndex Index => _index;

    private RedisHealth Health => _index.Health;

    private RankingIndexBoards Boards => _index.Boards;

    /// <summary>Whether reads of the leaderboard come from the index now, rather than from the database.</summary>
    public bool ReadsIndex(string statistic) => !Health.IsDown && Boards.InUse(statistic) is not null;

    /// <summary>Applies values the database already holds (an upload's, a verified run's) to the index of each leaderboard among them.</summary>
    public async Task ApplyAsync(long userId, IReadOnlyList<StoredStatistic> stored)
    {
        foreach (var row in stored.Where(row => Boards.Contains(row.Name)))
        {
            await WriteAsync(() => _index.UpdateAsync(row.Name, StatisticVersions.Current, userId, row.Value, row.ReachedAt));
        }
    }

    /// <summary>
    /// Applies a change the database already has to the index, which every instance shares, whether or
    /// not this one reads from it. One that may not have reached it (Redis down, slow or failing) is
    /// noted, and the monitor has the index rebuilt before anyone reads it again.
    /// </summary>
    private async Task WriteAsync(Func<Task> write)
    {
        if (Health.IsDown)
        {
            Boards.NoteMissed();
            return;
        }
        try
        {
            await write();
        }
        catch (Exception error) when (RedisHealth.IsFailure(error))
        {
            Boards.NoteMissed();
            Health.MarkDown(error);
        }
    }

    /// <summary>The index's answer, or null when the database must give it.</summary>
    private async Task<T?> ReadIndexAsync<T>(string statistic, int version, Func<long, Task<T?>> read)
        where T : class
    {
        if (version != StatisticVersions.Current || Health.IsDown || Boards.InUse(statistic) is not { } generation)
        {
            return null;
        }
        try
        {
            if (await read(generation) is { } answer)
            {
                return answer;
            }
            if (Boards.Drop(statistic, generation))
            {
                _log.LogInformation("The ranking index of {Statistic} was flushed or rebuilt since this instance verified it; reading that leaderboard from the database until it is verified again",
                    statistic);
            }
        }
        catch (Exception error) when (RedisHealth.IsFailure(error))
        {
            Health.MarkDown(error);
        }
        return null;
    }

    public async Task<IReadOnlyList<RankedEntry>> GetRankingAsync(string statistic, int version, int skip, int limit, CancellationToken cancellationToken)
    {
        if (await ReadIndexAsync(statistic, version, generation => _index.GetPageAsync(statistic, version, generation, skip, limit)) is { } page)
        {
            var users = await _inner.GetRankedUsersAsync(statistic, version, [.. page.Select(place => place.UserId)], cancellationToken);
            return WithUsers(page, skip, users);
        }
        return await _inner.GetRankingAsync(statistic, version, skip, limit, cancellationToken);
    }

    public async Task<UserRanking?> GetUserRankAsync(string statistic, int version, long userId, int around, CancellationToken cancellationToken)
    {
        if (await ReadIndexAsync(statistic, version, generation => _index.GetUserRankAsync(statistic, version, generation, userId, around)) is not { } found)
        {
            return await _inner.GetUserRankAsync(statistic, version, userId, around, cancellationToken);
        }
        if (found.Places.Count == 0)
        {
            return null;
        }
        var users = await _inner.GetUsersAsync([.. found.Places.Select(place => place.UserId)], cancellationToken);
        var places = WithUsers(found.Places, found.First, [.. users.Select(user => new RankedUser(user.Id, user.Nickname, user.CreatedAt, RunId: null))]);
        return places.FirstOrDefault(place => place.Rank == found.Rank) is { } entry ? new UserRanking(entry, places) : null;
    }

    private static List<RankedEntry> WithUsers(IReadOnlyList<(long UserId, double Value)> places, int firstRank, IReadOnlyList<RankedUser> found)
    {
        var users = found.ToDictionary(user => user.Id);
        var entries = new List<RankedEntry>(places.Count);
        for (var i = 0; i < places.Count; i++)
        {
            // A user deleted since the index last saw them keeps no place.
            if (users.TryGetValue(places[i].UserId, out var user))
            {
                entries.Add(new RankedEntry(firstRank + i, user.Id, user.Nickname, user.CreatedAt, places[i].Value, user.RunId));
            }
        }
        return entries;
    }

    public Task MigrateAsync(CancellationToken cancellationToken) => _inner.MigrateAsync(cancellationToken);

    public Task<StoredUser?> CreateUserAsync(string nickname, string nicknameKey, string passwordHash, long createdAt, CancellationToken cancellationToken) =>
        _inner.CreateUserAsync(nickname, nicknameKey, passwordHash, createdAt, cancellationToken);

    public Task<StoredUser?> FindUserByNicknameAsync(string nicknameKey, CancellationToken cancellationToken) =>
        _inner.FindUserByNicknameAsync(nicknameKey, cancellationToken);

    public Task CreateSessionAsync(byte[] tokenHash, long userId, long createdAt, long expiresAt, CancellationToken cancellationToken) =>
        _inner.CreateSessionAsync(tokenHash, userId, createdAt, expiresAt, cancellationToken);

    public Task<StoredUser?> FindSessionUserAsync(byte[] tokenHash, long now, CancellationToken cancellationToken) =>
        _inner.FindSessionUserAsync(tokenHash, now, cancellationToken);

    public Task<bool> DeleteSessionAsync(byte[] tokenHash, CancellationToken cancellationToken) => _inner.DeleteSessionAsync(tokenHash, cancellationToken);

    public Task<int> DeleteExpiredSessionsAsync(long now, CancellationToken cancellationToken) => _inner.DeleteExpiredSessionsAsync(now, cancellationToken);

    /// <summary>
    /// Does not write to the index itself; that happens in FollowAsync, through the inner store's
    /// StatisticsStored.
    /// </summary>
    public Task<IReadOnlyList<Platform.Contracts.StatisticValue>> UpdateStatisticsAsync(long userId, IReadOnlyDictionary<string, double> values, bool overwrite, long now, CancellationToken cancellationToken) =>
        _inner.UpdateStatisticsAsync(userId, values, overwrite, now, cancellationToken);

    /// <summary>
    /// Reads the database even when the board is ready, since the builder fills the index from
    /// these rows.
    /// </summary>
    public IAsyncEnumerable<RankedRow> ReadRankedRowsAsync(string statistic, int version, long reachedSince, CancellationToken cancellationToken) =>
        _inner.ReadRankedRowsAsync(statistic, version, reachedSince, cancellationToken);

    /// <summary>
    /// Must come from the database too: the builder compares it with the index's own size to tell
    /// whether the index is stale.
    /// </summary>
    public Task<(long Count, long LastReachedAt)> GetLeaderboardSizeAsync(string statistic, int version, CancellationToken cancellationToken) =>
        _inner.GetLeaderboardSizeAsync(statistic, version, cancellationToken);

    public Task<IReadOnlyList<StoredUser>> GetUsersAsync(IReadOnlyCollection<long> userIds, CancellationToken cancellationToken) =>
        _inner.GetUsersAsync(userIds, cancellationToken);

    public Task<IReadOnlyList<RankedUser>> GetRankedUsersAsync(string statistic, int version, IReadOnlyCollection<long> userIds, CancellationToken cancellationToken) =>
        _inner.GetRankedUsersAsync(statistic, version, userIds, cancellationToken);

    public async Task<IReadOnlyList<StoredStatistic>?> DeleteUserAsync(long userId, CancellationToken cancellationToken)
    {
        var removed = await _inner.DeleteUserAsync(userId, cancellationToken);
        await ForgetAsync(userId, removed?.Select(row => row.Name) ?? []);
        return removed;
    }

    public async Task<IReadOnlyList<StoredStatistic>?> BanUserAsync(long userId, long now, CancellationToken cancellationToken)
    {
        var withheld = await _inner.BanUserAsync(userId, now, cancellationToken);
        await ForgetAsync(userId, withheld?.Select(row => row.Name) ?? []);
        return withheld;
    }

    public async Task<IReadOnlyList<StoredStatistic>?> UnbanUserAsync(long userId, CancellationToken cancellationToken)
    {
        var restored = await _inner.UnbanUserAsync(userId, cancellationToken);
        foreach (var row in (restored ?? []).Where(row => Boards.Contains(row.Name)))
        {
            await WriteAsync(() => _index.UpdateAsync(row.Name, StatisticVersions.Current, userId, row.Value, row.ReachedAt));
        }
        return restored;
    }

    public Task<bool> IsBannedAsync(long userId, CancellationToken cancellationToken) => _inner.IsBannedAsync(userId, cancellationToken);

    public async Task<bool> RemoveStatisticAsync(long userId, string statistic, CancellationToken cancellationToken)
    {
        var removed = await _inner.RemoveStatisticAsync(userId, statistic, cancellationToken);
        await ForgetAsync(userId, removed ? [statistic] : []);
        return removed;
    }

    private async Task ForgetAsync(long userId, IEnumerable<string> statistics)
    {
        foreach (var statistic in statistics.Where(Boards.Contains))
        {
            await WriteAsync(() => _index.RemoveAsync(statistic, StatisticVersions.Current, userId));
        }
    }

    public Task<IReadOnlyList<UserStatistic>> GetStatisticsAsync(IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names, int version, CancellationToken cancellationToken) =>
        _inner.GetStatisticsAsync(userIds, names, version, cancellationToken);
}
