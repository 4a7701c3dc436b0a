/*
 * Covers the ranking cache twice: through the API, where a cached page hides newer scores until it
 * expires, and directly, where its size in bytes is capped. ManualTime moves only when a test
 * advances it, so expiry does not depend on how fast the test runs. The direct test counts loads
 * per key to tell a kept page from one that was loaded again.
 */
using Stormdrop.Cloud.Api;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class RankingCacheTests
{
    [Fact]
    public async Task A_ranking_page_is_served_from_memory_until_its_time_is_up()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?> { ["Cloud:RankingCacheDuration"] = "00:00:05" }, time);
        var player = await server.RegisterAsync("Cached Player");
        (await server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 10 })).Dispose();
        // This first read fills the cache entry that the next read of the same query gets back.
        Assert.Equal(10, Assert.Single((await server.RankingAsync("LevelRank")).Results).Value);

        (await server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 20 })).Dispose();
        // The upload of 20 does not drop the cached page, so the old 10 is still shown.
        Assert.Equal(10, Assert.Single((await server.RankingAsync("LevelRank")).Results).Value);
        // Another page of the same board is its own entry and reads the store.
        Assert.Equal(20, Assert.Single((await server.RankingAsync("LevelRank", "&limit=5")).Results).Value);

        // Advancing by exactly the cache duration is enough: a page is no longer served once its
        // age reaches 5 seconds.
        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(20, Assert.Single((await server.RankingAsync("LevelRank")).Results).Value);
    }

    [Fact]
    public async Task The_cache_keeps_pages_only_up_to_its_size_in_bytes()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var cache = new RankingCache(TimeSpan.FromSeconds(5), maxBytes: 10_000, time);
        var loads = new Dictionary<string, int>();
        Task<byte[]> Load(string key)
        {
            loads[key] = loads.GetValueOrDefault(key) + 1;
            // Pages of 4,000 bytes against a limit of 10,000: two take 8,000, and a third would
            // need 12,000.
            return Task.FromResult(new byte[4_000]);
        }

        foreach (var key in new[] { "a", "b", "c", "a", "b", "c" })
        {
            await cache.GetOrAddAsync(key, () => Load(key));
        }
        // Two pages fit; the third is served each time but never kept.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1, ["c"] = 2 }, loads);
        // The range leaves room for bytes counted on top of the two pages themselves.
        Assert.InRange(cache.Bytes, 8_000, 10_000);

        // Once the kept pages expire, their room goes to new ones.
        time.Advance(TimeSpan.FromSeconds(5));
        // This is the third load of c, and it is kept now; the call after it is served from
        // memory, so the count stays at 3.
        await cache.GetOrAddAsync("c", () => Load("c"));
        await cache.GetOrAddAsync("c", () => Load("c"));
        Assert.Equal(3, loads["c"]);
        // Only one page is counted now, so the expired a and b were taken off the total.
        Assert.InRange(cache.Bytes, 4_000, 5_000);
    }
}
