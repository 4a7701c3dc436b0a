/*
 * Takes runs through the HTTP API: a player starts a run, receives a ticket, submits replay bytes
 * for it, and the score reaches the ranking once a verdict is stored. xUnit creates an instance
 * for each test, so InitializeAsync gives each one a fresh server and a ManualTime that the tests
 * move by hand. StartAsync and SubmitAsync are the HTTP steps, and AssertRefusedAsync checks a
 * refusal's status and reason. SettleAsync leaves HTTP aside and writes the verdict through the
 * server's own IRunStore.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Stormdrop.Cloud.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

/// <summary>
/// Tickets and the ranking of a statistic that requires verified runs, with no verifier running:
/// the verdicts are written through the store as a verifier writes them.
/// </summary>
public sealed class RunApiTests : IAsyncLifetime
{
    /// <summary>
    /// SettleAsync takes this as the present, so a test that settles a run must not advance the
    /// time before it does.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 5, 1, 12, 0, 0, TimeSpan.Zero);
    private readonly ManualTime _time = new(Start);
    private CloudServer _server = null!;

    /// <summary>
    /// With no local verifiers, the test is the one to lease and settle a run. The zero wait lets a
    /// submission be answered at once, as pending, instead of being held for a verdict that would
    /// not come.
    /// </summary>
    public async Task InitializeAsync() => _server = await CloudServer.StartAsync(new Dictionary<string, string?>
    {
        ["Cloud:Statistics:LevelRank:RequireVerifiedRun"] = "true",
        ["Cloud:Verification:LocalVerifiers"] = "0",
        ["Cloud:Verification:SubmitWait"] = "00:00:00",
    }, _time);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_forged_upload_moves_no_ranking_and_a_verified_run_ranks_with_its_id()
    {
        var player = await _server.RegisterAsync("Forger");
        // The upload is not refused: it answers 200 and leaves the value out, so the empty list is
        // what tells the player that nothing was stored.
        using (var forged = await _server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 500 }))
        {
            Assert.Equal(HttpStatusCode.OK, forged.StatusCode);
            Assert.Empty((await forged.Content.ReadFromJsonAsync<StatisticsResponse>())!.Statistics);
        }
        Assert.DoesNotContain((await _server.RankingAsync("LevelRank")).Results, r => r.User["id"] == player.User.Id);

        var ticket = await StartAsync(player.SessionToken);
        Assert.NotNull(ticket.Seed);
        using (var submitted = await SubmitAsync(player.SessionToken, ticket.RunId, [1, 2, 3]))
        {
            Assert.Equal(RunStates.Pending, (await submitted.Content.ReadFromJsonAsync<RunResponse>())!.State);
        }
        await SettleAsync(ticket.RunId, 30);

        // The same 500 is sent again now that a verified 30 exists. The answer still holds 30, so
        // an upload neither raises nor replaces the verified value.
        using (var forged = await _server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 500 }))
        {
            Assert.Equal(30, Assert.Single((await forged.Content.ReadFromJsonAsync<StatisticsResponse>())!.Statistics).Value);
        }
        var entry = (await _server.RankingAsync("LevelRank")).Results.Single(r => r.User["id"] == player.User.Id);
        Assert.Equal((30.0, ticket.RunId), (entry.Value, entry.RunId));

        // Anyone may check the run and fetch its replay, without the game's client headers.
        using var anonymous = _server.CreateClient(null, null);
        var run = (await anonymous.GetFromJsonAsync<RunResponse>($"/v1/runs/{ticket.RunId}"))!;
        Assert.Equal((RunStates.Verified, 30, player.User.Id, true), (run.State, run.Score, run.User.Id, run.HasTicket));
        Assert.Equal([1, 2, 3], await anonymous.GetByteArrayAsync($"/v1/runs/{ticket.RunId}/replay"));
        var page = await anonymous.GetStringAsync("/leaderboard/LevelRank");
        Assert.Contains($"href=\"/v1/runs/{ticket.RunId}/replay\"", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Misused_tickets_are_refused_with_their_reason()
    {
        var owner = await _server.RegisterAsync("Ticket Owner");
        var other = await _server.RegisterAsync("Ticket Thief");

        // Each case starts a ticket of its own, so that the state one refusal leaves behind cannot
        // decide the next.
        var stolen = await StartAsync(owner.SessionToken);
        await AssertRefusedAsync(await SubmitAsync(other.SessionToken, stolen.RunId, [1]), HttpStatusCode.Forbidden, RunReasons.TicketOfAnotherUser);

        var used = await StartAsync(owner.SessionToken);
        (await SubmitAsync(owner.SessionToken, used.RunId, [1])).Dispose();
        // The run is still pending here, so a ticket is used up by its submission and not by the
        // verdict.
        await AssertRefusedAsync(await SubmitAsync(owner.SessionToken, used.RunId, [2]), HttpStatusCode.Conflict, RunReasons.TicketReused);

        var huge = await StartAsync(owner.SessionToken);
        // The body is 10 * 1024 * 1024 = 10,485,760 bytes, and its content does not matter: the
        // refusal is for size alone.
        await AssertRefusedAsync(await SubmitAsync(owner.SessionToken, huge.RunId, new byte[10 * 1024 * 1024]), HttpStatusCode.RequestEntityTooLarge, RunReasons.TooLarge);
        // The ticket refused for its size was not used up.
        using (var retried = await SubmitAsync(owner.SessionToken, huge.RunId, [1]))
        {
            Assert.Equal(HttpStatusCode.OK, retried.StatusCode);
        }

        var late = await StartAsync(owner.SessionToken);
        // One second past the three hours a ticket lasts. The step is exact because the server
        // reads this same clock.
        _time.Advance(TimeSpan.FromHours(3) + TimeSpan.FromSeconds(1));
        await AssertRefusedAsync(await SubmitAsync(owner.SessionToken, late.RunId, [1]), HttpStatusCode.Gone, RunReasons.TicketExpired);
        // Sent twice on purpose: the first late submission leaves the run rejected, and the second
        // must still hear that the ticket expired, not that it was reused.
        await AssertRefusedAsync(await SubmitAsync(owner.SessionToken, late.RunId, [1]), HttpStatusCode.Gone, RunReasons.TicketExpired);
        var expired = (await _server.Client.GetFromJsonAsync<RunResponse>($"/v1/runs/{late.RunId}"))!;
        Assert.Equal((RunStates.Rejected, RunReasons.TicketExpired), (expired.State, expired.Reason));

        using var unknown = await SubmitAsync(owner.SessionToken, "no-such-run", [1]);
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        // This run was submitted but has no verdict, and a replay is not served before its run is
        // verified.
        using var unverified = await _server.Client.GetAsync($"/v1/runs/{used.RunId}/replay");
        Assert.Equal(HttpStatusCode.NotFound, unverified.StatusCode);
    }

    [Fact]
    public async Task A_game_played_offline_gets_a_run_without_a_ticket_seed()
    {
        var player = await _server.RegisterAsync("Offline Player");
        // StartAsync sends no body, so the request is built here to carry the Offline flag.
        using var request = CloudServer.Authorized(HttpMethod.Post, "/v1/runs", player.SessionToken, JsonContent.Create(new StartRunRequest(Offline: true)));
        using var response = await _server.Client.SendAsync(request);
        var ticket = (await response.Content.ReadFromJsonAsync<RunTicketResponse>())!;

        Assert.Null(ticket.Seed);
        Assert.False((await _server.Client.GetFromJsonAsync<RunResponse>($"/v1/runs/{ticket.RunId}"))!.HasTicket);
    }

    private async Task<RunTicketResponse> StartAsync(string session)
    {
        using var request = CloudServer.Authorized(HttpMethod.Post, "/v1/runs", session);
        using var response = await _server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var ticket = (await response.Content.ReadFromJsonAsync<RunTicketResponse>())!;
        // Exact equality works because the time stands still between the server's reading and this
        // one: a start at 12:00 must expire at 15:00.
        Assert.Equal(_time.GetUtcNow() + TimeSpan.FromHours(3), ticket.ExpiresAt);
        return ticket;
    }

    private Task<HttpResponseMessage> SubmitAsync(string session, string runId, byte[] replay)
    {
        // Not disposed here: the method returns before the send is finished, and disposing the
        // request would dispose the replay content with it. The caller owns the response.
        var request = CloudServer.Authorized(HttpMethod.Put, $"/v1/runs/{runId}", session, new ByteArrayContent(replay));
        // A client that waits for the go-ahead hears a refusal before it sends 10 MB into a closed connection.
        request.Headers.ExpectContinue = true;
        return _server.Client.SendAsync(request);
    }

    /// <summary>Leases the run and settles it verified, as a verifier does.</summary>
    private async Task SettleAsync(string runId, int score)
    {
        var runs = _server.Services.GetRequiredService<IRunStore>();
        // Milliseconds times 1000 gives microseconds, the unit of the lease as well: 10,000,000 of
        // them are ten seconds.
        var now = Start.ToUnixTimeMilliseconds() * 1000;
        var leased = await runs.LeaseRunAsync("test-verifier", now, now + 10_000_000, CancellationToken.None);
        // The lease call names no run, the store hands one out. This check fails if another run is
        // waiting too, so settle a run before submitting the next.
        Assert.Equal(runId, leased?.Id);
        // The verdict is given under the same verifier name and within the lease taken above.
        Assert.True(await runs.CompleteRunAsync(runId, "test-verifier", new RunVerdict(RunStates.Verified, null, score, "b", "p"), now, CancellationToken.None));
    }

    /// <summary>
    /// Takes over the response and disposes it, so callers can pass a submission straight in.
    /// </summary>
    private static async Task AssertRefusedAsync(HttpResponseMessage response, HttpStatusCode status, string reason)
    {
        using (response)
        {
            Assert.Equal(status, response.StatusCode);
            // Values read as object arrive as JsonElement, which does not equal a string; ToString
            // gives the text to compare.
            var problem = await response.Content.ReadFromJsonAsync<Dictionary<string, object>>();
            Assert.Equal((ApiErrorCodes.RunRefused, reason), (problem!["code"].ToString(), problem["reason"].ToString()));
        }
    }
}
