/*
 * Serves one leaderboard as a complete HTML document built in memory. The route handler checks the
 * statistic against the catalog, reads the first entries of the current version from the store,
 * sets the response headers and passes the entries to Render. Render touches neither store nor
 * request, so its output depends on its arguments alone.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using Stormdrop.Cloud.Catalogs;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Pages;

/// <summary>
/// The public top-100 page: plain HTML that needs no script, fits a phone screen, and encodes every
/// nickname, so a name made of markup shows as text.
/// </summary>
internal static class LeaderboardPage
{
    /// <summary>
    /// Both the row limit of the store query and the number in the page's heading.
    /// </summary>
    public const int Size = 100;

    // Inline styles only, and no script at all: the page's policy forbids everything else.
    private const string SecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static IEndpointRouteBuilder MapLeaderboardPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/leaderboard/{statistic}", RenderAsync).ExcludeFromDescription();
        return app;
    }

    private static async Task<Results<ContentHttpResult, NotFound>> RenderAsync(string statistic, HttpContext context, ICloudStore store,
        LeaderboardCatalog leaderboards, CancellationToken cancellationToken)
    {
        // The name comes from the URL, so an unknown one ends here as a 404 before it costs a
        // store query.
        if (!leaderboards.Contains(statistic))
        {
            return TypedResults.NotFound();
        }
        var entries = await store.GetRankingAsync(statistic, StatisticVersions.Current, 0, Size, cancellationToken);
        context.Response.Headers.ContentSecurityPolicy = SecurityPolicy;
        context.Response.Headers.XContentTypeOptions = "nosniff";
        // Browsers and shared caches may reuse the page for ten seconds, so a new score or a
        // removed player can show that much late.
        context.Response.Headers.CacheControl = "public, max-age=10";
        return TypedResults.Content(Render(statistic, entries), "text/html; charset=utf-8");
    }

    /// <summary>The page; a row whose value a verified run made links that run's replay file.</summary>
    public static string Render(string statistic, IReadOnlyList<RankedEntry> entries)
    {
        var title = WebUtility.HtmlEncode(statistic);
        // Only a starting capacity, to spare regrowth: 100 entries reserve 4096 + 12800 = 16896
        // characters, and longer content still fits.
        var html = new StringBuilder(4096 + entries.Count * 128);
        // With two dollar signs only doubled braces interpolate, so the single braces of the CSS
        // stay literal.
        html.Append(CultureInfo.InvariantCulture, $$"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Stormdrop · {{title}}</title>
            <style>
            body { margin: 0; font: 16px/1.4 system-ui, sans-serif; background: #10151f; color: #e8edf5; }
            main { max-width: 32rem; margin: 0 auto; padding: 1rem; }
            h1 { font-size: 1.4rem; margin: 0 0 1rem; }
            table { width: 100%; border-collapse: collapse; }
            th, td { padding: .45rem .5rem; text-align: left; border-bottom: 1px solid #243049; }
            td.rank, th.rank { width: 3rem; color: #9fb1cf; }
            td.score, th.score { text-align: right; font-variant-numeric: tabular-nums; }
            td.name { overflow-wrap: anywhere; overflow: hidden; }
            tr:nth-child(-n+3) td.rank { color: #ffd166; font-weight: bold; }
            p.empty { color: #9fb1cf; }
            </style>
            </head>
            <body>
            <main>
            <h1>Stormdrop · {{title}} · top {{Size}}</h1>

            """);
        if (entries.Count == 0)
        {
            html.Append("<p class=\"empty\">No scores yet.</p>\n");
        }
        else
        {
            html.Append("<table>\n<thead><tr><th class=\"rank\">#</th><th>Player</th><th class=\"score\">Score</th><th class=\"replay\">Replay</th></tr></thead>\n<tbody>\n");
            foreach (var entry in entries)
            {
                // Run ids are base64url, but they are encoded like any stored text all the same.
                var replay = entry.RunId is { } runId
                    ? $"<a href=\"/v1/runs/{WebUtility.HtmlEncode(Uri.EscapeDataString(runId))}/replay\">replay</a>"
                    : "";
                // Ranks count from zero, so rank 0 prints as 1. The number comes from the entry,
                // not the row's position: where the store leaves out a deleted user, the ranks
                // show a gap, such as 1 then 3, while the highlight still falls on the first three
                // rows. Values keep at most two decimals with a point in every locale: 1234.5
                // stays 1234.5, 12.346 becomes 12.35.
                html.Append(CultureInfo.InvariantCulture,
                    $"<tr><td class=\"rank\">{entry.Rank + 1}</td><td class=\"name\">{WebUtility.HtmlEncode(entry.Nickname)}</td><td class=\"score\">{entry.Value.ToString("0.##", CultureInfo.InvariantCulture)}</td><td class=\"replay\">{replay}</td></tr>\n");
            }
            html.Append("</tbody>\n</table>\n");
        }
        html.Append("</main>\n</body>\n</html>\n");
        return html.ToString();
    }
}
