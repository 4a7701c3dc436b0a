using Stormdrop.Cloud.Hosting;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;
using Stormdrop.Game.Scenes;
using Stormdrop.Game.Settings;
using Stormdrop.Game.UI;

namespace Stormdrop.Game;

/// <summary>
/// One run of the game: resolves the platform settings, starts the embedded service when no
/// server is set (while the window opens), loads the scene, runs frames until the game quits, and
/// takes everything down again in order.
/// </summary>
public sealed class GameRunner
{
    private readonly GameOptions _options;
    private readonly TextWriter _error;

    public GameRunner(GameOptions options, TextWriter error)
    {
        _options = options;
        _error = error;
    }

    /// <summary>Runs the game; the exit code is 0 after a clean quit and 1 when it could not run.</summary>
    public int Run()
    {
        var dataFolder = Path.GetFullPath(_options.DataDirectory ?? Engine.Storage.DataFolder.Path);
        PlatformSettings settings;
        try
        {
            settings = PlatformSettings.Resolve(_options.Server, Environment.GetEnvironmentVariable, dataFolder);
        }
        catch (InvalidDataException error)
        {
            return Fail(error.Message);
        }

        // The service starts on the pool while the window opens on this thread.
        var cloudStart = settings.UsesEmbeddedService ? Task.Run(() => EmbeddedCloud.StartAsync(dataFolder)) : null;
        EmbeddedCloud? cloud = null;
        GameHost? host = null;
        try
        {
            host = OpenHost(dataFolder);
            if (cloudStart is not null)
            {
                cloud = cloudStart.GetAwaiter().GetResult();
                settings = new PlatformSettings(cloud.ClientId, cloud.ClientToken, cloud.ServerAddress.ToString());
            }

            AccountBridge.Settings = settings;
            SceneManager.LoadScene("Game", _ => GameScene.Compose());
            RunFrames(host);
            return 0;
        }
        catch (Exception error) when (error is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            return Fail(error.Message);
        }
        finally
        {
            PreferenceStore.Close();
            AccountBridge.Shutdown();
            host?.Dispose();
            StopCloud(cloud ?? TryFinish(cloudStart));
        }
    }

    private GameHost OpenHost(string dataFolder) =>
        _options.Headless
            ? new HeadlessHost(1f / 60f, _options.Seed, dataFolder)
            : new WindowHost(new WindowHostOptions
            {
                Width = _options.WindowWidth,
                Height = _options.WindowHeight,
                Seed = _options.Seed,
                DataFolder = dataFolder,
            });

    private void RunFrames(GameHost host)
    {
        var frames = 0;
        while (host.IsRunning)
        {
            var last = _options.Frames is { } limit && frames == limit - 1;
            if (last && _options.Screenshot is { } path)
            {
                host.RequestScreenshot(path);
            }

            Step(host);
            frames++;
            if (last)
            {
                host.RequestQuit();
            }
        }
    }

    private static void Step(GameHost host)
    {
        switch (host)
        {
            case HeadlessHost headless:
                headless.Step();
                break;
            case WindowHost window:
                window.Step();
                break;
        }
    }

    private static EmbeddedCloud? TryFinish(Task<EmbeddedCloud>? start)
    {
        try
        {
            return start?.GetAwaiter().GetResult();
        }
        catch (Exception error) when (error is IOException or InvalidOperationException)
        {
            Log.Warning($"The embedded game service did not start: {error.Message}");
            return null;
        }
    }

    private static void StopCloud(EmbeddedCloud? cloud)
    {
        if (cloud is not null)
        {
            cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private int Fail(string reason)
    {
        _error.WriteLine($"Stormdrop: {reason}");
        return 1;
    }
}
