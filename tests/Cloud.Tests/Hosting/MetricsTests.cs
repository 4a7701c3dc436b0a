/*
 * Checks the metrics endpoint from both sides: what it reports when a management address is
 * configured, and that it is absent without one. The first test makes a known set of uploads,
 * logins and rank reads on the public address, then scrapes the management address and compares
 * the counters. The requests must all come before the scrape, since the text is read once. It ends
 * by asking each address for what belongs to the other.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Hosting;

public sealed class MetricsTests
{
    [Fact]
    public async Task Metrics_are_served_on_the_management_address_only_and_count_what_the_service_answered()
    {
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:ManagementUrls"] = "http://127.0.0.1:0",
            ["Cloud:LoginFailuresPerNicknameAndAddress"] = "1",
            ["Cloud:RankingCacheDuration"] = "00:01:00",
        });
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read from the running ManagementServer.
        var management = new Uri(Assert.Single(server.Services.GetRequiredService<ManagementServer>().Addresses));
        var player = await server.RegisterAsync("Measured Player");
        (await server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 12 })).Dispose();
        (await server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = -1 })).Dispose();
        // One login for each outcome: the first succeeds, the second is the single failure the
        // setting allows, and the third is refused by the limit. The counters below expect exactly
        // 1 of each, so another login here would change them.
        foreach (var password in new[] { "correct horse", "wrong horse", "wrong again" })
        {
            (await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Measured Player", password))).Dispose();
        }

        // The first page read goes to the database, the same page again within the cache's second is the cache's.
        await server.RankingAsync("LevelRank");
        // The cache is set to last a minute, so this read finds the page there even on a slow
        // machine.
        await server.RankingAsync("LevelRank");
        using (var ownRank = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/leaderboards/LevelRank/users/me/rank", player.SessionToken)))
        {
            Assert.Equal(HttpStatusCode.OK, ownRank.StatusCode);
        }

        using var http = new HttpClient();
        var scrape = await http.GetStringAsync(new Uri(management, "/metrics"));
        foreach (var line in new[]
        {
            "stormdrop_cloud_uploads_total{otel_scope_name=\"Stormdrop.Cloud\",outcome=\"stored\"} 1",
            "stormdrop_cloud_uploads_total{otel_scope_name=\"Stormdrop.Cloud\",outcome=\"refused\"} 1",
            "stormdrop_cloud_logins_total{otel_scope_name=\"Stormdrop.Cloud\",outcome=\"succeeded\"} 1",
            "stormdrop_cloud_logins_total{otel_scope_name=\"Stormdrop.Cloud\",outcome=\"wrong_credentials\"} 1",
            "stormdrop_cloud_logins_total{otel_scope_name=\"Stormdrop.Cloud\",outcome=\"rate_limited\"} 1",
            "stormdrop_cloud_rate_limit_refusals_total{otel_scope_name=\"Stormdrop.Cloud\",attempt=\"login\"} 1",

        })
        {
            Assert.Contains(line, scrape, StringComparison.Ordinal);
        }
        // Rank reads by where they were answered; other services of the test run may add to these
        // series (the exporter listens to the meter by name), so only their presence is certain.
        foreach (var series in new[] { "kind=\"page\",source=\"database\"", "kind=\"page\",source=\"cache\"", "kind=\"own_rank\",source=\"database\"" })
        {
            // The last part matches the first digit of the count, so 0 fails while 1 and 12 both
            // pass.
            Assert.Matches($"stormdrop_cloud_rank_reads_total{{otel_scope_name=\"Stormdrop.Cloud\",{System.Text.RegularExpressions.Regex.Escape(series)}}} [1-9]", scrape);
        }

        // The libraries' own instruments: requests, the runtime.
        Assert.Contains("http_server_request_duration_seconds_count{", scrape, StringComparison.Ordinal);
        Assert.Contains("dotnet_gc_collections_total", scrape, StringComparison.Ordinal);

        // Nothing of it on the public address, and nothing but it on the management one.
        using (var publicMetrics = await server.Client.GetAsync("/metrics"))
        {
            Assert.Equal(HttpStatusCode.NotFound, publicMetrics.StatusCode);
        }
        // The Host header names the management address, but the connection goes to the public one.
        // A 404 shows that the listener reached decides what is served, not the header a client
        // sends.
        using var publicRequest = new HttpRequestMessage(HttpMethod.Get, "/metrics") { Headers = { Host = management.Authority } };
        using (var spoofed = await server.Client.SendAsync(publicRequest))
        {
            Assert.Equal(HttpStatusCode.NotFound, spoofed.StatusCode);
        }
        // The management address has to answer 404 to a path of the service's own API, even though
        // the host is up.
        using var api = await http.GetAsync(new Uri(management, "/healthz"));
        Assert.Equal(HttpStatusCode.NotFound, api.StatusCode);
    }

    [Fact]
    public async Task Without_a_management_address_nothing_listens_and_nothing_is_collected()
    {
        await using var server = await CloudServer.StartAsync();
        // GetService gives null for a type that is not registered, where GetRequiredService would
        // throw.
        Assert.Null(server.Services.GetService<ManagementServer>());
        Assert.Null(server.Services.GetService<OpenTelemetry.Metrics.MeterProvider>());
        // A hosted service may be registered under its interface alone, which the lookup by its
        // own type would not find, so the list is searched as well.
        Assert.DoesNotContain(server.Services.GetServices<IHostedService>(), service => service is ManagementServer);
        using var metrics = await server.Client.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.NotFound, metrics.StatusCode);
    }
}
