/*
 * Wraps the SQL store and answers ranking reads from Redis for the leaderboards marked ready,
 * passing the rest of the store's work through. RankingIndexBuilder brings an index up to date
 * through Index and then calls SetReady; until then reads go to the database. Uploads reach the
 * index by way of FollowAsync, which the constructor hands to the inner store. The _ready map
 * joins the two paths: it decides both which boards are read from Redis and which uploads are
 * copied there.
 */
using System.Collections.Concurrent;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// The database store with the leaderboards read from the Redis index once it is built: every
/// upload goes to the database first and then to the index; rankings come from the index, with the
/// names and dates from the database by primary key. Until a leaderboard's index is ready, or after
/// the index failed to follow an upload, that leaderboard is read from the database.
/// </summary>
internal sealed class IndexedCloudStore : ICloudStore
{
    private readonly SqlCloudStore _inner;
    private readonly RedisRankingIndex _index;
    private readonly ILogger _log;
    /// <summary>
    /// Holds three states per leaderboard. No key means the index was never declared ready, so
    /// uploads skip it; true means it is read and updated; false means reads use the database while
    /// uploads are still sent to the index. Requests and uploads use it at the same time, hence the
    /// concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, bool> _ready = new(StringComparer.Ordinal);

    public IndexedCloudStore(SqlCloudStore inner, RedisRankingIndex index, ILogger<IndexedCloudStore> log)
    {
        _inner = inner;
        _index = index;
        _log = log;
        // This is the link that carries uploads to the index; without it the index would stay as
        // the builder left it.
        inner.StatisticsStored = FollowAsync;
    }

    public RedisRankingIndex Index => _index;

    /// <summary>Lets reads of the leaderboard use the index, or (false) sends them to the database again.</summary>
    public void SetReady(string statistic, bool ready) => _ready[statistic] = ready;

    /// <summary>
    /// The index is used for the current version only; another version goes to the database even
    /// when the board is ready.
    /// </summary>
    private bool UsesIndex(string statistic, int version) => version == StatisticVersions.Current && _ready.TryGetValue(statistic, out var ready) && ready;

    private async Task FollowAsync(long userId, IReadOnlyList<StoredStatistic> stored)
    {
        // Tests for the key, not its value, so a board set to false still gets its updates.
        // Uploads that come before the first SetReady are left to the builder's catch-up pass.
        foreach (var row in stored.Where(row => _ready.ContainsKey(row.Name)))
        {
            // The try sits inside the loop, so a failure on one board does not keep the others
            // from being updated. Both types are named because the Redis client's timeout
            // exception derives from TimeoutException, not from RedisException.
            try
            {
                await _index.UpdateAsync(row.Name, StatisticVersions.Current, userId, row.Value, row.ReachedAt);
            }
            catch (Exception error) when (error is StackExchange.Redis.RedisException or TimeoutException)
            {
                // The database has the value; this instance reads the board from there until a restart rebuilds the index.
                SetReady(row.Name, false);
                _log.LogError(error, "The ranking index of {Statistic} missed an upload; reading that leaderboard from the database", row.Name);
            }
        }
    }

    public async Task<IReadOnlyList<RankedEntry>> GetRankingAsync(string statistic, int version, int skip, int limit, CancellationToken cancellationToken)
    {
        if (!UsesIndex(statistic, version))
        {
            return await _inner.GetRankingAsync(statistic, version, skip, limit, cancellationToken);
        }
        // The page holds user ids and values only. Its first place has rank skip, which
        // WithUsersAsync needs to number the rest.
        var page = await _index.GetPageAsync(statistic, version, skip, limit);
        return await WithUsersAsync(page, skip, cancellationToken);
    }

    public async Task<UserRanking?> GetUserRankAsync(string statistic, int version, long userId, int around, CancellationToken cancellationToken)
    {
        if (!UsesIndex(statistic, version))
        {
            return await _inner.GetUserRankAsync(statistic, version, userId, around, cancellationToken);
        }
        // Null means the index has no place for this user.
        if (await _index.GetUserRankAsync(statistic, version, userId, around) is not { } found)
        {
            return null;
        }
        var places = await WithUsersAsync(found.Places, found.First, cancellationToken);
        // Looks the user up by rank, not by position, because deleted neighbours shorten the list.
        // With First 4 and Rank 6, the entry built from the third place matches even if the second
        // is gone. When the user's own row is missing, the result is null.
        return places.FirstOrDefault(place => place.Rank == found.Rank) is { } entry ? new UserRanking(entry, places) : null;
    }

    /// <summary>
    /// Joins index places with their users from the database, keeping the index's order and values.
    /// </summary>
    private async Task<IReadOnlyList<RankedEntry>> WithUsersAsync(IReadOnlyList<(long UserId, double Value)> places, int firstRank, CancellationToken cancellationToken)
    {
        // One query fetches the whole page; the dictionary then makes the order of the returned
        // users irrelevant.
        var users = (await _inner.GetUsersAsync([.. places.Select(place => place.UserId)], cancellationToken)).ToDictionary(user => user.Id);
        var entries = new List<RankedEntry>(places.Count);
        for (var i = 0; i < places.Count; i++)
        {
            // A user deleted since the index last saw them keeps no place.
            if (users.TryGetValue(places[i].UserId, out var user))
            {
                // The rank comes from the position in the index, so a dropped user leaves a gap:
                // with firstRank 0 and the second of three users deleted, ranks 0 and 2 remain. A
                // page can thus be shorter than its limit.
                entries.Add(new RankedEntry(firstRank + i, user.Id, user.Nickname, user.CreatedAt, places[i].Value));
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

    public Task<IReadOnlyList<UserStatistic>> GetStatisticsAsync(IReadOnlyCollection<long> userIds, IReadOnlyCollection<string> names, int version, CancellationToken cancellationToken) =>
        _inner.GetStatisticsAsync(userIds, names, version, cancellationToken);
}
