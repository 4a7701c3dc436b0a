/*
 * Checks what a client and the log get to see when the store fails. StartWithFaultAsync starts a
 * server whose store throws a chosen exception from chosen methods, named by a function that
 * returns null for the methods to leave alone. The tests then send ordinary requests and sort the
 * failures into three kinds: a fault of the service (500), a database that cannot serve now (503
 * with Retry-After) and a value it will not take (400). RecordingLogs holds the log entries, so a
 * test can also tell whether an error was logged.
 */
using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Npgsql;
using Stormdrop.Cloud.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class FailureAnswerTests
{
    [Fact]
    public async Task An_unexpected_failure_answers_a_problem_document_and_is_logged_once_with_its_request_id()
    {
        using var logs = new RecordingLogs();
        // Only the ranking query fails, which is what the request below needs; the exception's
        // text is a marker to look for in the answer and in the log.
        await using var server = await StartWithFaultAsync(logs, method => method == nameof(ICloudStore.GetRankingAsync) ? new InvalidOperationException("disk on fire") : null);

        using var response = await server.Client.GetAsync("/v1/leaderboards/LevelRank/results");
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        using var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(ApiErrorCodes.ServerError, problem.RootElement.GetProperty("code").GetString());
        var requestId = problem.RootElement.GetProperty("requestId").GetString();
        Assert.False(string.IsNullOrEmpty(requestId));
        // The cause must stay out of the answer; the client gets only the request id, by which the
        // log entry checked below can be found.
        Assert.DoesNotContain("disk on fire", problem.RootElement.ToString(), StringComparison.Ordinal);

        // Single fails on no match as well as on two, so the exception must be logged once and
        // that same entry must hold the id the client was given.
        var logged = Assert.Single(logs.Entries, entry => entry.Contains("disk on fire", StringComparison.Ordinal));
        Assert.Contains(requestId, logged, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_saturated_database_answers_503_with_retry_after_and_logs_no_error()
    {
        using var logs = new RecordingLogs();
        var unavailable = new StoreUnavailableException("The database has no free connection now.", new NpgsqlException("pool exhausted"));
        // Registration uses other store methods and so still works; the fault is met only by the
        // upload.
        await using var server = await StartWithFaultAsync(logs, method => method == nameof(ICloudStore.UpdateStatisticsAsync) ? unavailable : null);
        var player = await server.RegisterAsync("Busy Uploader");

        using var response = await server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 5 });
        await Problems.AssertAsync(response, HttpStatusCode.ServiceUnavailable, ApiErrorCodes.Unavailable);
        Assert.Equal(TimeSpan.FromSeconds(1), response.Headers.RetryAfter?.Delta);
        // Looks for the level as a word between spaces, so that a message merely containing
        // "Error" inside another word does not count. A busy database is an expected state and
        // must not show up as an error.
        Assert.DoesNotContain(logs.Entries, entry => entry.Contains(" Error ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row has a name to show when a check fails and a key from which the test builds the
    /// exception; the rows hold plain strings, not exception objects.
    /// </summary>
    public static TheoryData<string, string> DatabaseFailures => new()
    {
        { "connection refused", "refused" },
        { "stream read", "stream" },
        { "57P01", "57P01" },
        { "57P03", "57P03" },
        { "25006", "25006" },
        { "08006", "08006" },
        { "pool timeout", "timeout" },
        { "SQLite disk full", "sqlite-full" },
    };

    [Theory]
    [MemberData(nameof(DatabaseFailures))]
    public async Task A_database_that_is_down_restarting_or_read_only_answers_503_with_retry_after_and_a_problem_document(string name, string failure)
    {
        using var logs = new RecordingLogs();
        // The keys in words pick a driver exception, told apart by its inner exception or, for
        // SQLite, by its error code. The others fall to the last case and become the SqlState
        // itself: "57P03" gives a PostgresException with SqlState 57P03.
        Exception error = failure switch
        {
            "refused" => new NpgsqlException("Failed to connect to 127.0.0.1:5432", new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionRefused)),
            "stream" => new NpgsqlException("Exception while reading from stream", new EndOfStreamException("Attempted to read past the end of the stream.")),
            "timeout" => new NpgsqlException("The operation has timed out", new TimeoutException()),
            "sqlite-full" => new Microsoft.Data.Sqlite.SqliteException("SQLite Error 13: 'database or disk is full'.", 13),
            _ => new PostgresException("the server said no", "FATAL", "FATAL", failure),
        };
        // Raised by the database as it is, as a method the store does not wrap would.
        await using var server = await StartWithFaultAsync(logs, method => method == nameof(ICloudStore.GetRankingAsync) ? error : null);

        using var response = await server.Client.GetAsync("/v1/leaderboards/LevelRank/results");
        await Problems.AssertAsync(response, HttpStatusCode.ServiceUnavailable, ApiErrorCodes.Unavailable);
        // Asks only that a delay in seconds is given, not how long it is; the row's name is the
        // message if it is missing.
        Assert.True(response.Headers.RetryAfter?.Delta is not null, name);
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain(logs.Entries, entry => entry.Contains(" Error ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_value_the_database_refuses_answers_400_with_the_reason()
    {
        using var logs = new RecordingLogs();
        // An exception of the same type as some of those answered with 503, so the SqlState must
        // decide: this one is about the value sent, and sending it again would not help.
        var refused = new PostgresException("value out of range: underflow", "ERROR", "ERROR", PostgresErrorCodes.NumericValueOutOfRange);
        await using var server = await StartWithFaultAsync(logs, method => method == nameof(ICloudStore.UpdateStatisticsAsync) ? refused : null);
        var player = await server.RegisterAsync("Out Of Range");

        using var response = await server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 5 });
        await Problems.AssertAsync(response, HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput);
        using var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Contains("outside what the database can store", problem.RootElement.GetProperty("title").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// None of these accept values names JSON, so a server that negotiated the format of its error
    /// answers would send something else or an empty body.
    /// </summary>
    [Theory]
    [InlineData("text/html,application/xhtml+xml")]
    [InlineData("text/plain")]
    [InlineData("application/xml")]
    public async Task Every_5xx_has_its_problem_document_whatever_the_accept_header_asks_for(string accept)
    {
        using var logs = new RecordingLogs();
        var unavailable = new StoreUnavailableException(new StoreFailure(StoreFailureKind.Unavailable, "57P01"), "The database is unavailable now.",
            new PostgresException("terminating connection due to administrator command", "FATAL", "FATAL", PostgresErrorCodes.AdminShutdown));
        // Three store methods fail in different ways, so one server can give both 503 and 500
        // depending on the path asked for.
        await using var server = await StartWithFaultAsync(logs, method => method switch
        {
            nameof(ICloudStore.GetRankingAsync) => unavailable,
            nameof(ICloudStore.GetUserRankAsync) => new InvalidOperationException("a fault of the service"),
            nameof(ICloudStore.FindSessionUserAsync) => new TimeoutException("no answer"),
            _ => null,
        });
        using var anonymous = server.CreateClient(null, null);
        // The rank of a single user is the one request expected to give 500, as its store method
        // throws an InvalidOperationException, which says nothing about the database being
        // unavailable.
        var requests = new (HttpClient Client, string Path, HttpStatusCode Status)[]
        {
            (server.Client, "/v1/leaderboards/LevelRank/results", HttpStatusCode.ServiceUnavailable),
            (anonymous, "/leaderboard/LevelRank", HttpStatusCode.ServiceUnavailable),
            (server.Client, "/v1/leaderboards/LevelRank/users/1/rank", HttpStatusCode.InternalServerError),
            (anonymous, "/readyz", HttpStatusCode.ServiceUnavailable),
        };
        // A new request is built for each path, since an HttpRequestMessage can be sent only once;
        // the accept header is set on it and leaves the shared client's defaults unchanged.
        foreach (var (client, path, status) in requests)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.Accept.ParseAdd(accept);
            using var response = await client.SendAsync(request);
            Assert.Equal(status, response.StatusCode);
            Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
            using var problem = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal((int)status, problem.RootElement.GetProperty("status").GetInt32());
            // The code must follow the status: 503 goes with Unavailable and 500 with ServerError.
            // Retry-After is required for 503 alone.
            Assert.Equal(status == HttpStatusCode.ServiceUnavailable ? ApiErrorCodes.Unavailable : ApiErrorCodes.ServerError,
                problem.RootElement.GetProperty("code").GetString());
            if (status == HttpStatusCode.ServiceUnavailable)
            {
                Assert.NotNull(response.Headers.RetryAfter);
            }
        }
    }

    /// <summary>
    /// Starts a server with its own store wrapped by one that asks the given function, by method
    /// name, for an exception to throw; on null the call goes on to the real store, which is how
    /// tests can register players first.
    /// </summary>
    private static Task<CloudServer> StartWithFaultAsync(RecordingLogs logs, Func<string, Exception?> fault) =>
        CloudServer.StartAsync(logs: logs, replace: services =>
        {
            // The registration is picked up before it is replaced, so the wrapper calls the old
            // factory; asking the provider for ICloudStore there would lead back to the wrapper
            // itself. The last one is taken because that is the one the container would resolve.
            // It must be registered with a factory: for a type or an instance
            // ImplementationFactory is null and the call would throw.
            var real = services.Last(service => service.ServiceType == typeof(ICloudStore));
            services.Replace(ServiceDescriptor.Singleton(provider => FaultyStore.Wrap((ICloudStore)real.ImplementationFactory!(provider), fault)));
        });
}
