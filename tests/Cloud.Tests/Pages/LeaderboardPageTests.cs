/*
 * Seeds a leaderboard with five nicknames full of markup, quotes and non-Latin letters, then
 * checks that its public page lists them by rank as plain text. InitializeAsync runs before each
 * test but uploads only while the board is empty, so the tests may run in any order on the shared
 * server. One test reads headers and raw HTML over HTTP, another loads the same address in
 * Chromium and reads the DOM; both take the cells out with the generated patterns and compare them
 * with ExpectedOrder.
 */
using System.Net;
using System.Text.RegularExpressions;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Pages;

public sealed partial class LeaderboardPageTests(CloudServerFixture fixture) : IClassFixture<CloudServerFixture>, IAsyncLifetime
{
    // Uploaded in this order; the expected page order is by score, the tie (40) in upload order.
    private static readonly (string Nickname, double Score)[] Players =
    [
        ("<script>x()</script>", 40),
        ("Zoë \"Z\" O'Hara", 95),
        ("雷雨", 40),
        ("x'); DROP TABLE users;--", 72),
        ("&amp; Co", 3),
    ];

    /// <summary>
    /// Must change together with Players: a new player, score or upload order there moves the names
    /// here.
    /// </summary>
    private static readonly string[] ExpectedOrder = ["Zoë \"Z\" O'Hara", "x'); DROP TABLE users;--", "<script>x()</script>", "雷雨", "&amp; Co"];

    private CloudServer Server => fixture.Server;

    private Uri PageAddress => new(Server.BaseAddress, "/leaderboard/Page");

    public async Task InitializeAsync()
    {
        // xUnit calls this for each test while the class fixture keeps one server, so seeding
        // twice would register the same nicknames again. The exact empty body tells an unseeded
        // board.
        if (await Server.Client.GetStringAsync("/v1/leaderboards/Page/results?limit=1") != "{\"results\":[]}")
        {
            return; // seeded by an earlier test of this class
        }
        foreach (var (nickname, score) in Players)
        {
            // Awaited one at a time, so the two scores of 40 are reached in the order of Players.
            var player = await Server.RegisterAsync(nickname);
            (await Server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["Page"] = score })).Dispose();
        }
    }

    public Task DisposeAsync() => Task.CompletedTask;

    [Fact]
    public async Task The_page_lists_ranks_from_one_with_every_nickname_escaped()
    {
        using var anonymous = Server.CreateClient(null, null);
        using var response = await anonymous.GetAsync(PageAddress);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        // GetValues throws when the header is absent, and Single when it has more than one value.
        var policy = response.Headers.GetValues("Content-Security-Policy").Single();
        Assert.StartsWith("default-src 'none'", policy, StringComparison.Ordinal);
        // Without a script-src of its own, the policy leaves scripts to default-src 'none', which
        // forbids them.
        Assert.DoesNotContain("script-src", policy, StringComparison.Ordinal);

        var html = await response.Content.ReadAsStringAsync();
        Assert.Contains("<meta name=\"viewport\"", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;x()&lt;/script&gt;", html, StringComparison.Ordinal);
        // The nickname itself contains an entity, so its ampersand is escaped once more and a
        // browser shows it as typed.
        Assert.Contains("&amp;amp; Co", html, StringComparison.Ordinal);

        // A name cell with a raw '<' in it does not match, so its row would be missing and the
        // comparison would fail.
        var rows = Row().Matches(html).Select(m => (m.Groups["rank"].Value, WebUtility.HtmlDecode(m.Groups["name"].Value), m.Groups["score"].Value)).ToList();
        Assert.Equal(
            ExpectedOrder.Select((name, i) => ((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), name)),
            rows.Select(r => (r.Item1, r.Item2)));
        Assert.Equal(["95", "72", "40", "40", "3"], rows.Select(r => r.Item3));
    }

    [Fact]
    public async Task Unknown_leaderboards_have_no_page()
    {
        using var response = await Server.CreateClient(null, null).GetAsync("/leaderboard/NoSuchBoard");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [ChromiumFact]
    public async Task Chromium_shows_the_top_entries_in_order_as_text()
    {
        var dom = await HeadlessChromium.DumpDomAsync(PageAddress);

        // The browser's own DOM: the markup nickname became a text node, not an element.
        Assert.DoesNotContain("<script>", dom, StringComparison.Ordinal);
        // The dumped DOM is HTML text again, so the names need decoding once before they equal the
        // uploaded ones.
        var names = NameCell().Matches(dom).Select(m => WebUtility.HtmlDecode(m.Groups["name"].Value)).ToList();
        Assert.Equal(ExpectedOrder, names);

        var screenshot = Path.Combine(AppContext.BaseDirectory, "leaderboard-page.png");
        await HeadlessChromium.ScreenshotAsync(PageAddress, screenshot, 412, 915);
        var png = await File.ReadAllBytesAsync(screenshot);
        Assert.True(png.Length > 1000 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', "Chromium wrote no PNG");
    }

    /// <summary>
    /// The cells must follow each other with no whitespace between them, so a change to the page's
    /// row markup needs the same change here.
    /// </summary>
    [GeneratedRegex("<tr><td class=\"rank\">(?<rank>\\d+)</td><td class=\"name\">(?<name>[^<]*)</td><td class=\"score\">(?<score>[^<]*)</td><td class=\"replay\">(?<replay>.*?)</td></tr>")]
    private static partial Regex Row();

    [GeneratedRegex("<td class=\"name\">(?<name>[^<]*)</td>")]
    private static partial Regex NameCell();
}
