/*
 * Lets eight workers play against two service instances while the Redis they share is killed,
 * restarted and flushed, and checks that no request fails and no rank is wrong. The test method
 * sets the phases; ReadsAsync holds each one until both instances are in the expected state and
 * have answered enough reads in it. The workers in PlayAsync share two fields with it: _faults
 * collects wrong answers and _reads counts ranking reads per instance. WaitUntilAsync watches
 * _faults, so a bad answer ends the test during the phase. At the end the load stops and the
 * movers' ranks are compared with PostgreSQL.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Stormdrop.Cloud.Ranking;
using Stormdrop.Cloud.Storage;
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Redis;

/// <summary>Two instances on one PostgreSQL database and a Redis of the test's own, which fails under them while players play.</summary>
public sealed class RedisOutageTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>
{
    private const string Board = "LevelRank";
    private const int ReadsPerPhase = 30;

    private readonly ConcurrentQueue<string> _faults = new();
    /// <summary>
    /// One counter per instance, at the same index as in the servers array. Uploads and logins are
    /// not counted; several workers may add at once, hence the Interlocked calls.
    /// </summary>
    private readonly int[] _reads = new int[2];
    /// <summary>
    /// Shared by both instances, so a wait that times out can print what their indexes logged.
    /// </summary>
    private readonly RecordingLogs _logs = new();
    /// <summary>
    /// Set once both servers run, for Describe to report on when a wait fails.
    /// </summary>
    private CloudServer[] _servers = [];

    [RedisFact]
    public async Task Redis_killed_restarted_and_flushed_under_load_costs_no_5xx_and_no_rank_that_differs_from_the_database()
    {
        await using var redis = await PrivateRedisServer.StartAsync();
        var settings = new Dictionary<string, string?>
        {
            ["ConnectionStrings:Cloud"] = database.ConnectionString,
            ["Cloud:Redis"] = redis.Address,
            // Killed and flushed Redis is noticed by the broken connection and the generation, not by
            // time; a roomy bound keeps a busy test machine from passing for a slow Redis.
            ["Cloud:RedisTimeout"] = "00:00:01",
            ["Cloud:RedisCheckInterval"] = "00:00:00.100",
        };
        await using var first = await CloudServer.StartAsync(settings, logs: _logs);
        await using var second = await CloudServer.StartAsync(settings, logs: _logs);
        CloudServer[] servers = [first, second];
        _servers = servers;

        // Leaders whose places never change, and movers who keep uploading below them.
        var leaders = new List<SessionResponse>();
        // Scores 99,000 down to 98,996 give the leaders ranks 0 to 4, in the order of this list.
        for (var i = 0; i < 5; i++)
        {
            leaders.Add(await first.RegisterAsync($"Leader {i}"));
            (await first.UploadAsync(leaders[i].SessionToken, new Dictionary<string, double> { [Board] = 99_000 - i })).Dispose();
        }
        var movers = new List<SessionResponse>();
        for (var i = 0; i < 10; i++)
        {
            movers.Add(await second.RegisterAsync($"Mover {i}"));
            (await second.UploadAsync(movers[i].SessionToken, new Dictionary<string, double> { [Board] = i + 1 })).Dispose();
        }

        using var stop = new CancellationTokenSource();
        // Each worker runs until stop is cancelled; the tasks are kept so that they can be awaited
        // before the final comparison.
        var load = Enumerable.Range(0, 8).Select(worker => Task.Run(() => PlayAsync(worker, servers, leaders, movers, stop.Token))).ToArray();

        await ReadsAsync("on a sound index", () => servers.All(ReadsIndex));

        await redis.KillAsync();
        // Reads must still be answered, under the same checks, while both instances count Redis as
        // down.
        await ReadsAsync("with Redis killed", () => servers.All(server => Store(server).Index.Health.IsDown));

        // Taken while Redis is down, so a generation above it can only belong to an index built
        // after the restart, not to the one in use before the kill.
        var before = servers.Select(server => Store(server).Index.Boards.Latest(Board)).ToArray();
        await redis.RestartAsync();
        await ReadsAsync("on the index rebuilt after the restart", () => servers.Select((server, i) => ReadsIndex(server) && Generation(server) > before[i]).All(on => on));

        // A flush empties Redis without breaking its connections, so a generation higher than the
        // one now in use is what shows the rebuild.
        before = [.. servers.Select(Generation)];
        await redis.FlushAllAsync();
        await ReadsAsync("on the index rebuilt after the flush", () => servers.Select((server, i) => ReadsIndex(server) && Generation(server) > before[i]).All(on => on));

        // The uploads must end before the ranks are compared, or a mover could change place
        // between the query and the reads.
        await stop.CancelAsync();
        await Task.WhenAll(load);
        Assert.Empty(_faults);

        // Every mover's rank, on either instance, is the database's.
        var expected = await DatabaseRanksAsync();
        foreach (var server in servers)
        {
            foreach (var mover in movers)
            {
                var own = await server.Client.GetFromJsonAsync<UserRankResponse>($"/v1/leaderboards/{Board}/users/{mover.User.Id}/rank?around=0");
                Assert.Equal(expected[long.Parse(mover.User.Id, CultureInfo.InvariantCulture)], own!.Entry.Rank);
            }
        }
    }

    /// <summary>One player's round of uploads, logins and reads on both instances, every answer checked, until stopped.</summary>
    private async Task PlayAsync(int worker, CloudServer[] servers, List<SessionResponse> leaders, List<SessionResponse> movers, CancellationToken stop)
    {
        // The token is looked at only between rounds, so a request under way when the load stops
        // is still finished and checked.
        for (var round = 0; !stop.IsCancellationRequested; round++)
        {
            // Worker and round together spread the load. Worker 3 in round 4 gives 7: instance 1,
            // mover 7 and leader 2, and round 4 is a login.
            var at = (worker + round) % 2;
            var server = servers[at];
            var mover = movers[(worker + round) % movers.Count];
            var leader = (worker + round) % leaders.Count;
            HttpResponseMessage response;
            string what;
            switch (round % 5)
            {
                case 0:
                    what = "upload";
                    // Uploads range from 100 to 50,099, below the lowest leader's 98,996, so no
                    // mover can take a leader's place.
                    response = await server.UploadAsync(mover.SessionToken, new Dictionary<string, double> { [Board] = 100 + (round % 50_000) });
                    break;
                case 1:
                    what = "top 100";
                    response = await server.Client.GetAsync($"/v1/leaderboards/{Board}/results?limit=100");
                    if (response.IsSuccessStatusCode)
                    {
                        var top = (await response.Content.ReadFromJsonAsync<LeaderboardResponse>())!.Results;
                        // The first five must be the leaders at ranks 0 to 4, and 5 leaders plus
                        // 10 movers make 15, so a board that lacks even one player is a fault.
                        Check(top.Take(5).Select(r => (r.Rank, r.User["id"])).SequenceEqual(leaders.Select((l, i) => (i, l.User.Id))) && top.Count == 15,
                            $"top 100 on instance {at}: {string.Join(", ", top.Select(r => $"{r.Rank}:{r.User["id"]}"))}");
                        // Counted only after a successful answer, so failed reads cannot complete
                        // a phase.
                        Interlocked.Increment(ref _reads[at]);
                    }
                    break;
                case 2:
                    what = "a leader's rank";
                    response = await server.Client.GetAsync($"/v1/leaderboards/{Board}/users/{leaders[leader].User.Id}/rank?around=0");
                    if (response.IsSuccessStatusCode)
                    {
                        var own = (await response.Content.ReadFromJsonAsync<UserRankResponse>())!;
                        Check(own.Entry.Rank == leader, $"leader {leader} ranked {own.Entry.Rank} on instance {at}");
                        Interlocked.Increment(ref _reads[at]);
                    }
                    break;
                case 3:
                    what = "a mover's own rank";
                    using (var request = CloudServer.Authorized(HttpMethod.Get, $"/v1/leaderboards/{Board}/users/me/rank", mover.SessionToken))
                    {
                        response = await server.Client.SendAsync(request);
                    }
                    if (response.IsSuccessStatusCode)
                    {
                        var own = (await response.Content.ReadFromJsonAsync<UserRankResponse>())!;
                        // Other workers move the movers about meanwhile, so only the bound is
                        // certain: ranks 0 to 4 belong to the leaders, which leaves 5 or more.
                        Check(own.Entry.Rank >= leaders.Count, $"a mover ranked {own.Entry.Rank} on instance {at}");
                        Interlocked.Increment(ref _reads[at]);
                    }
                    break;
                default:
                    what = "login";
                    response = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest($"Leader {leader}", "correct horse"));
                    break;
            }
            using (response)
            {
                // Any status outside 2xx is a fault. The message is built even for good answers,
                // so a body already parsed as JSON is read again, which works because HttpClient
                // buffers it by default.
                Check(response.IsSuccessStatusCode, $"{what} on instance {at}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
            }
        }
    }

    private void Check(bool sound, string fault)
    {
        if (!sound)
        {
            // Queued rather than thrown, so the worker keeps up the load and the test method
            // reports the fault.
            _faults.Enqueue(fault);
        }
    }

    /// <summary>Waits until <paramref name="state"/> holds on both instances, then for reads answered by each in that state.</summary>
    private async Task ReadsAsync(string phase, Func<bool> state)
    {
        // The state comes first, so that reads answered during the change do not count for the
        // phase.
        await WaitUntilAsync(state, phase);
        // A copy is needed: the workers go on changing _reads itself. From 40 and 52, the wait
        // ends at 70 and 82 or more.
        var start = _reads.ToArray();
        // The state is tested again with the counts, so it must still hold when the reads are
        // complete.
        await WaitUntilAsync(() => state() && _reads[0] - start[0] >= ReadsPerPhase && _reads[1] - start[1] >= ReadsPerPhase, $"{ReadsPerPhase} reads per instance {phase}");
    }

    private async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTimeOffset.UtcNow + TimeSpan.FromSeconds(90);
        while (!condition())
        {
            // Ends the wait at the first fault instead of letting it run to the 90-second
            // deadline.
            Assert.True(_faults.IsEmpty, $"while waiting for {what}: {string.Join(" | ", _faults.Take(5))}");
            Assert.True(DateTimeOffset.UtcNow < deadline, $"the instances were never {what} ({Describe()}); the log of the indexes:\n{RecentIndexLog()}");
            await Task.Delay(20);
        }
    }

    private string Describe() => string.Join("; ", _servers.Select(server =>
        $"down {Store(server).Index.Health.IsDown}, reads generation {Store(server).Index.Boards.InUse(Board)}, latest {Store(server).Index.Boards.Latest(Board)}"));

    /// <summary>
    /// Keeps the last 30 matching entries and cuts each to 200 characters, so the failure message
    /// stays readable.
    /// </summary>
    private string RecentIndexLog() => string.Join("\n", _logs.Entries
        .Where(entry => entry.StartsWith("Stormdrop.Cloud.R", StringComparison.Ordinal) || entry.Contains(" Error ", StringComparison.Ordinal))
        .Select(entry => entry[..Math.Min(entry.Length, 200)]).TakeLast(30));

    /// <summary>
    /// Ranks the board straight from the table: higher value first, then the earlier reached_at,
    /// then the lower user id.
    /// </summary>
    private async Task<Dictionary<long, int>> DatabaseRanksAsync()
    {
        await using var connection = new NpgsqlConnection(database.ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT user_id FROM statistics WHERE name = @name AND version = 0 ORDER BY value DESC, reached_at, user_id", connection);
        command.Parameters.AddWithValue("name", Board);
        var ranks = new Dictionary<long, int>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // The count is read before the row is added, so the first user gets rank 0, as in the
            // service's answers.
            ranks[reader.GetInt64(0)] = ranks.Count;
        }
        return ranks;
    }

    /// <summary>
    /// The cast fails the test if the server runs on a store without the index.
    /// </summary>
    private static IndexedCloudStore Store(CloudServer server) => (IndexedCloudStore)server.Services.GetRequiredService<ICloudStore>();

    private static bool ReadsIndex(CloudServer server) => Store(server).ReadsIndex(Board);

    /// <summary>
    /// No generation in use counts as 0, so the result can be compared with an earlier one.
    /// </summary>
    private static long Generation(CloudServer server) => Store(server).Index.Boards.InUse(Board) ?? 0;
}
