/*
 * Sends statistic uploads over HTTP to one server that the whole class shares, and checks what is
 * stored, what is refused and with which status and error code. Rankings outlive the test that
 * filled them, so each test registers its own player and either uploads to a statistic no other
 * test here touches or looks its player up by id. Refusals go through Problems.AssertAsync, which
 * receives the status and the error code expected together.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class StatisticsApiTests(CloudServerFixture fixture) : IClassFixture<CloudServerFixture>
{
    private CloudServer Server => fixture.Server;

    [Fact]
    public async Task Overwrite_false_keeps_the_better_score_and_overwrite_true_replaces_it()
    {
        var player = await Server.RegisterAsync("Rule Keeper");
        // Uploads one score and returns the value the server says is stored, which may differ from
        // the one sent. The checks inside also hold each answer to a single statistic, named Rule
        // and at version 0, so the calls below compare only values.
        async Task<double> UploadAsync(double score, bool overwrite)
        {
            using var response = await Server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["Rule"] = score }, overwrite);
            response.EnsureSuccessStatusCode();
            var body = (await response.Content.ReadFromJsonAsync<StatisticsResponse>())!;
            var stored = Assert.Single(body.Statistics);
            Assert.Equal(("Rule", 0), (stored.Name, stored.Version));
            return stored.Value;
        }

        Assert.Equal(57.0, await UploadAsync(57.0, overwrite: false));
        // The lower 12 is answered with the 57 already held, as a success and not an error; only
        // the last upload, with overwrite true, may lower the value, from 80 to 3.
        Assert.Equal(57.0, await UploadAsync(12.0, overwrite: false));
        Assert.Equal(80.0, await UploadAsync(80.0, overwrite: false));
        Assert.Equal(3.0, await UploadAsync(3.0, overwrite: true));
        // Another test here stores -0.25 under Rule for a different player, so the entry is picked
        // by user id. Single also fails if the player is missing or listed twice.
        Assert.Equal(3.0, (await Server.RankingAsync("Rule")).Results.Single(r => r.User["id"] == player.User.Id).Value);
    }

    [Fact]
    public async Task Concurrent_uploads_of_one_player_end_at_the_maximum()
    {
        var player = await Server.RegisterAsync("Hammering Player");
        // 101 is prime, so the products modulo 101 are the numbers 1 to 100 in scrambled order:
        // 37, 74, 10 and so on. The maximum, 100, comes at i = 30, so a store that simply kept the
        // last upload would be unlikely to end on it.
        var scores = Enumerable.Range(1, 100).Select(i => (double)(i * 37 % 101)).ToArray();
        var responses = await Task.WhenAll(scores.Select(score =>
            Server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["Concurrent"] = score })));
        Assert.All(responses, response => Assert.Equal(HttpStatusCode.OK, response.StatusCode));
        foreach (var response in responses)
        {
            response.Dispose();
        }

        // Assert.Single relies on no other test uploading to Concurrent, and shows that 100
        // parallel uploads by one player leave one entry, not several.
        var entry = Assert.Single((await Server.RankingAsync("Concurrent")).Results);
        Assert.Equal(scores.Max(), entry.Value);
    }

    /// <summary>
    /// The bodies are raw text because a typed request could not express most of them, such as
    /// cut-off JSON, a bare NaN, a quoted number or an array at the root.
    /// </summary>
    [Theory]
    [InlineData("{\"statistics\":{\"LevelRank\":", HttpStatusCode.BadRequest)] // malformed JSON
    [InlineData("{\"statistics\":{\"LevelRank\":NaN},\"overwrite\":false}", HttpStatusCode.BadRequest)]
    [InlineData("{\"statistics\":{\"LevelRank\":\"57\"},\"overwrite\":false}", HttpStatusCode.BadRequest)]
    [InlineData("{\"statistics\":{\"LevelRank\":1e400},\"overwrite\":false}", HttpStatusCode.BadRequest)]
    [InlineData("{\"statistics\":{},\"overwrite\":false}", HttpStatusCode.BadRequest)]
    [InlineData("{\"overwrite\":false}", HttpStatusCode.BadRequest)]
    [InlineData("{\"statistics\":{\"Level Rank\":1},\"overwrite\":false}", HttpStatusCode.BadRequest)]
    [InlineData("{\"statistics\":{\"LevelRank';--\":1},\"overwrite\":false}", HttpStatusCode.BadRequest)]
    [InlineData("[1,2,3]", HttpStatusCode.BadRequest)]
    public async Task Bad_uploads_are_refused(string body, HttpStatusCode status)
    {
        // The random suffix gives each row a nickname of its own on the shared server.
        var player = await Server.RegisterAsync("Bad Uploader " + Guid.NewGuid().ToString("N")[..8]);
        using var request = CloudServer.Authorized(HttpMethod.Post, "/v1/users/me/statistics", player.SessionToken,
            new StringContent(body, Encoding.UTF8, "application/json"));
        using var response = await Server.Client.SendAsync(request);
        await Problems.AssertAsync(response, status, ApiErrorCodes.InvalidInput);
    }

    /// <summary>
    /// The rows sit on both sides of the limits: for LevelRank 0 and 100,000 pass while -1, 100,001
    /// and the fraction 57.5 fail, whereas Rule takes a negative fraction. A name the settings do
    /// not list is refused whatever its value.
    /// </summary>
    [Theory]
    [InlineData("LevelRank", 1.797e308, false)]
    [InlineData("LevelRank", 100_001, false)]
    [InlineData("LevelRank", -1, false)]
    [InlineData("LevelRank", 57.5, false)]
    [InlineData("Unlisted", 1, false)]
    [InlineData("LevelRank", 0, true)]
    [InlineData("LevelRank", 100_000, true)]
    [InlineData("Rule", -0.25, true)]
    public async Task Values_outside_their_statistic_s_kind_and_range_are_refused(string statistic, double value, bool accepted)
    {
        var player = await Server.RegisterAsync("Ranged Uploader " + Guid.NewGuid().ToString("N")[..8]);
        using var response = await Server.UploadAsync(player.SessionToken, new Dictionary<string, double> { [statistic] = value });
        if (accepted)
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }
        else
        {
            await Problems.AssertAsync(response, HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput);
            // The player was registered for this row alone, so their id in the ranking could only
            // come from the upload that was just refused.
            Assert.DoesNotContain(player.User.Id, (await Server.RankingAsync("LevelRank")).Results.Select(r => r.User["id"]));
        }
    }

    [Fact]
    public async Task Oversized_bodies_are_refused()
    {
        var player = await Server.RegisterAsync("Verbose Player");
        // The statistic itself is in range and the JSON is well formed; the 20,000 padding
        // characters are there to make size the reason for refusal, hence 413 and not 400.
        var body = "{\"statistics\":{\"LevelRank\":1},\"overwrite\":false,\"padding\":\"" + new string('x', 20_000) + "\"}";
        using var request = CloudServer.Authorized(HttpMethod.Post, "/v1/users/me/statistics", player.SessionToken,
            new StringContent(body, Encoding.UTF8, "application/json"));
        using var response = await Server.Client.SendAsync(request);
        await Problems.AssertAsync(response, HttpStatusCode.RequestEntityTooLarge, ApiErrorCodes.BodyTooLarge);
    }

    [Fact]
    public async Task Uploads_need_a_session()
    {
        using var response = await Server.UploadAsync("revoked-or-invented", new Dictionary<string, double> { ["LevelRank"] = 1 });
        await Problems.AssertAsync(response, HttpStatusCode.Unauthorized, ApiErrorCodes.SessionInvalid);
    }
}
