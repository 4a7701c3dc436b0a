/*
 * Pins down the requests GetUserRankAsync sends and how it maps the replies, using a FakeServer
 * that gives one fixed answer and records what it received. To appear logged in, a test writes a
 * StoredSession through SessionFile before creating the SDK, so no login request is mixed in. A
 * user whose id matches the stored session is asked for as "me" with the bearer token; otherwise
 * the id goes into the path and no Authorization header is sent.
 */
using Microsoft.AspNetCore.Http;
using Stormdrop.Platform.Internal;
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

/// <summary>The own-rank call against a stand-in for the service: what it asks, and what it makes of the answers.</summary>
public sealed class UserRankTests : IDisposable
{
    /// <summary>
    /// The player's own entry appears twice, as "entry" and again in the middle of "around", with
    /// one neighbour on each side.
    /// </summary>
    private const string RankOfNine = """
        {"entry":{"rank":41,"value":57,"user":{"id":"9","nickname":"Nine"}},
         "around":[{"rank":40,"value":58,"user":{"id":"3","nickname":"Three"}},
                   {"rank":41,"value":57,"user":{"id":"9","nickname":"Nine"}},
                   {"rank":42,"value":50,"user":{"id":"5","nickname":"Five"}}]}
        """;

    private readonly string _device = Directory.CreateTempSubdirectory("stormdrop-sdk-rank-").FullName;

    public void Dispose() => Directory.Delete(_device, recursive: true);

    [Fact]
    public async Task Another_user_is_looked_up_by_id_without_the_session_and_the_logged_in_one_with_it()
    {
        await using var server = await FakeServer.AnsweringAsync(200, RankOfNine);
        // The folder holds no session yet, so user 9 is a stranger to this SDK even though the
        // same id is the logged-in user further down.
        using (var someoneElse = server.Sdk(_device))
        {
            Assert.NotNull(await someoneElse.CreateLeaderboard("LevelRank").GetUserRankAsync(new PlatformUser("9", "Nine"), around: 1, selectUserKeys: ["nickname"]));
        }
        // The id must equal that of the user passed below; this match is what selects the "me"
        // path.
        await new SessionFile(_device).WriteAsync(new StoredSession("9", "Nine", "session-of-nine"), default);
        using var sdk = server.Sdk(_device);

        var mine = await sdk.CreateLeaderboard("LevelRank").GetUserRankAsync(new PlatformUser("9", "Nine"));

        Assert.NotNull(mine);
        // The queue keeps arrival order, so the first request is the lookup by id and the last is
        // the own-rank call.
        var (lookup, own) = (server.Received.First(), server.Received.Last());
        Assert.Equal("/v1/leaderboards/LevelRank/users/9/rank?around=1&selectUserKeys=nickname", lookup.PathAndQuery);
        Assert.False(lookup.Headers.ContainsKey("Authorization"));
        // Called with defaults, the request still spells out both parameters: around is 2 and the
        // key list is empty.
        Assert.Equal("/v1/leaderboards/LevelRank/users/me/rank?around=2&selectUserKeys=", own.PathAndQuery);
        Assert.Equal("Bearer session-of-nine", own.Headers["Authorization"]);
        Assert.Equal((41, "Nine", 57.0), (mine.Entry.Rank, mine.Entry.User.Nickname, mine.Entry.Value));
        // Neighbours keep the order of the reply, and the player stays in the list.
        Assert.Equal([(40, "3"), (41, "9"), (42, "5")], mine.Around.Select(r => (r.Rank, r.User.Id)));
    }

    /// <summary>
    /// The two 404 rows differ only in the "code" of the body, so the status alone cannot decide
    /// between null and NotFound. A null expected code stands for "returns null, does not throw".
    /// </summary>
    [Theory]
    [InlineData(404, """{"code":"not_ranked","title":"Not ranked."}""", null)]
    [InlineData(404, """{"code":"not_found","title":"No such leaderboard."}""", PlatformErrorCodes.NotFound)]
    [InlineData(400, """{"code":"invalid_input","title":"around is 0 to 10."}""", PlatformErrorCodes.InvalidInput)]
    [InlineData(503, """{"code":"unavailable","title":"Busy."}""", PlatformErrorCodes.ServerError)]
    public async Task Not_ranked_is_null_and_every_other_refusal_keeps_its_code(int status, string problem, int? code)
    {
        await using var server = await FakeServer.AnsweringAsync(status, problem, "application/problem+json");
        using var sdk = server.Sdk(_device);
        // Started outside ThrowsAsync, so a refusal has to arrive through the task; an exception
        // thrown directly by the call would fail the test here.
        var call = sdk.CreateLeaderboard("LevelRank").GetUserRankAsync(new PlatformUser("9", "Nine"));

        if (code is null)
        {
            Assert.Null(await call);
        }
        else
        {
            Assert.Equal(code, (await Assert.ThrowsAsync<PlatformException>(() => call)).Code);
        }
    }

    [Fact]
    public async Task An_ended_session_is_cleared_by_the_own_rank_call()
    {
        await using var server = await FakeServer.AnsweringAsync(401, """{"code":"session_invalid","title":"Log in again."}""", "application/problem+json");
        // The stored id 9 makes the call below use the session; a lookup by id would have none to
        // clear.
        await new SessionFile(_device).WriteAsync(new StoredSession("9", "Nine", "session-of-nine"), default);
        using var sdk = server.Sdk(_device);

        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetUserRankAsync(new PlatformUser("9", "Nine")));

        Assert.Equal(PlatformErrorCodes.SessionExpired, error.Code);
        // The 401 must not only raise but also remove the stored session, so the SDK no longer
        // reports a user.
        Assert.Null(await sdk.GetCurrentUserAsync());
    }
}
