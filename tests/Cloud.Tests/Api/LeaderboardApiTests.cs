/*
 * Exercises the leaderboard endpoint over HTTP: order, paging, selected fields, refused queries
 * and odd nicknames, plus the health and OpenAPI routes. One server from the class fixture serves
 * all the tests, so what one test uploads is still there for the next. Tests that compare exact
 * results therefore upload to a statistic of their own, such as Ties or Paging. A new test should
 * do the same, or it may change the ranks another one expects.
 */
using System.Net;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class LeaderboardApiTests(CloudServerFixture fixture) : IClassFixture<CloudServerFixture>
{
    private CloudServer Server => fixture.Server;

    [Fact]
    public async Task Ranking_is_by_value_then_by_who_reached_it_first()
    {
        // Uploaded in this order: Early and Late tie at 50, Late reaching it second; Climber reaches 50 last.
        var uploads = new (string Nickname, double Score)[] { ("Early", 50), ("Top", 90), ("Late", 50), ("Low", 5), ("Climber", 10) };
        // Tokens are kept by nickname because Climber and Early upload again as the same player.
        var sessions = new Dictionary<string, string>();
        foreach (var (nickname, score) in uploads)
        {
            sessions[nickname] = (await Server.RegisterAsync("Ties " + nickname)).SessionToken;
            (await Server.UploadAsync(sessions[nickname], new Dictionary<string, double> { ["Ties"] = score })).Dispose();
        }
        (await Server.UploadAsync(sessions["Climber"], new Dictionary<string, double> { ["Ties"] = 50 })).Dispose();
        // A lower score later does not move Early from its place.
        (await Server.UploadAsync(sessions["Early"], new Dictionary<string, double> { ["Ties"] = 1 })).Dispose();

        var results = (await Server.RankingAsync("Ties", "&skip=0&limit=100&selectUserKeys=nickname")).Results;
        // Climber starts at 10 and reaches 50 only after Early and Late, so it is the last of the
        // three ties. Early keeps its 50 and its place despite the later 1.
        Assert.Equal(["Ties Top", "Ties Early", "Ties Late", "Ties Climber", "Ties Low"], results.Select(r => r.User["nickname"]));
        // Ranks start at 0, and tied players get separate, consecutive ranks.
        Assert.Equal([0, 1, 2, 3, 4], results.Select(r => r.Rank));
        Assert.Equal([90.0, 50, 50, 50, 5], results.Select(r => r.Value));
        // The id comes back although only nickname was selected.
        Assert.All(results, r => Assert.Equal(["id", "nickname"], r.User.Keys.Order()));
        // Statistics stays null, not an empty list, when the query names none to include.
        Assert.All(results, r => Assert.Null(r.Statistics));
    }

    [Fact]
    public async Task Skip_and_limit_page_through_the_ranking()
    {
        // Values 1 to 12 from twelve players put value 12 - r at rank r.
        for (var i = 1; i <= 12; i++)
        {
            var player = await Server.RegisterAsync($"Pager {i:00}");
            (await Server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["Paging"] = i })).Dispose();
        }
        var page = (await Server.RankingAsync("Paging", "&skip=3&limit=4")).Results;
        // Ranks count from the top of the whole board, not of the page: skip 3 and limit 4 give
        // ranks 3 to 6 with values 9 to 6.
        Assert.Equal([3, 4, 5, 6], page.Select(r => r.Rank));
        Assert.Equal([9.0, 8, 7, 6], page.Select(r => r.Value));
        // Only 2 of the 12 entries are left after skipping 10, so a short page is returned.
        Assert.Equal(2, (await Server.RankingAsync("Paging", "&skip=10&limit=100")).Results.Count);
        // Skipping exactly the number of entries gives an empty page, not an error.
        Assert.Empty((await Server.RankingAsync("Paging", "&skip=12")).Results);
        // Nothing was uploaded for version 7, which also gives an empty page rather than a 404.
        Assert.Empty((await Server.RankingAsync("Paging", "&version=7")).Results);
    }

    [Fact]
    public async Task Selected_keys_and_included_statistics_come_with_each_ranking()
    {
        var player = await Server.RegisterAsync("Included Player");
        (await Server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["Included"] = 7, ["GemCount"] = 120 })).Dispose();

        // An empty includeKeys is accepted, and a statistic the player does not have, here
        // Unknown, is left out without an error.
        var entry = Assert.Single((await Server.RankingAsync("Included", "&selectUserKeys=nickname,createdAt&includeKeys=&includeStatistics=GemCount,Unknown")).Results);
        Assert.Equal(player.User.Id, entry.User["id"]);
        Assert.True(DateTimeOffset.TryParse(entry.User["createdAt"], System.Globalization.CultureInfo.InvariantCulture, out _));
        // Assert.Single also proves that Included, the ranked statistic itself, is not added to
        // the list, since only GemCount was both asked for and stored.
        Assert.Equal(new StatisticValue("GemCount", 120, 0), Assert.Single(entry.Statistics!));
    }

    /// <summary>
    /// Out-of-range values are refused, not clamped: limit 1000 gives a 400, while 100 is accepted
    /// elsewhere in this class. One key that may not be read refuses the whole request, even next
    /// to a valid one such as nickname. A statistic that names no board is a 404, and the row with
    /// SQL in the path ends the same way.
    /// </summary>
    [Theory]
    [InlineData("LevelRank", "&limit=0", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "&limit=1000", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "&limit=many", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "&skip=-1", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "&version=-2", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "&selectUserKeys=password_hash", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "&selectUserKeys=nickname,sessionToken", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "&includeKeys=sessions", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("LevelRank", "&includeStatistics=a;b", HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput)]
    [InlineData("NoSuchBoard", "", HttpStatusCode.NotFound, ApiErrorCodes.NotFound)]
    [InlineData("LevelRank'%20OR%201=1--", "", HttpStatusCode.NotFound, ApiErrorCodes.NotFound)]
    public async Task Bad_ranking_requests_are_refused(string statistic, string query, HttpStatusCode status, string code)
    {
        // The member type is a valid one here, so a refusal comes from the statistic or the query
        // under test. Each query row brings its own leading ampersand.
        using var response = await Server.Client.GetAsync($"/v1/leaderboards/{statistic}/results?memberType=_User{query}");
        await Problems.AssertAsync(response, status, code);
    }

    [Fact]
    public async Task Member_type_other_than_users_is_refused()
    {
        using var response = await Server.Client.GetAsync("/v1/leaderboards/LevelRank/results?memberType=_Team");
        await Problems.AssertAsync(response, HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput);
    }

    [Fact]
    public async Task Nicknames_made_of_quotes_sql_and_markup_come_back_verbatim()
    {
        string[] nicknames = ["Robert'); DROP TABLE", "\"quoted\" \\ back", "<script>x()</script>"];
        foreach (var nickname in nicknames)
        {
            var player = await Server.RegisterAsync(nickname);
            // The nickname is checked in the registration answer first, then again below as read
            // back through the ranking.
            Assert.Equal(nickname, player.User.Nickname);
            (await Server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 1000 })).Dispose();
        }
        var shown = (await Server.RankingAsync("LevelRank")).Results.Select(r => r.User["nickname"]).ToList();
        // Only presence is checked, since the three players tie at 1000 and the order is not the
        // point here.
        Assert.All(nicknames, nickname => Assert.Contains(nickname, shown));
    }

    [Fact]
    public async Task The_service_describes_itself_and_answers_health_checks()
    {
        // This client carries neither id nor token, so both routes must answer callers without
        // client credentials.
        using var anonymous = Server.CreateClient(null, null);
        Assert.Equal("ok", await anonymous.GetStringAsync("/healthz"));
        var document = await anonymous.GetStringAsync("/openapi/v1.json");
        foreach (var path in new[] { "/v1/accounts", "/v1/sessions", "/v1/users/me", "/v1/sessions/current", "/v1/users/me/statistics", "/v1/leaderboards/{statistic}/results" })
        {
            // The quotes make the path match as a whole JSON string; without them /v1/sessions
            // would also be found inside /v1/sessions/current.
            Assert.Contains($"\"{path}\"", document, StringComparison.Ordinal);
        }
    }
}
