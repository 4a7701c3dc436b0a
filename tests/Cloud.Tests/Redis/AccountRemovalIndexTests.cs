using System.Net;
using System.Net.Http.Json;
using StackExchange.Redis;
using Stormdrop.Cloud.Tests.Admin;
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Redis;

/// <summary>Bans, unbans and deletions, by the operator or the player, take the player off and back onto the shared Redis index.</summary>
public sealed class AccountRemovalIndexTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>
{
    [RedisFact]
    public async Task The_index_follows_bans_and_deletions_made_by_the_command_line_and_the_player()
    {
        await using var redis = await RedisScratch.ConnectAsync();
        var (redisAddress, prefix) = (redis.Address, redis.Prefix);
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Cloud"] = database.ConnectionString,
            ["Cloud:Redis"] = redisAddress,
            ["Cloud:RedisKeyPrefix"] = prefix,
            // A write past the default 50 ms bound on a busy machine leaves the index to the next
            // rebuild; this test is about the writes themselves.
            ["Cloud:RedisTimeout"] = "00:00:02",
        });
        var players = new List<SessionResponse>();
        for (var i = 0; i < 3; i++)
        {
            players.Add(await server.RegisterAsync($"Indexed {i}"));
            (await server.UploadAsync(players[i].SessionToken, new Dictionary<string, double> { ["LevelRank"] = 30 - (10 * i) })).Dispose();
        }
        string[] settings = ["--db", database.ConnectionString, $"--Cloud:Redis={redisAddress}", $"--Cloud:RedisKeyPrefix={prefix}"];
        var set = (RedisKey)$"{prefix}ranking:{{LevelRank:0}}";
        async Task AssertIndexedAsync(params int[] expected)
        {
            Assert.Equal(expected.Length, await redis.Database.SortedSetLengthAsync(set));
            var top = (await server.RankingAsync("LevelRank")).Results;
            Assert.Equal(expected.Select((player, rank) => (rank, players[player].User.Id)), top.Select(result => (result.Rank, result.User["id"])));
        }
        // The index is built in the background after the start; the test goes on once it holds every player.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (await redis.Database.SortedSetLengthAsync(set) < players.Count)
        {
            Assert.True(DateTime.UtcNow < deadline, "the service's ranking index in Redis never held the players");
            await Task.Delay(TimeSpan.FromMilliseconds(50));
        }
        await AssertIndexedAsync(0, 1, 2);

        (await AdminRun.RunAsync(settings, "ban", "Indexed 1")).AssertSucceeded();
        await AssertIndexedAsync(0, 2);
        (await AdminRun.RunAsync(settings, "unban", "Indexed 1")).AssertSucceeded();
        await AssertIndexedAsync(0, 1, 2);
        (await AdminRun.RunAsync(settings, "delete-account", "Indexed 2")).AssertSucceeded();
        await AssertIndexedAsync(0, 1);

        using var request = CloudServer.Authorized(HttpMethod.Delete, "/v1/users/me", players[0].SessionToken, JsonContent.Create(new DeleteAccountRequest("correct horse")));
        using (var deleted = await server.Client.SendAsync(request))
        {
            Assert.Equal(HttpStatusCode.NoContent, deleted.StatusCode);
        }
        await AssertIndexedAsync(1);
    }
}
