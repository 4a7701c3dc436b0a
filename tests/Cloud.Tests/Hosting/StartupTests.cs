/*
 * Starts the server with several bad settings at once and expects a single exception that reports
 * them all, not just the first.
 */
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Tests.Support;

namespace Stormdrop.Cloud.Tests.Hosting;

public sealed class StartupTests
{
    [Fact]
    public async Task Invalid_settings_stop_the_start_and_name_each_setting()
    {
        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:LoginsPerAddressPerMinute"] = "0",
            ["Cloud:RankingCacheDuration"] = "-00:00:01",
            ["Cloud:Leaderboards:0"] = "Level Rank",
            ["Cloud:Statistics:Upside:Min"] = "5",
            ["Cloud:Statistics:Upside:Max"] = "1",
        }));
        // Five entries give four failures, since Min 5 and Max 1 are wrong only as a pair. The
        // space added below makes the whole name match, so Cloud:Leaderboards:0 would not pass for
        // Cloud:Leaderboards.
        Assert.Equal(4, error.Failures.Count());
        foreach (var setting in new[] { "Cloud:LoginsPerAddressPerMinute", "Cloud:RankingCacheDuration", "Cloud:Leaderboards", "Cloud:Statistics:Upside" })
        {
            Assert.Contains(error.Failures, failure => failure.StartsWith(setting + " ", StringComparison.Ordinal));
        }
    }
}
