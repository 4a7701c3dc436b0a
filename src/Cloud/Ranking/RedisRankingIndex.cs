using System.Globalization;
using StackExchange.Redis;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// The leaderboards as Redis sorted sets, one per statistic and version: the score is the value and
/// the member encodes (time reached, user id) so that equal values sort in the database's order.
/// A hash beside each set maps a user to the member, to find and replace it. PostgreSQL stays the
/// record; <see cref="RankingIndexBuilder"/> fills the sets from it.
/// </summary>
internal sealed class RedisRankingIndex(IDatabase redis, string keyPrefix)
{
    // Replaces the user's member, unless the stored one was reached later: a late writer of an older
    // state must not undo a newer one. Members compare as the complement of the time, so a greater
    // member is an earlier time.
    private const string UpdateScript = """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if old then
          if old == ARGV[2] then redis.call('ZADD', KEYS[1], ARGV[3], ARGV[2]) return 1 end
          if string.sub(ARGV[2], 1, 16) > string.sub(old, 1, 16) then return 0 end
          redis.call('ZREM', KEYS[1], old)
        end
        redis.call('ZADD', KEYS[1], ARGV[3], ARGV[2])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        local last = redis.call('GET', KEYS[3])
        if last and tonumber(ARGV[4]) > tonumber(last) then redis.call('SET', KEYS[3], ARGV[4]) end
        return 1
        """;

    private const string RankScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return false end
        local rank = redis.call('ZREVRANK', KEYS[1], member)
        if not rank then return false end
        local first = math.max(0, rank - tonumber(ARGV[2]))
        return {rank, first, redis.call('ZREVRANGE', KEYS[1], first, rank + tonumber(ARGV[2]), 'WITHSCORES')}
        """;

    public async Task UpdateAsync(string statistic, int version, long userId, double value, long reachedAt)
    {
        var keys = Keys(statistic, version);
        await redis.ScriptEvaluateAsync(UpdateScript, [keys.Set, keys.Members, keys.Ready], [userId, Member(reachedAt, userId), value, reachedAt]);
    }

    /// <summary>(user id, value) of the places from <paramref name="skip"/>, best first.</summary>
    public async Task<IReadOnlyList<(long UserId, double Value)>> GetPageAsync(string statistic, int version, int skip, int limit)
    {
        var entries = await redis.SortedSetRangeByRankWithScoresAsync(Keys(statistic, version).Set, skip, skip + limit - 1, Order.Descending);
        return [.. entries.Select(entry => (UserIdOf(entry.Element!), entry.Score))];
    }

    /// <summary>The user's rank and the places from the first one shown on, or null when the user has none.</summary>
    public async Task<(int Rank, int First, IReadOnlyList<(long UserId, double Value)> Places)?> GetUserRankAsync(string statistic, int version, long userId, int around)
    {
        var keys = Keys(statistic, version);
        var result = await redis.ScriptEvaluateAsync(RankScript, [keys.Set, keys.Members], [userId, around]);
        if (result.IsNull)
        {
            return null;
        }
        var parts = (RedisResult[])result!;
        var flat = (RedisValue[])parts[2]!;
        var places = new List<(long, double)>(flat.Length / 2);
        for (var i = 0; i < flat.Length; i += 2)
        {
            places.Add((UserIdOf(flat[i]!), (double)flat[i + 1]));
        }
        return ((int)parts[0], (int)parts[1], places);
    }

    /// <summary>The number of users in the index and the latest time reached it has seen; -1 when it was never built.</summary>
    public async Task<(long Count, long LastReachedAt)> GetSizeAsync(string statistic, int version)
    {
        var keys = Keys(statistic, version);
        var count = await redis.SortedSetLengthAsync(keys.Set);
        var last = await redis.StringGetAsync(keys.Ready);
        return (count, last.TryParse(out long value) ? value : -1);
    }

    /// <summary>
    /// Replaces the index with <paramref name="rows"/>: written under temporary keys, then renamed over
    /// the live ones at once, so readers see the old index or the new one, never half of one.
    /// </summary>
    public async Task ReplaceAsync(string statistic, int version, IAsyncEnumerable<RankedRow> rows, long lastReachedAt, CancellationToken cancellationToken)
    {
        var keys = Keys(statistic, version);
        RedisKey set = (string)keys.Set! + ":building", members = (string)keys.Members! + ":building";
        await redis.KeyDeleteAsync([set, members]);
        var batch = new List<RankedRow>(1000);
        await foreach (var row in rows.WithCancellation(cancellationToken))
        {
            batch.Add(row);
            if (batch.Count == 1000)
            {
                await WriteAsync(set, members, batch);
                batch.Clear();
            }
        }
        await WriteAsync(set, members, batch);
        var transaction = redis.CreateTransaction();
        // An empty leaderboard has no keys to rename; the live ones are dropped instead.
        _ = await redis.KeyExistsAsync(set) ? transaction.KeyRenameAsync(set, keys.Set) : transaction.KeyDeleteAsync(keys.Set);
        _ = await redis.KeyExistsAsync(members) ? transaction.KeyRenameAsync(members, keys.Members) : transaction.KeyDeleteAsync(keys.Members);
        _ = transaction.StringSetAsync(keys.Ready, lastReachedAt);
        await transaction.ExecuteAsync();
    }

    /// <summary>Takes the rebuild lock of a statistic for <paramref name="lease"/>, so one instance rebuilds at a time.</summary>
    public Task<bool> TryLockAsync(string statistic, int version, string owner, TimeSpan lease) =>
        redis.StringSetAsync(Keys(statistic, version).Lock, owner, lease, When.NotExists);

    public Task ReleaseAsync(string statistic, int version, string owner) =>
        redis.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end", [Keys(statistic, version).Lock], [owner]);

    private async Task WriteAsync(RedisKey set, RedisKey members, List<RankedRow> rows)
    {
        if (rows.Count == 0)
        {
            return;
        }
        var entries = rows.Select(row => new SortedSetEntry(Member(row.ReachedAt, row.UserId), row.Value)).ToArray();
        var owners = rows.Select(row => new HashEntry(row.UserId, Member(row.ReachedAt, row.UserId))).ToArray();
        await Task.WhenAll(redis.SortedSetAddAsync(set, entries), redis.HashSetAsync(members, owners));
    }

    // The braces make every key of one leaderboard hash to the same slot, as scripts need on a cluster.
    private (RedisKey Set, RedisKey Members, RedisKey Ready, RedisKey Lock) Keys(string statistic, int version)
    {
        var board = $"{keyPrefix}ranking:{{{statistic}:{version.ToString(CultureInfo.InvariantCulture)}}}";
        return (board, board + ":members", board + ":ready", board + ":lock");
    }

    /// <summary>Fixed-width hex of the complements, so descending member order is ascending (time, user).</summary>
    internal static string Member(long reachedAt, long userId) =>
        (long.MaxValue - reachedAt).ToString("X16", CultureInfo.InvariantCulture) + (long.MaxValue - userId).ToString("X16", CultureInfo.InvariantCulture);

    private static long UserIdOf(string member) => long.MaxValue - long.Parse(member.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
