/*
 * The cloud service runs inside the test process while the game runs as a process of its own and
 * plays one seeded game against it. PlayAndCheck then looks at the outcome from three sides: the
 * exit code and output, the service's ranking, and the pixels of the saved screenshot. The test
 * method owns both temporary folders.
 */
using System.Text.Json;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Platform;

namespace Stormdrop.EndToEnd.Tests;

public sealed class AutoplayInWindowTests
{
    private static readonly Dictionary<string, string?> ServiceSettings = new() { ["Cloud:PasswordIterations"] = "1000" };

    [WindowFact]
    public async Task The_built_in_player_plays_a_game_in_a_window_against_a_service_and_ends_on_the_ranked_result_screen()
    {
        var serverData = Directory.CreateTempSubdirectory("e2e-cloud-").FullName;
        var device = Directory.CreateTempSubdirectory("e2e-device-").FullName;
        try
        {
            // A separate method, so that its service and reader are disposed before the folders
            // are deleted.
            await PlayAndCheck(serverData, device);
        }
        finally
        {
            Directory.Delete(device, recursive: true);
            Directory.Delete(serverData, recursive: true);
        }
    }

    private static async Task PlayAndCheck(string serverData, string device)
    {
        var screenshot = Path.Combine(device, "result.png");
        await using var cloud = await EmbeddedCloud.StartAsync(serverData, ServiceSettings);

        // Run blocks until the game exits or three minutes pass, so it is moved to a pool thread.
        // A timeout comes back as exit code -1 and fails the next check.
        var (exitCode, output) = await Task.Run(() => GameProgram.Run(
            ["--autoplay", "--games", "1", "--seed", "4", "--screenshot", screenshot, "--data-dir", device, "--server", cloud.ServerAddress.ToString()],
            new Dictionary<string, string>
            {
                ["STORMDROP_PLATFORM_CLIENT_ID"] = cloud.ClientId,
                ["STORMDROP_PLATFORM_CLIENT_TOKEN"] = cloud.ClientToken,
            },
            TimeSpan.FromMinutes(3)));

        Assert.True(exitCode == 0, $"The game exited with {exitCode}:\n{output}");
        Assert.Contains("login success:", output, StringComparison.Ordinal);

        // The score is in the service's ranking, under the account the built-in player made.
        var nickname = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(device, "autoplay-account.json"))).RootElement.GetProperty("Nickname").GetString();
        // The reader gets its own data folder, apart from the files the game left in the device
        // folder.
        using var reader = new PlatformSdk(new PlatformConfig(cloud.ClientId, cloud.ClientToken, cloud.ServerAddress.ToString(), PlatformRegion.MainlandChina),
            new PlatformSdkOptions { DataDirectory = Path.Combine(device, "reader") });
        var ranking = await reader.CreateLeaderboard("LevelRank").GetResultsAsync(selectUserKeys: ["nickname"]);
        // The service started with an empty folder, so the game's player is the only one that can
        // be ranked.
        var entry = Assert.Single(ranking);
        Assert.Equal(nickname, entry.User["nickname"]);
        Assert.True(entry.Value >= 1, $"The game's score was {entry.Value}.");

        // The last frame is the result screen: in the 450 × 800 window its continue button is green
        // at the middle of the button row, the back and skin buttons beside it are lavender.
        using var frame = Texture.FromPngFile(screenshot);
        // The pixel positions below hold only for this window size.
        Assert.Equal((450, 800), (frame.Width, frame.Height));
        AssertGreen(frame.GetPixel(295, 517), "continue");
        AssertLavender(frame.GetPixel(100, 497), "back");
        AssertLavender(frame.GetPixel(400, 500), "skin");
    }

    /// <summary>
    /// Compares channels by margin instead of an exact colour: (0.3, 0.8, 0.5) passes, as 0.8 is
    /// above both 0.6 and 0.65.
    /// </summary>
    private static void AssertGreen(Color c, string what) =>
        Assert.True(c.G > c.R + 0.3f && c.G > c.B + 0.15f, $"The {what} button should be green there, not {c}.");

    /// <summary>
    /// The lower limit on red rejects a pure blue, which would pass the other two comparisons.
    /// </summary>
    private static void AssertLavender(Color c, string what) =>
        Assert.True(c.B > c.R + 0.1f && c.B > c.G + 0.1f && c.R > 0.35f, $"The {what} button should be lavender there, not {c}.");
}
