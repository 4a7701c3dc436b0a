/*
 * Runs the embedded service twice on one data folder to show that accounts, sessions and scores
 * outlive a run. The first run creates a player and uploads 23; the second restores that player
 * from the saved session and uploads 30. Service and SDK share the folder, so both runs must be
 * given the same path.
 */
using Stormdrop.Cloud.Hosting;
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

public sealed class EmbeddedCloudTests
{
    [Fact]
    public async Task The_game_can_host_its_own_leaderboard_and_keep_it_across_runs()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("stormdrop-embedded-").FullName;
        // What is kept across runs is the point here, not how a value is ranked: uploads rank as they come.
        var settings = new Dictionary<string, string?>
        {
            ["Cloud:PasswordIterations"] = "1000",
            ["Cloud:Statistics:LevelRank:RequireVerifiedRun"] = "false",
        };
        try
        {
            // The block ends the first run before the second starts: the SDK is disposed first,
            // then the service, in reverse order of declaration.
            await using (var cloud = await EmbeddedCloud.StartAsync(dataDirectory, settings))
            {
                Assert.True(cloud.ServerAddress.IsLoopback);
                Assert.Matches("^[a-z0-9]{18}$", cloud.ClientId);
                Assert.Matches("^[A-Za-z0-9]{40}$", cloud.ClientToken);
                using var sdk = new PlatformSdk(new PlatformConfig(cloud.ClientId, cloud.ClientToken, cloud.ServerAddress.ToString(), PlatformRegion.MainlandChina),
                    new PlatformSdkOptions { DataDirectory = dataDirectory, LoginPrompt = new ScriptedPrompt(new LoginCredentials("Local Hero", "long enough", true)) });
                var user = await sdk.LoginWithPlatformAccountAsync();
                await sdk.UpdateStatisticsAsync(user, new Dictionary<string, double> { ["LevelRank"] = 23 }, false);
            }
            Assert.True(File.Exists(Path.Combine(dataDirectory, "cloud", "cloud.db")));

            // The next run gets a new port and a new client, but the same database and session.
            await using var again = await EmbeddedCloud.StartAsync(dataDirectory, settings);
            // Without a login prompt here, the user can only come from the session that the first
            // run stored in the folder.
            using var next = new PlatformSdk(new PlatformConfig(again.ClientId, again.ClientToken, again.ServerAddress.ToString(), PlatformRegion.MainlandChina),
                new PlatformSdkOptions { DataDirectory = dataDirectory });
            var returning = (await next.GetCurrentUserAsync())!;
            await next.UpdateStatisticsAsync(returning, new Dictionary<string, double> { ["LevelRank"] = 30 }, false);
            // A single row shows that the second upload replaced the 23 of the same account
            // instead of adding another player.
            var ranking = Assert.Single(await next.CreateLeaderboard("LevelRank").GetResultsAsync(selectUserKeys: ["nickname"]));
            Assert.Equal(("Local Hero", 30.0), (ranking.User["nickname"], ranking.Value));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the service is
            // disposed, which would make deleting the folder fail on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
