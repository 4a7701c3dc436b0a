/*
 * Checks that a run verified outside the service, through a store with database connections of its
 * own, shows up in the rankings the service reads from Redis. For each score the test submits a
 * run over HTTP, settles it through the separate store, and then polls until the served ranking
 * equals the one read directly from PostgreSQL. SubmitAsync has to come before VerifyAsync, which
 * leases the pending run that SubmitAsync left. RanksAgreeAsync makes the comparison.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Stormdrop.Cloud.Ranking;
using Stormdrop.Cloud.Storage;
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Redis;

/// <summary>
/// A verdict written by a verifier of its own (another process, on the database only) reaches the
/// Redis index the service reads its rankings from, without waiting for a rebuild.
/// </summary>
public sealed class VerifiedRunIndexTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>
{
    [RedisFact]
    public async Task Ranks_read_from_Redis_equal_the_databases_after_each_verification()
    {
        await using var redis = await RedisScratch.ConnectAsync();
        var (redisAddress, prefix) = (redis.Address, redis.Prefix);
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Cloud"] = database.ConnectionString,
            ["Cloud:Redis"] = redisAddress,
            ["Cloud:RedisKeyPrefix"] = prefix,
            ["Cloud:RedisTimeout"] = "00:00:02",
            // The suite shares one PostgreSQL server; this test's requests come one at a time.
            ["Cloud:DatabasePoolSize"] = "4",
            ["Cloud:Statistics:LevelRank:RequireVerifiedRun"] = "true",
            ["Cloud:Verification:LocalVerifiers"] = "0",
            ["Cloud:Verification:SubmitWait"] = "00:00:00",
        });
        // Pins the setup: the service must be using the store with the index. The SqlCloudStore
        // taken next from the same container serves as the reference, reading the database without
        // Redis.
        var indexed = Assert.IsType<IndexedCloudStore>(server.Services.GetRequiredService<ICloudStore>());
        var databaseStore = server.Services.GetRequiredService<SqlCloudStore>();
        // The verifier gets a data source and a store outside the server's container, so its
        // verdict passes through none of the service's objects and can reach the service by way of
        // the database alone.
        await using var verifierConnections = PostgresDataSources.Create(database.ConnectionString, 3);
        var verifier = new PostgresCloudStore(verifierConnections);

        var players = new List<SessionResponse>();
        // The fourth entry improves A's earlier score. The boards to expect are A 20; B 40, A 20;
        // B 40, C 30, A 20; and finally A 50, B 40, C 30, which moves A from last to first.
        foreach (var (nickname, score) in new[] { ("Verified A", 20), ("Verified B", 40), ("Verified C", 30), ("Verified A", 50) })
        {
            var player = players.FirstOrDefault(p => p.User.Nickname == nickname) ?? await server.RegisterAsync(nickname);
            if (!players.Contains(player))
            {
                players.Add(player);
            }
            await SubmitAsync(server, player.SessionToken);
            await VerifyAsync(verifier, score);

            // Reads come from the index throughout; a read answered by the database would prove nothing.
            Assert.True(indexed.ReadsIndex("LevelRank"));
            // The index catches up some time after the verdict is stored, so the ranks are polled
            // every 20 ms. After 10 seconds the assertion in the loop fails and names the score
            // that did not arrive.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!await RanksAgreeAsync(server, databaseStore, players))
            {
                Assert.True(DateTime.UtcNow < deadline, $"after the verification of {nickname}'s {score}, the ranking read from Redis still differs from the database's");
                await Task.Delay(TimeSpan.FromMilliseconds(20));
            }
            // Checked again after the wait: had the service gone over to reading the database
            // meanwhile, the agreement would say nothing about Redis.
            Assert.True(indexed.ReadsIndex("LevelRank"));
        }
        // Four verifications but three players: A's second score replaces the first instead of
        // adding a member.
        Assert.Equal(3, await redis.Database.SortedSetLengthAsync($"{prefix}ranking:{{LevelRank:0}}"));
    }

    /// <summary>
    /// Starts a run and hands it in. The three bytes are a mere placeholder for its content, since
    /// the test supplies the verdict itself. The run must still be pending afterwards, or
    /// VerifyAsync would find nothing to lease.
    /// </summary>
    private static async Task SubmitAsync(CloudServer server, string session)
    {
        using var started = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Post, "/v1/runs", session));
        var ticket = (await started.Content.ReadFromJsonAsync<RunTicketResponse>())!;
        using var submitted = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Put, $"/v1/runs/{ticket.RunId}", session, new ByteArrayContent([1, 2, 3])));
        Assert.Equal(RunStates.Pending, (await submitted.Content.ReadFromJsonAsync<RunResponse>())!.State);
    }

    /// <summary>Leases the one pending run and settles it verified, as a verifier on another machine does.</summary>
    private static async Task VerifyAsync(IRunStore verifier, int score)
    {
        // Times are in microseconds, so the lease runs for 10 seconds. Completing the run names
        // the same verifier that leased it.
        var now = Clock.Micros(TimeProvider.System);
        var leased = await verifier.LeaseRunAsync("test-verifier", now, now + 10_000_000, CancellationToken.None);
        Assert.NotNull(leased);
        Assert.True(await verifier.CompleteRunAsync(leased.Id, "test-verifier", new RunVerdict(RunStates.Verified, null, score, "b", "p"), now, CancellationToken.None));
    }

    /// <summary>Whether the service's top of the board, with each value's run, and each player's own rank are the database's.</summary>
    private static async Task<bool> RanksAgreeAsync(CloudServer server, SqlCloudStore store, IReadOnlyList<SessionResponse> players)
    {
        var fromDatabase = await store.GetRankingAsync("LevelRank", StatisticVersions.Current, 0, 100, CancellationToken.None);
        var served = (await server.RankingAsync("LevelRank")).Results;
        // Compares rank, user, value and run id pairwise and in order, so a missing, extra or
        // swapped entry counts as a difference. A database entry without a run id also fails,
        // because each value here must come from a verified run.
        if (fromDatabase.Any(e => e.RunId is null) ||
            !served.Select(r => (r.Rank, r.User["id"], r.Value, r.RunId)).SequenceEqual(fromDatabase.Select(e => (e.Rank, UserIdText(e.UserId), e.Value, e.RunId))))
        {
            return false;
        }
        foreach (var player in players)
        {
            var own = await store.GetUserRankAsync("LevelRank", StatisticVersions.Current, long.Parse(player.User.Id), 0, CancellationToken.None);
            using var response = await server.Client.GetAsync($"/v1/leaderboards/LevelRank/users/{player.User.Id}/rank?around=0");
            // An unsuccessful answer becomes null, which matches the null the store gives for a
            // player without a rank.
            var rank = response.IsSuccessStatusCode ? (await response.Content.ReadFromJsonAsync<UserRankResponse>())!.Entry.Rank : (int?)null;
            if (rank != own?.Entry.Rank)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The API carries user ids as text, so the database's number is formatted without regard to
    /// culture before the two are compared.
    /// </summary>
    private static string UserIdText(long id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
