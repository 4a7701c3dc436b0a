using StackExchange.Redis;
using Stormdrop.Cloud.Security;

namespace Stormdrop.Cloud.Redis;

/// <summary>
/// The attempt counters and turn queues in Redis, shared by every instance; Redis ends each window
/// by expiring its key. While Redis cannot be used the instance counts in <paramref name="fallback"/>,
/// on its own, and goes back to Redis once it answers again.
/// </summary>
internal sealed class RedisRateLimitCounterStore(IDatabase redis, string keyPrefix, RedisHealth health, MemoryRateLimitCounterStore fallback) : IRateLimitCounterStore
{
    // The expiry is set only by the addition that creates the counter, in the same step as the addition.
    private const string AddScript = """
        local count = redis.call('INCRBY', KEYS[1], ARGV[1])
        if redis.call('PTTL', KEYS[1]) < 0 then redis.call('PEXPIRE', KEYS[1], ARGV[2]) end
        return count
        """;

    // Times in microseconds of the callers' clocks. The key holds the next free turn; once that has
    // passed the queue is as good as empty, and the key expires a minute later (the slack keeps it
    // whatever the callers' clocks do). Returns {1, wait} for a turn taken, {0, wait} for none.
    private const string TurnScript = """
        local now = tonumber(ARGV[1])
        local spacing = tonumber(ARGV[2])
        local turn = math.max(now, tonumber(redis.call('GET', KEYS[1]) or '0'))
        if turn - now > spacing then return {0, turn - spacing - now} end
        redis.call('SET', KEYS[1], string.format('%.0f', turn + spacing), 'PX', math.floor((turn + spacing - now) / 1000) + 60000)
        return {1, turn - now}
        """;

    public ValueTask<long> AddAsync(string key, long amount, TimeSpan window, CancellationToken cancellationToken) =>
        UseAsync(async () => (long)await redis.ScriptEvaluateAsync(AddScript, [Key(key)], [amount, (long)Math.Max(1, window.TotalMilliseconds)]),
            () => fallback.AddAsync(key, amount, window, cancellationToken));

    public ValueTask<long> GetAsync(string key, CancellationToken cancellationToken) =>
        UseAsync(async () => (await redis.StringGetAsync(Key(key))).TryParse(out long count) ? count : 0,
            () => fallback.GetAsync(key, cancellationToken));

    public ValueTask<TimeSpan> GetTimeLeftAsync(string key, CancellationToken cancellationToken) =>
        UseAsync(async () => await redis.KeyTimeToLiveAsync(Key(key)) is { } left && left > TimeSpan.Zero ? left : TimeSpan.Zero,
            () => fallback.GetTimeLeftAsync(key, cancellationToken));

    public ValueTask<Turn> TakeTurnAsync(string key, DateTimeOffset now, TimeSpan spacing, CancellationToken cancellationToken) =>
        UseAsync(async () =>
        {
            var answer = (RedisResult[])(await redis.ScriptEvaluateAsync(TurnScript, [Key(key)], [Clock.Micros(now), (long)spacing.TotalMicroseconds]))!;
            return new Turn((long)answer[0] == 1, TimeSpan.FromMicroseconds((long)answer[1]));
        }, () => fallback.TakeTurnAsync(key, now, spacing, cancellationToken));

    private async ValueTask<T> UseAsync<T>(Func<Task<T>> shared, Func<ValueTask<T>> local)
    {
        if (!health.IsDown)
        {
            try
            {
                return await health.WithinTimeoutAsync(shared());
            }
            catch (Exception error) when (RedisHealth.IsFailure(error))
            {
                health.MarkDown(error);
            }
        }
        return await local();
    }

    private RedisKey Key(string key) => keyPrefix + "limits:" + key;
}
