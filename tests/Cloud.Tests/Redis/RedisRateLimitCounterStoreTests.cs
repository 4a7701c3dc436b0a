/*
 * Checks against a real Redis that two counter stores with the same key prefix add to one counter,
 * and that the counter ends with the window given by its first addition.
 */
using StackExchange.Redis;
using Stormdrop.Cloud.Redis;

namespace Stormdrop.Cloud.Tests.Redis;

public sealed class RedisRateLimitCounterStoreTests
{
    [RedisFact]
    public async Task Two_instances_count_into_one_counter_that_ends_with_its_window()
    {
        await using var redis = await ConnectionMultiplexer.ConnectAsync(Environment.GetEnvironmentVariable(RedisFactAttribute.Variable)!);
        // A random prefix keeps runs that share a server from counting into each other's keys.
        var prefix = "stormdrop-test:" + Guid.NewGuid().ToString("N")[..12] + ":";
        var first = new RedisRateLimitCounterStore(redis.GetDatabase(), prefix);
        var second = new RedisRateLimitCounterStore(redis.GetDatabase(), prefix);
        var window = TimeSpan.FromSeconds(2); // room for a slow first call on a busy machine

        Assert.Equal(1, await first.AddAsync("login:owner", 1, window, default));
        Assert.Equal(3, await second.AddAsync("login:owner", 2, window, default));
        Assert.Equal(2, await first.AddAsync("login:owner", -1, TimeSpan.FromHours(1), default)); // a later window does not extend it
        Assert.Equal(2, await second.GetAsync("login:owner", default));
        Assert.Equal(0, await first.GetAsync("login:other", default));

        // The wait outlasts the two-second window; had the one-hour addition extended it, the next
        // read would give 2.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        Assert.Equal(0, await second.GetAsync("login:owner", default));
        Assert.Equal(1, await first.AddAsync("login:owner", 1, window, default));
        // The last addition opened a new window, so its key is still there to remove.
        await redis.GetDatabase().KeyDeleteAsync(prefix + "limits:login:owner");
    }
}
