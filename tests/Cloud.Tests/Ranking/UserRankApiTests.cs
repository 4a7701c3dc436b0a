/*
 * Asks for one user's place on a leaderboard, by id and as the logged-in user, and checks the
 * neighbours returned with it as well as the refusals. Every test case starts its own server, so
 * the expected ranks depend only on the players that the case registers.
 */
using System.Net;
using System.Net.Http.Json;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Ranking;

public sealed class UserRankApiTests : IAsyncLifetime
{
    private CloudServer _server = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this server is never
    /// shared; that keeps the exact ranks below valid.
    /// </summary>
    public async Task InitializeAsync() => _server = await CloudServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_user_gets_their_rank_and_the_places_around_it()
    {
        var players = new List<SessionResponse>();
        foreach (var score in new double[] { 10, 50, 30, 40, 20 })
        {
            var player = await _server.RegisterAsync($"Own {score}");
            (await _server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = score })).Dispose();
            players.Add(player);
        }
        // The third score uploaded was 30. Sorted from the top the board reads 50, 40, 30, 20, 10,
        // so this player has rank 2, counted from zero.
        var thirty = players[2];

        var byId = await _server.Client.GetFromJsonAsync<UserRankResponse>($"/v1/leaderboards/LevelRank/users/{thirty.User.Id}/rank?around=1&selectUserKeys=nickname,createdAt");
        Assert.Equal((2, 30.0, "Own 30"), (byId!.Entry.Rank, byId.Entry.Value, byId.Entry.User["nickname"]));
        Assert.Contains("createdAt", byId.Entry.User.Keys);
        // around=1 adds one place on each side of the user, who is part of the list too: ranks 1,
        // 2 and 3.
        Assert.Equal([(1, 40.0), (2, 30), (3, 20)], byId.Around.Select(r => (r.Rank, r.Value)));

        // This player scored 50 and leads the board, so there is nobody above to list.
        using var mine = CloudServer.Authorized(HttpMethod.Get, "/v1/leaderboards/LevelRank/users/me/rank", players[1].SessionToken);
        using var answer = await _server.Client.SendAsync(mine);
        var own = (await answer.Content.ReadFromJsonAsync<UserRankResponse>())!;
        Assert.Equal(0, own.Entry.Rank);
        Assert.Equal([50.0, 40, 30], own.Around.Select(r => r.Value)); // two below by default, none above the first
    }

    /// <summary>
    /// No player is registered for the rows with a literal id, so the expected codes also show
    /// which problem is reported first: a bad query or an unknown board wins over the user not
    /// being ranked. The me row fails because the request carries no session token.
    /// </summary>
    [Theory]
    [InlineData("LevelRank", "{unranked}", "", HttpStatusCode.NotFound, ApiErrorCodes.NotRanked)]
    [InlineData("LevelRank", "999999", "", HttpStatusCode.NotFound, ApiErrorCodes.NotRanked)]
    [InlineData("NoSuchBoard", "1", "", HttpStatusCode.NotFound, ApiErrorCodes.NotFound)]
    [InlineData("LevelRank", "1", "?around=11", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "1", "?around=-1", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "1", "?selectUserKeys=password_hash", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "abc", "", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "-4", "", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "me", "", HttpStatusCode.Unauthorized, ApiErrorCodes.SessionInvalid)]
    public async Task Bad_or_unanswerable_rank_requests_are_refused(string statistic, string userId, string query, HttpStatusCode status, string code)
    {
        // Attribute arguments must be constants, so the row holds a placeholder that is exchanged
        // for the id of a player who registers but uploads no score.
        if (userId == "{unranked}")
        {
            userId = (await _server.RegisterAsync("Own Unranked")).User.Id;
        }
        using var response = await _server.Client.GetAsync($"/v1/leaderboards/{statistic}/users/{userId}/rank{query}");
        await Problems.AssertAsync(response, status, code);
    }
}
