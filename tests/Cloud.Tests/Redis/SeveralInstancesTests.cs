/*
 * Runs two or three cloud servers in one test process against the same PostgreSQL database and the
 * same Redis key prefix, and checks that what one server stores or counts is seen by the next.
 * StartAsync gives each server the shared settings, and a test may lay its own settings and clock
 * over them. InitializeAsync opens a separate Redis connection, with which the tests inspect or
 * delete index keys directly and DisposeAsync removes the keys under the prefix. The tests cover a
 * shared ranking, the rebuild of a stale or missing index, and login limits counted across
 * servers.
 */
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using StackExchange.Redis;
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Redis;

/// <summary>Two service instances on one PostgreSQL database and one Redis, as deployed behind a load balancer.</summary>
public sealed class SeveralInstancesTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>, IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the keys of one test stay apart
    /// from those of the next, while the servers started within a test all get this same prefix. It
    /// holds no glob characters, so DisposeAsync can use it as a literal start of its search
    /// pattern.
    /// </summary>
    private readonly string _prefix = "stormdrop-test:" + Guid.NewGuid().ToString("N")[..12] + ":";
    private ConnectionMultiplexer? _redis;

    private static string? RedisAddress => Environment.GetEnvironmentVariable(RedisFactAttribute.Variable);

    public async Task InitializeAsync()
    {
        // Without an address there is no connection to open, and _redis stays null; DisposeAsync
        // relies on that to know there is nothing to delete.
        if (!string.IsNullOrWhiteSpace(RedisAddress))
        {
            _redis = await ConnectionMultiplexer.ConnectAsync(RedisAddress);
        }
    }

    public async Task DisposeAsync()
    {
        if (_redis is null)
        {
            return;
        }
        // Listing keys is a command to a single server rather than to a database, so it needs an
        // IServer; the first endpoint is the one searched.
        var server = _redis.GetServers()[0];
        await foreach (var key in server.KeysAsync(pattern: _prefix + "*"))
        {
            await _redis.GetDatabase().KeyDeleteAsync(key);
        }
        // The connection goes last, because the key listing and the deletions above both run on
        // it.
        await _redis.DisposeAsync();
    }

    [RedisFact]
    public async Task A_score_uploaded_through_one_instance_is_ranked_through_the_other()
    {
        await using var first = await StartAsync();
        await using var second = await StartAsync();
        var players = new List<SessionResponse>();
        // Player i gets 10 * i, so the first server stores 0, 10, 20, 30 and 40 for Shared 0 to
        // Shared 4.
        for (var i = 0; i < 5; i++)
        {
            players.Add(await first.RegisterAsync($"Shared {i}"));
            (await first.UploadAsync(players[i].SessionToken, new Dictionary<string, double> { ["LevelRank"] = 10 * i })).Dispose();
        }
        // A better score through the second instance moves the player up for the first as well.
        (await second.UploadAsync(players[1].SessionToken, new Dictionary<string, double> { ["LevelRank"] = 45 })).Dispose();

        // Both servers must give the same answers, whichever of them took the upload. The 45 lifts
        // Shared 1 from 10 to the top, so the order is 45, 40, 30, 20, 0.
        foreach (var server in new[] { first, second })
        {
            var top = (await server.RankingAsync("LevelRank", "&limit=10&selectUserKeys=nickname")).Results;
            Assert.Equal(["Shared 1", "Shared 4", "Shared 3", "Shared 2", "Shared 0"], top.Select(r => r.User["nickname"]));
            // Ranks count from zero. Shared 3 holds 30 behind 45 and 40, so its rank is 2, and one
            // neighbour on either side gives ranks 1 to 3 with 40, 30 and 20.
            var own = await server.Client.GetFromJsonAsync<UserRankResponse>($"/v1/leaderboards/LevelRank/users/{players[3].User.Id}/rank?around=1");
            Assert.Equal([(1, 40.0), (2, 30), (3, 20)], own!.Around.Select(r => (r.Rank, r.Value)));
        }
        // The answers came from the index, which holds every ranked player.
        Assert.Equal(5, await _redis!.GetDatabase().SortedSetLengthAsync($"{_prefix}ranking:{{LevelRank:0}}"));
    }

    [RedisFact]
    public async Task An_instance_starting_on_a_missing_or_stale_index_rebuilds_it_from_the_database()
    {
        // Declared outside the server blocks because the users' ids are needed after the server
        // that registered them is gone. Each block disposes its server before the data is altered,
        // so the next one has to find the difference when it starts.
        SessionResponse low, high;
        await using (var server = await StartAsync())
        {
            low = await server.RegisterAsync("Rebuild Low");
            high = await server.RegisterAsync("Rebuild High");
            (await server.UploadAsync(low.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 1 })).Dispose();
            (await server.UploadAsync(high.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 2 })).Dispose();
        }
        // An upload the index missed: a later value in the database than in the index.
        await using (var connection = new NpgsqlConnection(database.ConnectionString))
        {
            await connection.OpenAsync();
            // Written straight to the table, past the service, so the sorted set in Redis still
            // holds 1 for this player. The time is one above the highest stored, which makes the
            // row newer than anything the index was built from.
            await using var command = new NpgsqlCommand("UPDATE statistics SET value = 99, reached_at = (SELECT MAX(reached_at) + 1 FROM statistics) WHERE user_id = @id", connection);
            command.Parameters.AddWithValue("id", long.Parse(low.User.Id, System.Globalization.CultureInfo.InvariantCulture));
            await command.ExecuteNonQueryAsync();
        }
        await using (var server = await StartAsync())
        {
            var ranking = (await server.RankingAsync("LevelRank", "&selectUserKeys=nickname")).Results;
            // An index left as it was would still put High (2) before Low (1); after the rebuild
            // Low leads with 99. The filter drops players of other tests, since the class shares
            // one database.
            Assert.Equal(["Rebuild Low", "Rebuild High"], ranking.Select(r => r.User["nickname"]).Where(name => name.StartsWith("Rebuild", StringComparison.Ordinal)));
            Assert.Equal(99, ranking.Single(r => r.User["id"] == low.User.Id).Value);
        }

        // Removes the sorted set and its two companion keys while no server is running, so the
        // next start finds no trace of the index. Doubled braces in the interpolated string yield
        // single ones in the key.
        foreach (var key in new[] { "", ":members", ":ready" })
        {
            await _redis!.GetDatabase().KeyDeleteAsync($"{_prefix}ranking:{{LevelRank:0}}{key}");
        }
        await using (var server = await StartAsync())
        {
            var ranking = (await server.RankingAsync("LevelRank")).Results;
            var own = await server.Client.GetFromJsonAsync<UserRankResponse>($"/v1/leaderboards/LevelRank/users/{high.User.Id}/rank");
            var listed = ranking.Single(r => r.User["id"] == high.User.Id);
            // The rank is compared with the listed one instead of a fixed number, because other
            // tests' players may stand on the same board. The value must be the 2 that was
            // uploaded before the keys were deleted.
            Assert.Equal((listed.Rank, 2.0), (own!.Entry.Rank, own.Entry.Value));
            Assert.Equal(ranking.Count, await _redis!.GetDatabase().SortedSetLengthAsync($"{_prefix}ranking:{{LevelRank:0}}"));
        }
    }

    [RedisFact]
    public async Task The_login_limits_and_turns_hold_across_both_instances()
    {
        var slowdown = TimeSpan.FromSeconds(1);
        // Both servers run on this clock's time, so waiting for a login turn depends on the clock
        // the test controls and not on how fast the machine is.
        var clock = new LoginClock(slowdown);
        var limits = new Dictionary<string, string?>
        {
            ["Cloud:LoginFailuresPerNicknameAndAddress"] = "3",
            ["Cloud:LoginFailuresPerNicknameBeforeSlowdown"] = "8",
            ["Cloud:LoginSlowdown"] = slowdown.ToString(),
        };
        await using var first = await StartAsync(limits, clock.Time);
        await using var second = await StartAsync(limits, clock.Time);
        clock.Watch(first, second);
        await first.RegisterAsync("Guarded", "long enough");

        // One address spreads its guesses over both instances: three failures in all, then 429 on either.
        foreach (var server in new[] { first, second, first })
        {
            using var guess = await LogInAsync(server, "10.1.0.1", "Guarded", "wrong guess");
            await Problems.AssertAsync(guess, HttpStatusCode.Unauthorized, ApiErrorCodes.WrongCredentials);
        }
        // The right password is refused too: the limit of 3 for this nickname and address is
        // already used up, two failures through the first server and one through the second.
        foreach (var server in new[] { first, second })
        {
            using var refused = await LogInAsync(server, "10.1.0.1", "Guarded", "long enough");
            await Problems.AssertAsync(refused, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
            Assert.NotNull(refused.Headers.RetryAfter);
        }

        // 100 addresses, 20 at a time, half through each instance: five more failures reach the slowdown,
        // then both instances take turns from one queue, one check per slowdown between them.
        var answers = await clock.RunAsync([.. Enumerable.Range(0, 100).Select(i => (Func<Task<HttpStatusCode>>)(async () =>
        {
            // Each attempt comes from an address of its own, so the limit per nickname and address
            // cannot be what refuses it; what remains is the count per nickname.
            using var response = await LogInAsync(i % 2 == 0 ? first : second, $"10.2.{i}.1", "Guarded", "guess " + i);
            return response.StatusCode;
        }))], parallel: 20);
        Assert.All(answers, status => Assert.Contains(status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));
        Assert.InRange(clock.Moves, 1, 2);
        // The slowdown starts at 8 failures and 3 are already counted, so 5 guesses are checked
        // freely. One more takes the first turn, and each move of the clock can allow another:
        // with 2 moves, 6 to 8 answers are Unauthorized. Two separate queues would let more
        // through.
        Assert.InRange(answers.Count(status => status == HttpStatusCode.Unauthorized), 5 + 1, 5 + 1 + clock.Moves);

        // The owner from a clean address still gets in through either instance.
        var owner = await clock.RunAsync([.. new[] { first, second }.Select(server => (Func<Task<HttpStatusCode>>)(async () =>
        {
            using var response = await LogInAsync(server, "192.0.2.20", "Guarded", "long enough");
            return response.StatusCode;
        }))]);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK], owner);
    }

    // The test server trusts loopback as its proxy, so X-Forwarded-For sets the address the limits see.
    private static async Task<HttpResponseMessage> LogInAsync(CloudServer server, string address, string nickname, string password)
    {
        // The request is disposed here, but the response passes to the caller, which has to
        // dispose it.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions") { Content = JsonContent.Create(new CredentialsRequest(nickname, password)) };
        request.Headers.Add("X-Forwarded-For", address);
        return await server.Client.SendAsync(request);
    }

    /// <summary>
    /// Every server in this class starts here, which is what ties them to the same database, Redis
    /// and prefix. Without settings the shared values stand alone.
    /// </summary>
    private Task<CloudServer> StartAsync(IReadOnlyDictionary<string, string?>? settings = null, TimeProvider? time = null)
    {
        var config = new Dictionary<string, string?>
        {
            ["ConnectionStrings:Cloud"] = database.ConnectionString,
            ["Cloud:Redis"] = RedisAddress,
            ["Cloud:RedisKeyPrefix"] = _prefix,
            // A busy test machine must not pass for a slow Redis: these tests are about sharing, not the fallback.
            ["Cloud:RedisTimeout"] = "00:00:02",
        };
        // Applied after the shared values, so a caller's entry with the same key replaces the one
        // above.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            config[key] = value;
        }
        return CloudServer.StartAsync(config, time);
    }
}
