/*
 * Pins down how the in-memory counters behind the rate limits count: per key, within a window that
 * starts at the first addition, and without losing parallel additions. The first test moves a
 * ManualTime through one window, and the second uses the system clock.
 */
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class RateLimitCounterStoreTests
{
    [Fact]
    public async Task Counters_add_up_within_their_window_and_start_over_after_it()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var store = new MemoryRateLimitCounterStore(time);
        var window = TimeSpan.FromMinutes(1);

        // A key that was never added to reads as 0.
        Assert.Equal(0, await store.GetAsync("a", default));
        Assert.Equal(1, await store.AddAsync("a", 1, window, default));
        Assert.Equal(3, await store.AddAsync("a", 2, window, default));
        // A negative amount takes counts back: 3 - 1 gives 2.
        Assert.Equal(2, await store.AddAsync("a", -1, window, default));
        Assert.Equal(1, await store.AddAsync("b", 1, window, default));

        // A later addition does not extend the window that the first one started.
        time.Advance(TimeSpan.FromSeconds(59));
        Assert.Equal(3, await store.AddAsync("a", 1, window, default));
        // This makes exactly 60 seconds since the first addition, and the window is already over
        // at that point.
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, await store.GetAsync("a", default));
        Assert.Equal(1, await store.AddAsync("a", 1, window, default));
    }

    [Fact]
    public async Task Parallel_additions_are_all_counted()
    {
        var store = new MemoryRateLimitCounterStore(TimeProvider.System);
        // Task.Run spreads the additions over pool threads, so a read and write that is not atomic
        // could lose some and end below 1000. The one-hour window keeps the counter from starting
        // over meanwhile.
        await Task.WhenAll(Enumerable.Range(0, 1000).Select(_ => Task.Run(async () => await store.AddAsync("busy", 1, TimeSpan.FromHours(1), default))));
        Assert.Equal(1000, await store.GetAsync("busy", default));
    }
}
