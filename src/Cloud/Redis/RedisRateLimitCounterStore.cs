using StackExchange.Redis;
using Stormdrop.Cloud.Security;

namespace Stormdrop.Cloud.Redis;

/// <summary>The attempt counters in Redis, shared by every instance; Redis ends each window by expiring its key.</summary>
internal sealed class RedisRateLimitCounterStore(IDatabase redis, string keyPrefix) : IRateLimitCounterStore
{
    // The expiry is set only by the addition that creates the counter, in the same step as the addition.
    private const string AddScript = """
        local count = redis.call('INCRBY', KEYS[1], ARGV[1])
        if redis.call('PTTL', KEYS[1]) < 0 then redis.call('PEXPIRE', KEYS[1], ARGV[2]) end
        return count
        """;

    public async ValueTask<long> AddAsync(string key, long amount, TimeSpan window, CancellationToken cancellationToken)
    {
        var result = await redis.ScriptEvaluateAsync(AddScript, [Key(key)], [amount, (long)Math.Max(1, window.TotalMilliseconds)]);
        return (long)result;
    }

    public async ValueTask<long> GetAsync(string key, CancellationToken cancellationToken) =>
        (await redis.StringGetAsync(Key(key))).TryParse(out long count) ? count : 0;

    private RedisKey Key(string key) => keyPrefix + "limits:" + key;
}
