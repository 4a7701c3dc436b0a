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
        Assert.Equal(10, Assert.Single((await server.RankingAsync("LevelRank")).Results).Value);

        (await server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 20 })).Dispose();
        Assert.Equal(10, Assert.Single((await server.RankingAsync("LevelRank")).Results).Value);
        // Another page of the same board is its own entry and reads the store.
        Assert.Equal(20, Assert.Single((await server.RankingAsync("LevelRank", "&limit=5")).Results).Value);

        time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(20, Assert.Single((await server.RankingAsync("LevelRank")).Results).Value);
    }
}
