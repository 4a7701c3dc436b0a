/*
 * Runs the service against a private PostgreSQL server and breaks that server while 24 players
 * keep sending requests. Each player loops in PlayAsync, adding every answer to a shared queue and
 * noting its last acknowledged score in its own array slot. Meanwhile the test ends connections,
 * restarts the server, then crashes it and sends the faulty requests of SweepAsync before starting
 * it again. Only after all players have stopped are the answers judged and the stored scores
 * compared with the acknowledged ones.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Npgsql;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Storage;

/// <summary>
/// The service on a PostgreSQL server of the test's own that is restarted, stopped and killed while
/// players upload and read: the failures are 503 with Retry-After and a problem document, never 500,
/// and every upload answered 200 is still there afterwards.
/// </summary>
public sealed class PostgresRestartTests
{
    /// <summary>
    /// Configured as a leaderboard below and also placed unescaped in request paths, so it must
    /// stay a plain URL segment.
    /// </summary>
    private const string Statistic = "Restart";
    private const int Players = 24;

    /// <summary>
    /// A request left hanging for longer throws in its player's task, and the test then fails where
    /// it awaits the players.
    /// </summary>
    private static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(30);

    [PrivatePostgresFact]
    public async Task A_restarted_killed_or_stopped_database_answers_503_never_500_and_loses_nothing_acknowledged()
    {
        // Declared before the service and therefore disposed after it, so the service stops while
        // its database server still exists.
        await using var database = await PrivatePostgresServer.StartAsync();
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["ConnectionStrings:Cloud"] = database.ConnectionString,
            ["Cloud:Leaderboards:7"] = Statistic,
        });
        server.Client.Timeout = ClientTimeout;
        var players = new List<(string Token, string Id)>();
        // Registration needs a working database, so it is finished before the first outage.
        for (var i = 0; i < Players; i++)
        {
            var session = await server.RegisterAsync($"Restart player {i}");
            players.Add((session.SessionToken, session.User.Id));
        }

        var answers = new ConcurrentQueue<Answer>();
        // One slot per player, written by that player's task alone. Scores only rise, so the last
        // write is also the highest and no comparison is needed.
        var acknowledged = new long[Players];
        using var stop = new CancellationTokenSource();
        var clients = players.Select((player, index) => Task.Run(() => PlayAsync(server, player.Token, index, acknowledged, answers, stop.Token))).ToList();

        // Connections ended under running statements (57P01 from pg_terminate_backend), a fast
        // restart, a crash (immediate stop) and a stop long enough for "connection refused", each
        // followed by a stretch of normal service.
        await Task.Delay(TimeSpan.FromSeconds(1));
        await TerminateBackendsAsync(database);
        // Service must be back before the next blow; otherwise two outages would merge and the
        // second would test nothing new.
        await WaitForServiceAsync(server);
        await Task.Delay(TimeSpan.FromSeconds(0.5));
        await TerminateBackendsAsync(database);
        await Task.Delay(TimeSpan.FromSeconds(0.5));

        await database.StopServerAsync("fast");
        await database.StartServerAsync();
        await WaitForServiceAsync(server);
        await Task.Delay(TimeSpan.FromSeconds(0.5));

        await database.StopServerAsync("immediate");
        await Task.Delay(TimeSpan.FromSeconds(0.5));
        // Sent between stop and start, so the whole sweep meets a database that is down. The half
        // second before it gives the players time to run into refused connections.
        var sweep = await SweepAsync(server, players[0].Token);
        await database.StartServerAsync();
        await WaitForServiceAsync(server);
        await Task.Delay(TimeSpan.FromSeconds(1));

        // The players look at the token only between rounds, so a round under way is completed and
        // its upload still recorded. Awaiting them next means that nothing writes to the queue or
        // the array during the checks.
        await stop.CancelAsync();
        await Task.WhenAll(clients);

        var all = answers.ToList();
        var failed = all.Where(answer => answer.Status == 500).ToList();
        // Checked ahead of the general rules so that the message gives the number of 500s and one
        // example.
        Assert.True(failed.Count == 0, $"{failed.Count} of {all.Count} answers were 500, such as {failed.FirstOrDefault()}");
        Assert.All(all.Where(answer => answer.Status >= 500), AssertUnavailable);
        // Stricter than the check for 500: a 401 or 404 given to a valid player because the
        // database was away fails here too.
        Assert.All(all, answer => Assert.True(answer.Status is 200 or 503, $"{answer.Request} answered {answer.Status}: {answer.Body}"));
        Assert.Contains(all, answer => answer.Status == 503); // the outages were seen
        // One full round of all players gives 24 × 3 = 72 answers, so more than 96 successes need
        // more than a single round.
        Assert.True(all.Count(answer => answer.Status == 200) > Players * 4, "the service answered between the outages");

        // In a pattern "and" binds tighter than "or": this accepts 400 to 499, or 503. A 200
        // fails, since each request is either faulty or needs the database.
        Assert.All(sweep, answer => Assert.True(answer.Status is >= 400 and < 500 or 503, $"{answer.Request} answered {answer.Status}: {answer.Body}"));
        Assert.All(sweep.Where(answer => answer.Status >= 500), AssertUnavailable);
        // Together with the check above, this demands a problem document for the whole sweep, even
        // where the request asked for HTML.
        Assert.All(sweep.Where(answer => answer.Status < 500), answer => Assert.Equal("application/problem+json", answer.ContentType));
        Assert.Contains(sweep, answer => answer.Status == 503);

        // Every upload answered 200 is stored: the stored value is at least the best acknowledged one.
        for (var i = 0; i < Players; i++)
        {
            using var own = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/users/me/rank?around=0", players[i].Token));
            // Zero means that no upload of this player was answered 200; such a player may have no
            // rank at all, so there is nothing to compare.
            if (Volatile.Read(ref acknowledged[i]) == 0)
            {
                continue;
            }
            Assert.Equal(HttpStatusCode.OK, own.StatusCode);
            var rank = await own.Content.ReadFromJsonAsync<UserRankResponse>();
            // Not an equality, because an upload can be committed and its answer still be lost to
            // the outage. With 41 acknowledged, a stored 42 is fine and a stored 40 is a lost
            // upload.
            Assert.True(rank!.Entry.Value >= acknowledged[i], $"player {i}: stored {rank.Entry.Value}, acknowledged {acknowledged[i]}");
        }
    }

    /// <summary>
    /// Callers pass each answer of 500 or above, so any server error other than 503 fails on the
    /// first line, with its body in the message.
    /// </summary>
    private static void AssertUnavailable(Answer answer)
    {
        Assert.True(answer.Status == 503, $"{answer.Request} answered {answer.Status}: {answer.Body}");
        Assert.True(answer.RetryAfter, $"{answer.Request}: a 503 without Retry-After");
        Assert.Equal("application/problem+json", answer.ContentType);
        using var problem = JsonDocument.Parse(answer.Body);
        Assert.Equal(ApiErrorCodes.Unavailable, problem.RootElement.GetProperty("code").GetString());
        Assert.Equal(503, problem.RootElement.GetProperty("status").GetInt32());
    }

    /// <summary>Uploads a higher score each round, reads the top of the board and its own place, until stopped.</summary>
    private static async Task PlayAsync(CloudServer server, string token, int player, long[] acknowledged, ConcurrentQueue<Answer> answers, CancellationToken stop)
    {
        // Starts at 1, which leaves 0 in the acknowledged array free to mean "none yet".
        for (var score = 1; !stop.IsCancellationRequested; score++)
        {
            using (var upload = await server.UploadAsync(token, new Dictionary<string, double> { [Statistic] = score }))
            {
                answers.Enqueue(await Answer.ReadAsync("upload", upload));
                // Recorded only once the 200 has arrived. After a 503 the slot keeps the earlier
                // score, as nothing was promised for this one.
                if (upload.StatusCode == HttpStatusCode.OK)
                {
                    Volatile.Write(ref acknowledged[player], score);
                }
            }
            using (var top = await server.Client.GetAsync($"/v1/leaderboards/{Statistic}/results?limit=10&selectUserKeys=nickname"))
            {
                answers.Enqueue(await Answer.ReadAsync("top", top));
            }
            using (var own = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/users/me/rank", token)))
            {
                answers.Enqueue(await Answer.ReadAsync("own rank", own));
            }
            // Takes no stop token on purpose: a cancelled delay would throw and make the wait for
            // the players fail, whereas the loop condition ends the task normally.
            await Task.Delay(5, CancellationToken.None);
        }
    }

    /// <summary>Requests with something wrong in them, sent one after another while the database is down.</summary>
    private static async Task<List<Answer>> SweepAsync(CloudServer server, string token)
    {
        var json = "application/json";
        // Some of these can be refused without the database and others need it, and both outcomes
        // are accepted, so the list need not say which is which. Each name labels its answer in
        // failure messages. Bodies that a typed request would not produce, such as cut-off JSON or
        // a number in quotes, are written as raw text.
        var requests = new List<(string Name, Func<HttpRequestMessage> Create)>
        {
            ("no client", () => Anonymous(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/results")),
            ("limit 0", () => new(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/results?limit=0")),
            ("negative skip", () => new(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/results?skip=-1")),
            ("skip too large", () => new(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/results?skip=99999999999")),
            ("unknown board", () => new(HttpMethod.Get, "/v1/leaderboards/Nothing/results")),
            ("private key", () => new(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/results?selectUserKeys=password_hash")),
            ("ranking as html", () => WithAccept(new(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/results"), "text/html")),
            ("public page", () => WithAccept(Anonymous(HttpMethod.Get, $"/leaderboard/{Statistic}"), "text/html,application/xhtml+xml")),
            ("readiness", () => Anonymous(HttpMethod.Get, "/readyz")),
            ("bad json", () => new(HttpMethod.Post, "/v1/sessions") { Content = new StringContent("{\"nickname\":", Encoding.UTF8, json) }),
            ("number as text", () => CloudServer.Authorized(HttpMethod.Post, "/v1/users/me/statistics", token,
                new StringContent($"{{\"statistics\":{{\"{Statistic}\":\"57\"}}}}", Encoding.UTF8, json))),
            ("nul in nickname", () => new(HttpMethod.Post, "/v1/sessions") { Content = JsonContent.Create(new CredentialsRequest("Re\u0000start", "a password")) }),
            ("login", () => new(HttpMethod.Post, "/v1/sessions") { Content = JsonContent.Create(new CredentialsRequest("Restart player 0", "correct horse")) }),
            ("account", () => new(HttpMethod.Post, "/v1/accounts") { Content = JsonContent.Create(new CredentialsRequest("Restart newcomer", "correct horse")) }),
            ("unknown session", () => CloudServer.Authorized(HttpMethod.Post, "/v1/users/me/statistics", "not-a-session",
                JsonContent.Create(new UpdateStatisticsRequest(new Dictionary<string, double> { [Statistic] = 1 }, false)))),
            ("subnormal", () => CloudServer.Authorized(HttpMethod.Post, "/v1/users/me/statistics", token,
                new StringContent($"{{\"statistics\":{{\"{Statistic}\":5e-324}}}}", Encoding.UTF8, json))),
            ("user id not a number", () => new(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/users/abc/rank")),
            ("other user's rank", () => new(HttpMethod.Get, $"/v1/leaderboards/{Statistic}/users/1/rank")),
            ("who am I without session", () => new(HttpMethod.Get, "/v1/users/me")),
            ("log out unknown session", () => CloudServer.Authorized(HttpMethod.Delete, "/v1/sessions/current", "not-a-session")),
            ("body too large", () => new(HttpMethod.Post, "/v1/sessions") { Content = new StringContent(new string(' ', 20000) + "{}", Encoding.UTF8, json) }),
            ("no route", () => new(HttpMethod.Get, "/v1/nothing/here")),
        };
        var answers = new List<Answer>();
        using var anonymous = server.CreateClient(null, null);
        foreach (var (name, create) in requests)
        {
            using var request = create();
            // Only a request carrying the marker with the value true goes through the client
            // without headers; an absent marker selects the normal one.
            var client = request.Options.TryGetValue(AnonymousKey, out var withoutClient) && withoutClient ? anonymous : server.Client;
            using var response = await client.SendAsync(request);
            answers.Add(await Answer.ReadAsync(name, response));
        }
        return answers;

        HttpRequestMessage Anonymous(HttpMethod method, string path)
        {
            var request = new HttpRequestMessage(method, path);
            // Request options stay inside the process and are not sent, so the marker does not
            // alter the request under test.
            request.Options.Set(AnonymousKey, true);
            return request;
        }
    }

    /// <summary>Marks a request to be sent without the game client's headers.</summary>
    private static readonly HttpRequestOptionsKey<bool> AnonymousKey = new("anonymous");

    private static HttpRequestMessage WithAccept(HttpRequestMessage request, string accept)
    {
        request.Headers.Accept.Clear();
        // ParseAdd takes a comma-separated list, as the public page request passes, where Add
        // would take a single value.
        request.Headers.Accept.ParseAdd(accept);
        return request;
    }

    /// <summary>Waits until the service reads from the database again.</summary>
    private static async Task WaitForServiceAsync(CloudServer server)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            using var ready = await server.Client.GetAsync("/readyz");
            if (ready.StatusCode == HttpStatusCode.OK)
            {
                return;
            }
            // Looked at only after a failed probe, so the service is asked at least once and a
            // late success still counts.
            Assert.True(DateTime.UtcNow < deadline, "the service did not reach the database again within a minute");
            await Task.Delay(100);
        }
    }

    /// <summary>Ends every other connection to the server, as an administrator's pg_terminate_backend does (57P01).</summary>
    private static async Task TerminateBackendsAsync(PrivatePostgresServer database)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(database.ConnectionString) { Pooling = false }.ConnectionString);
        await connection.OpenAsync();
        // Does not filter by database, since the whole server belongs to this test. The backend
        // type spares the server's own background processes, and the pid test spares this
        // connection.
        await using var command = new NpgsqlCommand(
            "SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE pid <> pg_backend_pid() AND backend_type = 'client backend'", connection);
        await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// Holds plain copies of what the checks need, because the responses are disposed long before
    /// the answers are judged.
    /// </summary>
    private sealed record Answer(string Request, int Status, bool RetryAfter, string? ContentType, string Body)
    {
        /// <summary>
        /// MediaType leaves out parameters such as the charset, so the content type can be compared
        /// as an exact string. For Retry-After only its presence is kept.
        /// </summary>
        public static async Task<Answer> ReadAsync(string request, HttpResponseMessage response) => new(request, (int)response.StatusCode,
            response.Headers.RetryAfter is not null, response.Content.Headers.ContentType?.MediaType, await response.Content.ReadAsStringAsync());
    }
}
