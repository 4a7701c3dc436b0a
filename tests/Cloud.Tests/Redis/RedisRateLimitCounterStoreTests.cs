/*
 * Checks that the Redis store keeps rate-limit counters and turn queues common to several service
 * instances, and that it carries on alone without Redis. Two stores over one connection and key
 * prefix play the two instances, so what one writes the other must see. The outage test instead
 * gives a store an unreachable server and a memory store to fall back on. Each test gets its own
 * object and prefix, and DisposeAsync deletes the keys left under that prefix.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using StackExchange.Redis;
using Stormdrop.Cloud.Redis;
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Redis;

public sealed class RedisRateLimitCounterStoreTests : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps runs on a shared Redis apart and limits the clean-up to this test's
    /// own keys.
    /// </summary>
    private readonly string _prefix = "stormdrop-test:" + Guid.NewGuid().ToString("N")[..12] + ":";
    private ConnectionMultiplexer? _redis;

    /// <summary>
    /// Only for tests marked RedisFact, which are skipped when no address is set; in the plain Fact
    /// _redis may be null.
    /// </summary>
    private ConnectionMultiplexer Redis => _redis!;

    public async Task InitializeAsync()
    {
        // A missing address is no error here, because this also runs before the outage test, which
        // needs no Redis.
        if (Environment.GetEnvironmentVariable(RedisFactAttribute.Variable) is { Length: > 0 } address)
        {
            _redis = await ConnectionMultiplexer.ConnectAsync(address);
        }
    }

    public async Task DisposeAsync()
    {
        if (_redis is null)
        {
            return;
        }
        // The keys are listed and deleted over the test's own connection, so it is closed last.
        await foreach (var key in _redis.GetServers()[0].KeysAsync(pattern: _prefix + "*"))
        {
            await _redis.GetDatabase().KeyDeleteAsync(key);
        }
        await _redis.DisposeAsync();
    }

    [RedisFact]
    public async Task Two_instances_count_into_one_counter_that_ends_with_its_window()
    {
        var first = Store();
        var second = Store();
        var window = TimeSpan.FromSeconds(2); // room for a slow first call on a busy machine
        var sinceFirst = System.Diagnostics.Stopwatch.StartNew();

        Assert.Equal(1, await first.AddAsync("login:owner", 1, window, default));
        Assert.Equal(3, await second.AddAsync("login:owner", 2, window, default));
        // The count goes from 3 to 2, while the hour is ignored: the window is the one set by the
        // first count, as the time left below shows.
        Assert.Equal(2, await first.AddAsync("login:owner", -1, TimeSpan.FromHours(1), default)); // a later window does not extend it
        Assert.Equal(2, await second.GetAsync("login:owner", default));
        Assert.InRange(await second.GetTimeLeftAsync("login:owner", default), TimeSpan.FromMilliseconds(1), window);
        // A key that was never counted reads as 0 with no time left.
        Assert.Equal(0, await first.GetAsync("login:other", default));
        Assert.Equal(TimeSpan.Zero, await first.GetTimeLeftAsync("login:other", default));

        // The window began after the stopwatch started, so the count may end no sooner than a window after it.
        while (await second.GetAsync("login:owner", default) != 0)
        {
            // Allows up to five windows, 10 seconds, for the counter to end on a slow machine.
            Assert.True(sinceFirst.Elapsed < window * 5, "the counter outlived its window");
            await Task.Delay(20);
        }

        Assert.True(sinceFirst.Elapsed >= window, $"the counter ended {sinceFirst.Elapsed} after its first count, before its window of {window}");
        // The ended count of 2 is not carried over: the new one begins at 1, not 3.
        Assert.Equal(1, await first.AddAsync("login:owner", 1, window, default));
    }

    [RedisFact]
    public async Task Both_instances_take_turns_from_one_queue()
    {
        var stores = new[] { Store(), Store() };
        // The clock is passed to TakeTurnAsync as an argument, so steps of seconds need no real
        // waiting.
        var start = new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero);
        var second = TimeSpan.FromSeconds(1);
        // (which instance, how far on the clock is, the turn it gets)
        (int Store, TimeSpan At, Turn Expected)[] turns =
        [
            (0, TimeSpan.Zero, new Turn(true, TimeSpan.Zero)),
            (1, TimeSpan.Zero, new Turn(true, second)),
            (0, TimeSpan.FromMilliseconds(300), new Turn(false, TimeSpan.FromMilliseconds(700))),
            (1, second, new Turn(true, second)),
            (0, TimeSpan.FromSeconds(10), new Turn(true, TimeSpan.Zero)), // the queue emptied meanwhile
        ];
        // Turns at 0 s and 1 s are given first. The call at 0.3 s is refused and told 0.7 s, the
        // time until 1 s. It takes no place: the call at 1 s gets the turn at 2 s. By 10 s the
        // queue is past, so there is no wait.
        foreach (var (store, at, expected) in turns)
        {
            Assert.Equal(expected, await stores[store].TakeTurnAsync("login-turn:owner", start + at, second, default));
        }
    }

    [Fact]
    public async Task While_Redis_is_down_each_instance_counts_and_takes_turns_on_its_own()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var options = Options.Create(new RedisOptions());
        var health = new RedisHealth(options, time, NullLogger<RedisHealth>.Instance);
        // ConnectAsync returns a client even though no server answers, and FailFast makes its
        // commands fail at once instead of waiting for a connection.
        await using var unreachable = await ConnectionMultiplexer.ConnectAsync(new ConfigurationOptions
        {
            EndPoints = { { "127.0.0.1", 1 } },
            AbortOnConnectFail = false,
            BacklogPolicy = BacklogPolicy.FailFast,
        });
        var store = new RedisRateLimitCounterStore(unreachable.GetDatabase(), _prefix, health, new MemoryRateLimitCounterStore(time));

        Assert.Equal(1, await store.AddAsync("login:owner", 1, TimeSpan.FromMinutes(1), default));
        Assert.True(health.IsDown);
        // A result of 2 shows that the first count, made as Redis failed, was kept in memory.
        Assert.Equal(2, await store.AddAsync("login:owner", 1, TimeSpan.FromMinutes(1), default));
        // Exactly one minute can be expected because the test never moves its manual clock.
        Assert.Equal(TimeSpan.FromMinutes(1), await store.GetTimeLeftAsync("login:owner", default));
        Assert.Equal(new Turn(true, TimeSpan.Zero), await store.TakeTurnAsync("login-turn:owner", time.GetUtcNow(), TimeSpan.FromSeconds(1), default));
        // Same instant and same spacing, so the second turn waits one second, as it does with
        // Redis.
        Assert.Equal(new Turn(true, TimeSpan.FromSeconds(1)), await store.TakeTurnAsync("login-turn:owner", time.GetUtcNow(), TimeSpan.FromSeconds(1), default));
    }

    /// <summary>
    /// Each store gets its own health and memory fallback, as separate instances would, so a count
    /// seen by both must have gone through Redis.
    /// </summary>
    private RedisRateLimitCounterStore Store() => new(Redis.GetDatabase(), _prefix,
        new RedisHealth(Options.Create(new RedisOptions { RedisTimeout = TimeSpan.FromSeconds(2) }), TimeProvider.System, NullLogger<RedisHealth>.Instance),
        new MemoryRateLimitCounterStore(TimeProvider.System));
}
