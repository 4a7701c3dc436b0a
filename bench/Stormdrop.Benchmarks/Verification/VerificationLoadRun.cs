/*
 * Creates a scratch database, starts the service on it as a child process, and sends it copies of
 * one recorded game over HTTP at a fixed rate. RunAsync holds the whole sequence: wait for
 * readiness, find the game, open the player sessions, warm up the verifiers, send the timed runs,
 * then print client and service latencies. Sending does not wait for answers, so a service that
 * falls behind shows up as queue depth and longer latencies, not as a lower rate. The finally
 * block stops the service before it drops the database.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Npgsql;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Benchmarks.Verification;

/// <summary>
/// Submit-to-verified under a steady rate: the service (its own process, on a scratch PostgreSQL
/// database) with four verifier processes, runs of the tuning report's median game submitted at
/// <c>rate</c> a second for <c>seconds</c>, each answer awaited (the service answers once the
/// run is verified). Prints the latencies as the client saw them and as the service stamped them
/// (submitted to settled), and the queue's depth when the last run was sent and at the end.
/// The database server comes from STORMDROP_BENCH_POSTGRES (a role that may create databases).
/// </summary>
internal static class VerificationLoadRun
{
    /// <summary>
    /// Used on both sides: StartService registers this id and token with the service, and RunAsync
    /// sends them as default headers with each request.
    /// </summary>
    private const string ClientId = "benchclient0000001";
    private const string ClientToken = "BenchClientToken00000000000000000000001";
    private const int Verifiers = 4;
    /// <summary>
    /// Submissions take the sessions in turn by i % Players, so runs 0 and 20 belong to the same
    /// player.
    /// </summary>
    private const int Players = 20;

    /// <summary>
    /// The product of rate and seconds has to reach at least 1, because the printed percentiles and
    /// maxima index into the results.
    /// </summary>
    public static async Task RunAsync(double rate, int seconds, int port)
    {
        var server = Environment.GetEnvironmentVariable("STORMDROP_BENCH_POSTGRES")
            ?? throw new InvalidOperationException("Set STORMDROP_BENCH_POSTGRES to a PostgreSQL connection string of a role that may create databases.");
        // Twelve hex digits of a GUID keep concurrent runs apart, and lower-case letters, digits
        // and underscores make a name PostgreSQL takes without quotes.
        var database = "stormdrop_bench_" + Guid.NewGuid().ToString("N")[..12];
        await ExecuteAsync(server, $"CREATE DATABASE {database}");
        // Changes the database and keeps the host, role and other settings. The unchanged server
        // string is still needed at the end, as PostgreSQL cannot drop the database a session is
        // connected to.
        var connectionString = new NpgsqlConnectionStringBuilder(server) { Database = database }.ConnectionString;
        using var service = StartService(connectionString, port);
        try
        {
            // Two minutes is well above the 30 seconds StartService passes as SubmitWait, so the
            // client does not give up first.
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromMinutes(2) };
            http.DefaultRequestHeaders.Add(ApiHeaders.ClientId, ClientId);
            http.DefaultRequestHeaders.Add(ApiHeaders.ClientToken, ClientToken);
            await WaitReadyAsync(http);

            // Finding the game means playing whole games in this process, so it is done before the
            // clock starts. The same bytes then serve every submission.
            var replay = MedianGame.Find();
            var file = replay.ToBytes();
            Console.WriteLine($"median game: seed {replay.Seed}, score {replay.Score}, {replay.FrameCount} frames, {file.Length} bytes; {Verifiers} verifiers, {rate}/s for {seconds} s");
            var sessions = new List<string>();
            for (var i = 0; i < Players; i++)
            {
                using var created = await http.PostAsJsonAsync("/v1/accounts", new CredentialsRequest($"Bench {i}", "bench password"));
                sessions.Add((await created.Content.ReadFromJsonAsync<SessionResponse>())!.SessionToken);
            }

            // Until every verifier answers, the first runs would measure their start-up.
            await Task.WhenAll(Enumerable.Range(0, Verifiers * 2).Select(i => SubmitAsync(http, sessions[i % Players], file)));

            // The cast drops a fraction: 2.5 a second for 3 seconds gives 7 runs.
            var total = (int)(rate * seconds);
            var clock = Stopwatch.StartNew();
            var submissions = new List<Task<(double Client, string RunId, string State)>>();
            for (var i = 0; i < total; i++)
            {
                // Due times come from the index, not from the previous send, so one late send does
                // not push back the rest. At 4 a second, run 6 is due at 1.5 s; a loop that is
                // behind skips the delay and catches up.
                var due = TimeSpan.FromSeconds(i / rate);
                if (due > clock.Elapsed)
                {
                    await Task.Delay(due - clock.Elapsed);
                }
                // Kept as a task and not awaited here, as waiting for an answer would tie the send
                // rate to the service's speed.
                submissions.Add(SubmitAsync(http, sessions[i % Players], file));
            }
            // Has to be read before the answers are awaited, or the backlog built up while sending
            // would already have drained.
            var depthAtLastSend = await PendingAsync(connectionString);
            var results = await Task.WhenAll(submissions);
            var depthAtEnd = await PendingAsync(connectionString);
            // Passing the ids of the timed runs keeps the warm-up runs out of the service's
            // figures.
            var server_ = await ServiceLatenciesAsync(connectionString, results.Select(r => r.RunId).ToArray());

            // Percentile expects ascending order, and client[^1] is the maximum for the same
            // reason.
            var client = results.Select(r => r.Client).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"runs {results.Length}, verified {results.Count(r => r.State == RunStates.Verified)}, sent over {seconds} s"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"client submit-to-answer ms: p50 {Percentile(client, 0.5):0.0}, p99 {Percentile(client, 0.99):0.0}, max {client[^1]:0.0}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"service submitted-to-settled ms: p50 {Percentile(server_, 0.5):0.0}, p99 {Percentile(server_, 0.99):0.0}, max {server_[^1]:0.0}"));
            Console.WriteLine($"queue depth: {depthAtLastSend} when the last run was sent, {depthAtEnd} at the end");
        }
        finally
        {
            // The whole tree is killed because the verifiers are processes started by the service,
            // and would otherwise outlive it.
            service.Kill(entireProcessTree: true);
            await service.WaitForExitAsync();
            // Disposed connections stay open in Npgsql's pool, so they are closed before the drop;
            // FORCE ends any session still left on the server.
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(server, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    /// <summary>
    /// Two requests make one run: the POST returns a ticket with the run's id, and the PUT sends
    /// the replay under that id.
    /// </summary>
    private static async Task<(double Client, string RunId, string State)> SubmitAsync(HttpClient http, string session, byte[] file)
    {
        using var start = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(new StartRunRequest(Offline: true)) };
        start.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        using var started = await http.SendAsync(start);
        var ticket = (await started.Content.ReadFromJsonAsync<RunTicketResponse>())!;
        using var submit = new HttpRequestMessage(HttpMethod.Put, $"/v1/runs/{ticket.RunId}") { Content = new ByteArrayContent(file) };
        submit.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session);
        // Started after the ticket has arrived, so the latency covers the upload, the wait for the
        // verdict and reading the answer.
        var clock = Stopwatch.StartNew();
        using var answer = await http.SendAsync(submit);
        var run = (await answer.Content.ReadFromJsonAsync<RunResponse>())!;
        return (clock.Elapsed.TotalMilliseconds, ticket.RunId, run.State);
    }

    private static Process StartService(string connectionString, int port)
    {
        // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it, dotnet
        // is looked up on the PATH. The shell must be off for redirected output and for the
        // environment entry below.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Stormdrop.Cloud.dll"), "--urls", $"http://127.0.0.1:{port}",
            "--Cloud:Statistics:LevelRank:RequireVerifiedRun=true", $"--Cloud:Verification:LocalVerifiers={Verifiers}",
            "--Cloud:Verification:SubmitWait=00:00:30", "--Cloud:PasswordIterations=1000", "--Cloud:AccountsPerAddressPerHour=100000",
            // Twenty players share the load: at 60 runs a second each asks for 180 tickets a minute.
            "--Cloud:Verification:TicketsPerUserPerMinute=100000",
            $"--Clients:0:Id={ClientId}", $"--Clients:0:Token={ClientToken}", "--Logging:LogLevel:Default=Warning",
        })
        {
            start.ArgumentList.Add(argument);
        }
        // As the service hands it to its verifiers: not on a command line.
        start.Environment["ConnectionStrings__Cloud"] = connectionString;
        var process = Process.Start(start)!;
        // No handler is attached, so the output is read and dropped. Without a reader the service
        // would block once the pipe's buffer was full.
        process.BeginOutputReadLine();
        return process;
    }

    /// <summary>
    /// Makes up to 200 attempts with 100 ms between them, about 20 seconds plus the requests' own
    /// time. A refused connection counts as not ready yet.
    /// </summary>
    private static async Task WaitReadyAsync(HttpClient http)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try
            {
                using var ready = await http.GetAsync("/readyz");
                if (ready.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        throw new InvalidOperationException("The service did not become ready.");
    }

    private static async Task<long> PendingAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT count(*) FROM runs WHERE state = 'pending'", connection);
        // PostgreSQL's count(*) is a bigint, which Npgsql returns as a boxed long, so the direct
        // cast holds.
        return (long)(await command.ExecuteScalarAsync())!;
    }

    /// <summary>
    /// Returns the latencies in ascending order, as Percentile needs. Runs without a settled time
    /// are left out, so the result can be shorter than the list of ids.
    /// </summary>
    private static async Task<double[]> ServiceLatenciesAsync(string connectionString, string[] runIds)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT (settled_at - submitted_at) / 1000.0 FROM runs WHERE id = ANY(@ids) AND settled_at IS NOT NULL", connection);
        command.Parameters.AddWithValue("ids", runIds);
        var latencies = new List<double>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            // The SQL division need not come back as a double, so the value is converted from
            // whatever numeric type the reader returns.
            latencies.Add(Convert.ToDouble(reader.GetValue(0), CultureInfo.InvariantCulture));
        }
        return [.. latencies.Order()];
    }

    /// <summary>
    /// Nearest-rank percentile: with 5 values, p 0.5 gives ceil(2.5) - 1 = index 2, the middle one.
    /// The clamp keeps p = 0 at index 0; the array must not be empty.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    // The name is made above from a GUID; DDL takes no parameters.
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        // The command runs outside a transaction, which PostgreSQL requires for CREATE DATABASE
        // and DROP DATABASE.
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
