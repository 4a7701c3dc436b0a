using System.Globalization;
using StackExchange.Redis;
using Stormdrop.Cloud.Redis;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// The leaderboards as Redis sorted sets, one per statistic and version: the score is the value and
/// the member encodes (time reached, user id) so that equal values sort in the database's order.
/// A hash beside each set maps a user to the member, to find and replace it. PostgreSQL stays the
/// record; <see cref="RankingIndexRebuild"/> fills the sets from it. Each published index has a
/// generation, and every read names the generation it expects: an index flushed, rebuilt or being
/// rebuilt since is not read, so an emptied index is never taken for a current one.
/// </summary>
internal sealed class RedisRankingIndex(IDatabase redis, string keyPrefix, RedisHealth health, RankingIndexBoards boards)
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

    private const string RemoveScript = """
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return 0 end
        redis.call('ZREM', KEYS[1], member)
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
        """;

    // Nil when the index is not the expected generation.
    private const string PageScript = """
        if redis.call('GET', KEYS[2]) ~= ARGV[3] then return false end
        return redis.call('ZREVRANGE', KEYS[1], ARGV[1], ARGV[2], 'WITHSCORES')
        """;

    // Nil when the index is not the expected generation, an empty list when the user has no place.
    private const string RankScript = """
        if redis.call('GET', KEYS[3]) ~= ARGV[3] then return false end
        local member = redis.call('HGET', KEYS[2], ARGV[1])
        if not member then return {} end
        local rank = redis.call('ZREVRANK', KEYS[1], member)
        if not rank then return {} end
        local first = math.max(0, rank - tonumber(ARGV[2]))
        return {rank, first, redis.call('ZREVRANGE', KEYS[1], first, rank + tonumber(ARGV[2]), 'WITHSCORES')}
        """;

    // Publishes the index its builder swapped in, unless anything touched the generation since
    // (a flush, another instance's rebuild, an instance that missed a change): the server's clock is
    // the new generation.
    private const string PublishScript = """
        if redis.call('GET', KEYS[1]) ~= ARGV[1] then return false end
        local now = redis.call('TIME')
        local generation = tonumber(now[1]) * 1000000 + tonumber(now[2])
        redis.call('SET', KEYS[1], string.format('%.0f', generation))
        return generation
        """;

    private const string DropScript = "if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end";

    /// <summary>Whether this instance can use Redis now; calls made through this index are bounded by its timeout.</summary>
    public RedisHealth Health => health;

    /// <summary>What this instance reads each leaderboard from.</summary>
    public RankingIndexBoards Boards => boards;

    public Task PingAsync() => health.WithinTimeoutAsync(redis.PingAsync());

    public async Task UpdateAsync(string statistic, int version, long userId, double value, long reachedAt)
    {
        var keys = Keys(statistic, version);
        await health.WithinTimeoutAsync(redis.ScriptEvaluateAsync(UpdateScript, [keys.Set, keys.Members, keys.Ready], [userId, Member(reachedAt, userId), value, reachedAt]));
    }

    /// <summary>Takes the user off the leaderboard (a deleted or banned account); nothing happens when it has no place.</summary>
    public async Task RemoveAsync(string statistic, int version, long userId)
    {
        var keys = Keys(statistic, version);
        await health.WithinTimeoutAsync(redis.ScriptEvaluateAsync(RemoveScript, [keys.Set, keys.Members], [userId]));
    }

    /// <summary>(user id, value) of the places from <paramref name="skip"/>, best first; null when the index is not of <paramref name="generation"/>.</summary>
    public async Task<IReadOnlyList<(long UserId, double Value)>?> GetPageAsync(string statistic, int version, long generation, int skip, int limit)
    {
        var keys = Keys(statistic, version);
        var result = await health.WithinTimeoutAsync(redis.ScriptEvaluateAsync(PageScript, [keys.Set, keys.Generation], [skip, skip + limit - 1, generation]));
        return result.IsNull ? null : Places((RedisValue[])result!);
    }

    /// <summary>
    /// The user's rank and the places from the first one shown on (<see cref="RankWindow.Unranked"/>
    /// when the user has no place); null when the index is not of <paramref name="generation"/>.
    /// </summary>
    public async Task<RankWindow?> GetUserRankAsync(string statistic, int version, long generation, long userId, int around)
    {
        var keys = Keys(statistic, version);
        var result = await health.WithinTimeoutAsync(redis.ScriptEvaluateAsync(RankScript, [keys.Set, keys.Members, keys.Generation], [userId, around, generation]));
        if (result.IsNull)
        {
            return null;
        }
        var parts = (RedisResult[])result!;
        return parts.Length == 0 ? RankWindow.Unranked : new RankWindow((int)parts[0], (int)parts[1], Places((RedisValue[])parts[2]!));
    }

    /// <summary>
    /// The number of users in the index, the latest time reached it has seen (-1 when it was never
    /// built) and its generation (null when none is published).
    /// </summary>
    public async Task<(long Count, long LastReachedAt, long? Generation)> GetStateAsync(string statistic, int version)
    {
        var keys = Keys(statistic, version);
        var count = redis.SortedSetLengthAsync(keys.Set);
        var last = redis.StringGetAsync(keys.Ready);
        var generation = redis.StringGetAsync(keys.Generation);
        await health.WithinTimeoutAsync(Task.WhenAll(count, last, generation));
        // A missing key parses as 0, so only a present one counts.
        return (count.Result, last.Result.HasValue && last.Result.TryParse(out long value) ? value : -1,
            generation.Result.HasValue && generation.Result.TryParse(out long published) ? published : null);
    }

    /// <summary>
    /// Replaces the index with <paramref name="rows"/>: written under temporary keys, then renamed over
    /// the live ones at once, unpublished (readers turn to the database) until <see cref="PublishAsync"/>.
    /// Not bounded by the read timeout: a rebuild writes a whole leaderboard.
    /// </summary>
    public async Task ReplaceAsync(string statistic, int version, IAsyncEnumerable<RankedRow> rows, long lastReachedAt, string owner, CancellationToken cancellationToken)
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
        _ = transaction.StringSetAsync(keys.Generation, Building(owner));
        await transaction.ExecuteAsync();
    }

    /// <summary>Publishes the index that <paramref name="owner"/> replaced: its generation, or null when the index was touched since.</summary>
    public async Task<long?> PublishAsync(string statistic, int version, string owner)
    {
        var result = await health.WithinTimeoutAsync(redis.ScriptEvaluateAsync(PublishScript, [Keys(statistic, version).Generation], [Building(owner)]));
        return result.IsNull ? null : (long)result;
    }

    /// <summary>Unpublishes the index, so that no instance reads it until it is rebuilt; only if it is still <paramref name="generation"/>, when one is given.</summary>
    public async Task InvalidateAsync(string statistic, int version, long? generation = null)
    {
        var key = Keys(statistic, version).Generation;
        await health.WithinTimeoutAsync(generation is { } expected ? redis.ScriptEvaluateAsync(DropScript, [key], [expected]) : redis.KeyDeleteAsync(key));
    }

    /// <summary>Takes the rebuild lock of a statistic for <paramref name="lease"/>, so one instance rebuilds at a time.</summary>
    public Task<bool> TryLockAsync(string statistic, int version, string owner, TimeSpan lease) =>
        health.WithinTimeoutAsync(redis.StringSetAsync(Keys(statistic, version).Lock, owner, lease, When.NotExists));

    public Task ReleaseAsync(string statistic, int version, string owner) =>
        health.WithinTimeoutAsync(redis.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end", [Keys(statistic, version).Lock], [owner]));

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

    private static List<(long UserId, double Value)> Places(RedisValue[] flat)
    {
        var places = new List<(long, double)>(flat.Length / 2);
        for (var i = 0; i < flat.Length; i += 2)
        {
            places.Add((UserIdOf(flat[i]!), (double)flat[i + 1]));
        }
        return places;
    }

    private static string Building(string owner) => "building:" + owner;

    // The braces make every key of one leaderboard hash to the same slot, as scripts need on a cluster.
    private (RedisKey Set, RedisKey Members, RedisKey Ready, RedisKey Lock, RedisKey Generation) Keys(string statistic, int version)
    {
        var board = $"{keyPrefix}ranking:{{{statistic}:{version.ToString(CultureInfo.InvariantCulture)}}}";
        return (board, board + ":members", board + ":ready", board + ":lock", board + ":generation");
    }

    /// <summary>Fixed-width hex of the complements, so descending member order is ascending (time, user).</summary>
    internal static string Member(long reachedAt, long userId) =>
        (long.MaxValue - reachedAt).ToString("X16", CultureInfo.InvariantCulture) + (long.MaxValue - userId).ToString("X16", CultureInfo.InvariantCulture);

    private static long UserIdOf(string member) => long.MaxValue - long.Parse(member.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    /// <summary>A user's place and the places around it, from <see cref="First"/> on; no places when the user has none.</summary>
    public sealed record RankWindow(int Rank, int First, IReadOnlyList<(long UserId, double Value)> Places)
    {
        public static readonly RankWindow Unranked = new(0, 0, []);
    }
}
