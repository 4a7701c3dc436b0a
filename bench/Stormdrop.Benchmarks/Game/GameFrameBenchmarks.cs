using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Resources;
using Stormdrop.Game.Autoplay;
using Stormdrop.Game.Scenes;
using Stormdrop.Game.Settings;
using Stormdrop.Game.UI;

namespace Stormdrop.Benchmarks.Game;

/// <summary>
/// One frame of the whole game in steady play, in a 450 × 800 window with vsync off: the scene
/// with its art and screens, the built-in player steering, the embedded service behind it. The
/// player keeps playing game after game, so a few of the measured frames are of the result screen
/// between games. The baseline is an empty Raylib frame in the same window.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class GameFrameBenchmarks
{
    private string _dataFolder = null!;
    private EmbeddedCloud _cloud = null!;
    private WindowHost _host = null!;
    private GameScene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = Directory.CreateTempSubdirectory("bench-game-").FullName;
        var cloud = Task.Run(() => EmbeddedCloud.StartAsync(_dataFolder));
        _host = new WindowHost(new WindowHostOptions { TargetFrameRate = 0, VSync = false, Resizable = false, LogToFile = false, DataFolder = _dataFolder, Seed = 3 });
        _cloud = cloud.GetAwaiter().GetResult();
        AccountBridge.Settings = new PlatformSettings(_cloud.ClientId, _cloud.ClientToken, _cloud.ServerAddress.ToString());
        var art = ArtStartup.Load(_host, assetServer: null);
        SceneManager.LoadScene("Game", _ => _scene = GameScene.Compose(art));
        _scene.Field.Pilot.Enabled = true;
        AutoplayDriver.Attach(_scene, games: null);

        // Through the login to a running game.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!(_scene.GamingView.IsActiveAndEnabled && _scene.Field.Player.active))
        {
            _host.Step();
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The built-in player did not reach play within a minute.");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AccountBridge.Shutdown();
        _host.Dispose();
        _cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "empty Raylib frame")]
    public void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "game frame in steady play")]
    public void GameFrame() => _host.Step();
}
