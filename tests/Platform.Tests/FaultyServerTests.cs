/*
 * Puts the SDK in front of a local fake server whose answers are incomplete, oversized, slow,
 * wrongly labelled or redirected, and checks the error code that comes out. Most tests follow one
 * path: start a FakeServer with a fixed answer or a handler, build an SDK on the device directory,
 * make a call and inspect the PlatformException. Where state matters, the tests also look at the
 * session on the device and at the requests the server received. Call picks the SDK method for the
 * theory data, while LargeResults and Endless produce the bodies for the size and time limits.
 */
using System.Text;
using Microsoft.AspNetCore.Http;
using Stormdrop.Platform.Internal;
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

/// <summary>The SDK against a service that answers wrongly or with hostile replies: every fault is a PlatformException with a code.</summary>
public sealed class FaultyServerTests : IDisposable
{
    /// <summary>
    /// The nickname has a non-ASCII letter, so decoding the bytes with the wrong charset would show
    /// in the result.
    /// </summary>
    private const string ValidResults = """{"results":[{"rank":0,"value":95,"user":{"id":"4","nickname":"Zoë"}}]}""";
    private const string ValidLogin = """{"user":{"id":"7","nickname":"First Login"},"sessionToken":"first-session-token"}""";
    /// <summary>
    /// The id matches the user that Call passes for \"statistics\" and \"own rank\", so those calls
    /// act for the player who is logged in.
    /// </summary>
    private static readonly StoredSession Stored = new("7", "Stored Player", "stored-session-token");
    private readonly string _device = Directory.CreateTempSubdirectory("stormdrop-sdk-faulty-").FullName;

    public void Dispose() => Directory.Delete(_device, recursive: true);

    /// <summary>Each call that reads an answer; the device has user 7 logged in.</summary>
    private static Task Call(PlatformSdk sdk, string call) => call switch
    {
        "results" => sdk.CreateLeaderboard("LevelRank").GetResultsAsync(),
        "statistics" => sdk.UpdateStatisticsAsync(new PlatformUser("7", "Stored Player"), new Dictionary<string, double> { ["LevelRank"] = 1 }, false),
        "rank" => sdk.CreateLeaderboard("LevelRank").GetUserRankAsync(new PlatformUser("9", "Other Player")),
        "own rank" => sdk.CreateLeaderboard("LevelRank").GetUserRankAsync(new PlatformUser("7", "Stored Player")),
        _ => throw new ArgumentOutOfRangeException(nameof(call)),
    };

    /// <summary>
    /// Each row breaks one thing: the document itself, a required list, an element of it, or a
    /// field of an element. A null nickname is refused, though a missing one is accepted, as the
    /// users from LargeResults show. In the \"rank\" rows the call asks for user 9, so a complete
    /// entry for user 8 is refused too.
    /// </summary>
    [Theory]
    [InlineData("results", "")]
    [InlineData("results", "null")]
    [InlineData("results", "[]")]
    [InlineData("results", "{}")]
    [InlineData("results", """{"results":null}""")]
    [InlineData("results", """{"results":[null]}""")]
    [InlineData("results", """{"results":[{"rank":0,"user":{"id":"4"}}]}""")]
    [InlineData("results", """{"results":[{"rank":0,"value":1}]}""")]
    [InlineData("results", """{"results":[{"rank":0,"value":1,"user":null}]}""")]
    [InlineData("results", """{"results":[{"rank":0,"value":1,"user":{"nickname":"No Id"}}]}""")]
    [InlineData("results", """{"results":[{"rank":0,"value":1,"user":{"id":null}}]}""")]
    [InlineData("results", """{"results":[{"rank":0,"value":1,"user":{"id":""}}]}""")]
    [InlineData("results", """{"results":[{"rank":0,"value":1,"user":{"id":"4","nickname":null}}]}""")]
    [InlineData("results", """{"results":[{"rank":0,"value":1,"user":{"id":"4"},"statistics":[null]}]}""")]
    [InlineData("results", """{"results":[{"rank":0,"value":1,"user":{"id":"4"},"statistics":[{"name":null,"value":1,"version":0}]}]}""")]
    [InlineData("statistics", "{}")]
    [InlineData("statistics", """{"statistics":null}""")]
    [InlineData("statistics", """{"statistics":[null]}""")]
    [InlineData("statistics", """{"statistics":[{"value":1,"version":0}]}""")]
    [InlineData("rank", "{}")]
    [InlineData("rank", """{"entry":null,"around":[]}""")]
    [InlineData("rank", """{"entry":{"rank":3,"value":1,"user":{"id":"9"}}}""")]
    [InlineData("rank", """{"entry":{"rank":3,"value":1,"user":{"id":"9"}},"around":[null]}""")]
    [InlineData("rank", """{"entry":{"rank":3,"value":1,"user":{"id":"8"}},"around":[]}""")]
    [InlineData("own rank", """{"entry":{"rank":3,"value":1,"user":{}},"around":[]}""")]
    public async Task An_incomplete_or_malformed_answer_is_a_server_error(string call, string body)
    {
        await using var server = await FakeServer.AnsweringAsync(200, body);
        // The session file is written before the SDK is built, so user 7 is already logged in at
        // the first call.
        await new SessionFile(_device).WriteAsync(Stored, default);
        using var sdk = server.Sdk(_device);

        var error = await Assert.ThrowsAsync<PlatformException>(() => Call(sdk, call));

        Assert.Equal(PlatformErrorCodes.ServerError, error.Code);
    }

    /// <summary>
    /// The rows spoil either the user or the token. In the last one the JSON escapes decode to a
    /// real line break, which would split a request header if the token were sent in one.
    /// </summary>
    [Theory]
    [InlineData("""{"user":{"id":"","nickname":"Empty Id"},"sessionToken":"second-session-token"}""")]
    [InlineData("""{"user":{"nickname":"No Id"},"sessionToken":"second-session-token"}""")]
    [InlineData("""{"user":null,"sessionToken":"second-session-token"}""")]
    [InlineData("""{"user":{"id":"8","nickname":"No Token"}}""")]
    [InlineData("""{"user":{"id":"8","nickname":"Null Token"},"sessionToken":null}""")]
    [InlineData("""{"user":{"id":"8","nickname":"Empty Token"},"sessionToken":""}""")]
    [InlineData("""{"user":{"id":"8","nickname":"Header Breaking Token"},"sessionToken":"a\r\nX-Evil: 1"}""")]
    public async Task A_bad_login_answer_is_refused_and_the_previous_session_stays(string secondAnswer)
    {
        // Counts the requests so that the first login gets a good answer and later ones the bad
        // answer. Interlocked is used because the server may run its handler on different threads.
        var logins = 0;
        await using var server = await FakeServer.StartAsync(context =>
        {
            context.Response.ContentType = "application/json";
            return context.Response.WriteAsync(Interlocked.Increment(ref logins) == 1 ? ValidLogin : secondAnswer);
        });
        var credentials = new LoginCredentials("Some Player", "long enough", false);
        // Two scripted answers, one for each login call below.
        using var sdk = server.Sdk(_device, new ScriptedPrompt(credentials, credentials));
        await sdk.LoginWithPlatformAccountAsync();

        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.LoginWithPlatformAccountAsync());

        Assert.Equal(PlatformErrorCodes.ServerError, error.Code);
        // The old session has to survive in three places: in the running SDK, in a second SDK that
        // starts from the same directory, and in the session file with its token.
        Assert.Equal("7", (await sdk.GetCurrentUserAsync())!.Id);
        using var nextRun = server.Sdk(_device);
        Assert.Equal(("7", "First Login"), ((await nextRun.GetCurrentUserAsync())!.Id, (await nextRun.GetCurrentUserAsync())!.Nickname));
        Assert.Equal(new StoredSession("7", "First Login", "first-session-token"), await new SessionFile(_device).ReadAsync(default));
    }

    /// <summary>
    /// The problem documents have fields of the wrong type or a charset that does not exist, and
    /// the code must still come out. With a list as its code, for example, the 404 ends as
    /// InvalidInput, while the 401 keeps its readable code although its title is an object. The two
    /// rows with status 200 carry a valid body, so just the declared charset makes them fail.
    /// </summary>
    [Theory]
    [InlineData(400, "application/problem+json", """{"code":400,"title":"Bad request."}""", PlatformErrorCodes.InvalidInput)]
    [InlineData(401, "application/problem+json", """{"code":"wrong_credentials","title":{"text":"Wrong."}}""", PlatformErrorCodes.WrongCredentials)]
    [InlineData(404, "application/problem+json", """{"code":["not_found"],"title":null}""", PlatformErrorCodes.InvalidInput)]
    [InlineData(503, "application/problem+json; charset=x-unknown", """{"code":"invalid_input"}""", PlatformErrorCodes.ServerError)]
    [InlineData(200, "application/json; charset=x-unknown", ValidResults, PlatformErrorCodes.ServerError)]
    [InlineData(200, "application/json; charset=utf-16", ValidResults, PlatformErrorCodes.ServerError)]
    public async Task An_error_document_or_charset_the_sdk_cannot_read_still_ends_with_a_code(int status, string contentType, string body, int code)
    {
        await using var server = await FakeServer.AnsweringAsync(status, body, contentType);
        using var sdk = server.Sdk(_device);

        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync());

        Assert.Equal(code, error.Code);
    }

    /// <summary>
    /// Charset names ignore case and may be quoted, and a missing charset counts as UTF-8 here.
    /// </summary>
    [Theory]
    [InlineData("application/json; charset=UTF-8")]
    [InlineData("application/json; charset=\"utf-8\"")]
    [InlineData("application/json")]
    public async Task A_utf8_answer_is_read_however_the_charset_is_written(string contentType)
    {
        await using var server = await FakeServer.AnsweringAsync(200, ValidResults, contentType);
        using var sdk = server.Sdk(_device);

        var ranking = Assert.Single(await sdk.CreateLeaderboard("LevelRank").GetResultsAsync());

        Assert.Equal(("4", "Zoë", 95.0), (ranking.User.Id, ranking.User.Nickname, ranking.Value));
    }

    /// <summary>
    /// With a declared length the excess can be seen in the headers; without one it shows only
    /// while the body is being read. The row with status 500 sends the same large body as an error
    /// answer.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(200, false)]
    [InlineData(500, true)]
    public async Task An_answer_over_the_size_limit_is_refused_and_the_limit_is_an_option(int status, bool declaredLength)
    {
        // Twice the default limit of 1 MiB and half of the 4 MiB that the second SDK below allows.
        var body = LargeResults(2 * 1024 * 1024);
        await using var server = await FakeServer.StartAsync(async context =>
        {
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            if (declaredLength)
            {
                context.Response.ContentLength = body.Length;
            }
            await context.Response.Body.WriteAsync(body);
        });
        using var sdk = server.Sdk(_device);

        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync());
        Assert.Equal(PlatformErrorCodes.ServerError, error.Code);

        // A 500 would stay an error under any limit, so the larger limit is tried just with the
        // successful status.
        if (status == 200)
        {
            using var roomy = new PlatformSdk(server.Config, new PlatformSdkOptions { DataDirectory = _device, MaxResponseBytes = 4 * 1024 * 1024 });
            // An entry with a five-digit rank takes about 47 bytes, so 2 MiB holds more than
            // 40,000 of them. A count above 10,000 shows that the body was read far into its
            // length.
            Assert.True((await roomy.CreateLeaderboard("LevelRank").GetResultsAsync()).Count > 10_000);
        }
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public async Task An_endless_body_stops_at_the_size_limit(int status)
    {
        long sent = 0;
        // Completed when the handler's loop has ended, which happens once the server notices that
        // the connection is gone.
        var hungUp = new TaskCompletionSource();
        await using var server = await FakeServer.StartAsync(async context =>
        {
            await Endless(context, status, TimeSpan.Zero, bytes => Interlocked.Add(ref sent, bytes));
            hungUp.TrySetResult();
        });
        // The long timeout makes sure that the size limit ends the call and not the clock.
        using var sdk = server.Sdk(_device, timeout: TimeSpan.FromSeconds(30));

        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync());

        // The SDK read up to its 1 MiB limit, gave up well before its timeout and closed the
        // connection rather than reading on. (How much the server got out before it noticed depends
        // on the loopback buffers and the machine's load, so it bounds nothing.)
        Assert.Equal(PlatformErrorCodes.ServerError, error.Code);
        // Endless reports a piece after it is flushed, so 1 MiB stands for 16 pieces of 64 KiB.
        // Interlocked.Read is needed because the handler may still be adding on another thread.
        Assert.True(Interlocked.Read(ref sent) >= 1024 * 1024);
        // Fails with a TimeoutException if the SDK gives up on the answer but leaves the
        // connection open.
        await hungUp.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(500)]
    public async Task A_body_that_trickles_in_times_out(int status)
    {
        // One byte every 50 ms comes to about ten bytes within the 500 ms timeout, far from the
        // size limit. As bytes keep arriving, the timeout has to cover the whole body and not just
        // the wait for the headers.
        await using var server = await FakeServer.StartAsync(context => Endless(context, status, TimeSpan.FromMilliseconds(50), _ => { }));
        using var sdk = server.Sdk(_device, timeout: TimeSpan.FromMilliseconds(500));

        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync());

        Assert.Equal(PlatformErrorCodes.Timeout, error.Code);
    }

    [Fact]
    public async Task A_login_follows_no_redirect_and_sends_its_secrets_nowhere_else()
    {
        // Listens on another loopback address, so a redirect to it leaves the service. It would
        // answer with a valid login, so following the redirect would make the call succeed and the
        // test fail.
        await using var elsewhere = await FakeServer.AnsweringAsync(200, ValidLogin, "application/json", host: "127.0.0.2");
        // The first target is on the other server and the second on the same one; a login must
        // follow neither.
        foreach (var target in new[] { new Uri(elsewhere.Address, "v1/sessions"), new Uri("/v1/sessions-again", UriKind.Relative) })
        {
            await using var server = await FakeServer.StartAsync(context =>
            {
                if (context.Request.Path == "/v1/sessions-again")
                {
                    context.Response.ContentType = "application/json";
                    return context.Response.WriteAsync(ValidLogin);
                }
                // A 307 tells the client to repeat the same method and body, so following it would
                // send the password again.
                context.Response.StatusCode = 307;
                context.Response.Headers.Location = target.ToString();
                return Task.CompletedTask;
            });
            using var sdk = server.Sdk(_device, new ScriptedPrompt(new LoginCredentials("Some Player", "the password", false)));

            var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.LoginWithPlatformAccountAsync());

            Assert.Equal(PlatformErrorCodes.ServerError, error.Code);
            // Assert.Single also proves that no second request reached this server, so the
            // same-host redirect was not followed either.
            Assert.Contains("the password", Assert.Single(server.Received).Body, StringComparison.Ordinal);
            Assert.Null(await sdk.GetCurrentUserAsync());
        }
        Assert.Empty(elsewhere.Received);
    }

    [Fact]
    public async Task A_read_follows_redirects_within_the_service_only()
    {
        await using var elsewhere = await FakeServer.AnsweringAsync(200, ValidResults, "application/json", host: "127.0.0.2");
        // The handler reads this variable at each request, so assigning it further down changes
        // where the running server redirects to.
        var target = "/moved/results";
        await using var server = await FakeServer.StartAsync(context =>
        {
            if (context.Request.Path == "/moved/results")
            {
                context.Response.ContentType = "application/json";
                return context.Response.WriteAsync(ValidResults);
            }
            context.Response.StatusCode = 302;
            context.Response.Headers.Location = target;
            return Task.CompletedTask;
        });
        using var sdk = server.Sdk(_device);

        Assert.Single(await sdk.CreateLeaderboard("LevelRank").GetResultsAsync());
        // The query string is cut off, leaving just the paths: the original request and then the
        // one redirect that was followed.
        Assert.Equal(["/v1/leaderboards/LevelRank/results", "/moved/results"], server.Received.Select(r => r.PathAndQuery.Split('?')[0]));

        target = new Uri(elsewhere.Address, "moved/results").ToString();
        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync());
        Assert.Equal(PlatformErrorCodes.ServerError, error.Code);
        Assert.Empty(elsewhere.Received);
    }

    /// <summary>A results document of about <paramref name="size"/> bytes, valid JSON throughout.</summary>
    private static byte[] LargeResults(int size)
    {
        var json = new StringBuilder("""{"results":[""");
        // The length is checked before an entry is added, so the result ends slightly above the
        // size. The text is plain ASCII, so its length in characters equals its length in bytes.
        for (var rank = 0; json.Length < size; rank++)
        {
            // With three dollar signs a value needs three braces, so the JSON's own single and
            // double braces stay literal.
            json.Append(rank == 0 ? "" : ",").Append($$$"""{"rank":{{{rank}}},"value":1,"user":{"id":"{{{rank + 1}}}"}}""");
        }
        return Encoding.UTF8.GetBytes(json.Append("]}").ToString());
    }

    /// <summary>The start of a results document, then whitespace without end, each piece after <paramref name="delay"/>.</summary>
    private static async Task Endless(HttpContext context, int status, TimeSpan delay, Action<int> sent)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        // Without a delay the pieces are large, to reach the size limit quickly; with one they are
        // a single byte, so that time runs out first.
        var piece = Encoding.ASCII.GetBytes(new string(' ', delay == TimeSpan.Zero ? 64 * 1024 : 1));
        try
        {
            // The open array may be followed by any amount of whitespace in valid JSON, so a
            // parser finds no error in it and a limit has to end the read.
            await context.Response.Body.WriteAsync(Encoding.ASCII.GetBytes("""{"results":["""), context.RequestAborted);
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(piece, context.RequestAborted);
                // Without the flush a single byte could wait in the server's buffer and the client
                // would see no trickle.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                sent(piece.Length);
                await Task.Delay(delay, context.RequestAborted);
            }
        }
        catch (Exception error) when (error is OperationCanceledException or IOException)
        {
            // The SDK hung up, as it should.
        }
    }
}
