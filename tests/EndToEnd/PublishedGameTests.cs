using Stormdrop.Engine.Rendering;
using Stormdrop.Tools.Bundler;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>
/// The published linux-x64 build in a window: its own runtime and package inside, the art an asset
/// server offers taken at start and kept for the next, and a package that fails its check left
/// unused. The hero waits for the start on the main screen, orange in the art the game ships.
/// </summary>
public sealed class PublishedGameTests(PublishedGame game) : IClassFixture<PublishedGame>, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    private readonly string _scratch = Directory.CreateTempSubdirectory("e2e-art-").FullName;

    [Fact]
    public void The_published_folder_holds_the_runtime_the_package_and_the_start_up_resources()
    {
        foreach (var file in new[] { "Stormdrop", "libcoreclr.so", "Microsoft.AspNetCore.dll", "Resources/bundles/builtin-files.json", "Resources/bundles/main/main.version", "Resources/Startup/backdrop.png" })
        {
            Assert.True(File.Exists(Path.Combine(game.Folder, file)), $"{file} is missing from the published folder.");
        }

        // The art ships only inside the package.
        Assert.False(Directory.Exists(Path.Combine(game.Folder, "Resources", "Sprites")));
    }

    [WindowFact]
    public async Task The_hero_recoloured_on_the_asset_server_is_drawn_at_start_and_at_the_next_start_without_the_server()
    {
        var device = Path.Combine(_scratch, "device");
        var (shipped, shippedOutput) = Play(device, "shipped.png");
        Assert.Equal(HeroColour.Orange, Hero(shipped, shippedOutput));

        var served = Path.Combine(_scratch, "served");
        var version = ArtPackage.BuildWithRecolouredHero(_scratch, served);
        string address;
        await using (var server = await AssetServer.StartAsync(served, "http://127.0.0.1:0"))
        {
            address = server.BaseAddress;
            var (fresh, freshOutput) = Play(device, "fresh.png", "--asset-server", address);
            Assert.Contains($"initialised in Host mode, manifest version {version}", freshOutput, StringComparison.Ordinal);
            Assert.Equal(HeroColour.Blue, Hero(fresh, freshOutput));
        }

        // The server is gone; the setting names it still: the last package used is there.
        var (kept, keptOutput) = Play(device, "kept.png", environment: ("STORMDROP_ASSET_SERVER", new Uri(address).Authority));
        Assert.Contains($"runs on its last cached manifest {version}", keptOutput, StringComparison.Ordinal);
        Assert.Equal(HeroColour.Blue, Hero(kept, keptOutput));
    }

    [WindowFact]
    public async Task A_package_changed_after_its_build_is_refused_and_the_game_keeps_its_built_in_art()
    {
        var served = Path.Combine(_scratch, "served");
        ArtPackage.BuildWithRecolouredHero(_scratch, served);
        ArtPackage.Tamper(served);
        await using var server = await AssetServer.StartAsync(served, "http://127.0.0.1:0");

        var (shot, output) = Play(Path.Combine(_scratch, "device"), "tampered.png", "--asset-server", server.BaseAddress);

        var refusals = output.Split('\n').Where(line => line.Contains("The art from the asset server", StringComparison.Ordinal)).ToArray();
        var refusal = Assert.Single(refusals);
        Assert.Contains("the game runs on the art it ships with", refusal, StringComparison.Ordinal);
        Assert.Equal(HeroColour.Orange, Hero(shot, output));
    }

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    private (string Screenshot, string Output) Play(string device, string screenshot, params string[] args) =>
        Play(device, screenshot, environment: null, args);

    private (string Screenshot, string Output) Play(string device, string screenshot, (string Name, string Value)? environment, params string[] args)
    {
        var path = Path.Combine(_scratch, screenshot);
        var (exitCode, output) = game.Run(["--frames", "60", "--screenshot", path, "--data-dir", device, .. args], Timeout, environment);
        Assert.True(exitCode == 0, $"The published game exited with {exitCode}:\n{output}");
        return (path, output);
    }

    /// <summary>The colour the hero's coat has where it waits above the first platform (450 × 800 window).</summary>
    private static HeroColour Hero(string screenshot, string output)
    {
        using var frame = Texture.FromPngFile(screenshot);
        Assert.Equal((450, 800), (frame.Width, frame.Height));
        int orange = 0, blue = 0;
        for (var y = 190; y < 265; y++)
        {
            for (var x = 180; x < 270; x++)
            {
                var c = frame.GetPixel(x, y);
                orange += c is { R: > 0.8f, G: > 0.35f and < 0.8f, B: < 0.3f } ? 1 : 0;
                blue += c is { B: > 0.6f, R: < 0.25f, G: > 0.15f and < 0.6f } ? 1 : 0;
            }
        }

        // The boots are blue in both; the coat decides.
        return (orange, blue) switch
        {
            _ when orange > 300 && blue * 10 < orange => HeroColour.Orange,
            _ when blue > 300 && orange * 10 < blue => HeroColour.Blue,
            _ => throw new Xunit.Sdk.XunitException($"No hero of one colour in {screenshot}: {orange} orange and {blue} blue pixels.\n{output}"),
        };
    }

    private enum HeroColour
    {
        Orange,
        Blue,
    }
}
