using Stormdrop.Cloud.Hosting;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;
using Stormdrop.Game.Autoplay;
using Stormdrop.Game.Scenes;
using Stormdrop.Game.Settings;
using Stormdrop.Game.UI;
using Stormdrop.Gameplay.Replays;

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
    private bool _finished;
    private bool _recorded;

    public GameRunner(GameOptions options, TextWriter error)
    {
        _options = options;
        _error = error;
    }

    /// <summary>Runs the game; the exit code is 0 after a clean quit and 1 when it could not run.</summary>
    public int Run()
    {
        if (_options.Headless || _options.Replay is not null)
        {
            // The window host quiets the drawing library's notes the same way; with no window they would be all it prints.
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }

        if (_options.Replay is { } replayFile)
        {
            return RunReplay(replayFile);
        }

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

        // Ctrl+C ends the run like closing the window: the service stops and the preferences are written.
        ConsoleCancelEventHandler interrupt = (_, e) =>
        {
            e.Cancel = true;
            host?.RequestQuit();
        };
        Console.CancelKeyPress += interrupt;
        try
        {
            host = OpenHost(dataFolder);
            if (cloudStart is not null)
            {
                cloud = cloudStart.GetAwaiter().GetResult();
                settings = new PlatformSettings(cloud.ClientId, cloud.ClientToken, cloud.ServerAddress.ToString());
            }

            AccountBridge.Settings = settings;
            GameScene scene = null!;
            SceneManager.LoadScene("Game", _ => scene = GameScene.Compose());
            var recorder = _options.Record is null ? null : ReplayRecorder.Attach(scene.Field, host.Seed);
            if (_options.Autoplay)
            {
                scene.Field.Pilot.Enabled = true;
                AutoplayDriver.Attach(scene, _options.Games).Finished += () => _finished = true;
            }

            RunFrames(host, recorder);
            if (recorder is not null && !_recorded)
            {
                return Fail($"No game was finished, so nothing was recorded to {_options.Record}.");
            }

            return 0;
        }
        catch (Exception error)
        {
            // The one place that turns any failure of the run into its reason and exit code 1.
            return Fail(error.Message);
        }
        finally
        {
            Console.CancelKeyPress -= interrupt;
            PreferenceStore.Close();
            AccountBridge.Shutdown();
            host?.Dispose();
            StopCloud(cloud ?? TryFinish(cloudStart));
        }
    }

    private GameHost OpenHost(string dataFolder)
    {
        if (_options.Headless)
        {
            return new HeadlessHost(1f / 60f, _options.Seed, dataFolder);
        }

        return new WindowHost(new WindowHostOptions
        {
            Width = _options.WindowWidth,
            Height = _options.WindowHeight,
            Seed = _options.Seed,
            DataFolder = dataFolder,
        });
    }

    /// <summary>Runs frames until the window closes, the frame count is reached or the built-in player is done; the screenshot is of the last frame.</summary>
    private void RunFrames(GameHost host, ReplayRecorder? recorder)
    {
        var frames = 0;
        while (host.IsRunning)
        {
            var last = _finished || (_options.Frames is { } limit && frames == limit - 1);
            if (last && _options.Screenshot is { } path)
            {
                host.RequestScreenshot(path);
            }

            host.Step();
            frames++;
            if (frames == 1)
            {
                var startedAt = System.Diagnostics.Process.GetCurrentProcess().StartTime;
                Log.Info($"First frame drawn {(DateTime.Now - startedAt).TotalMilliseconds:F0} ms after the program started.");
            }

            if (recorder?.Replay is { } replay && !_recorded)
            {
                _recorded = true;
                File.WriteAllBytes(_options.Record!, replay.ToBytes());
                Log.Info($"The game (seed {replay.Seed}, score {replay.Score}) was recorded to {_options.Record}.");
            }

            if (last)
            {
                host.RequestQuit();
            }
        }
    }

    private int RunReplay(string path)
    {
        Replay replay;
        try
        {
            var bytes = File.ReadAllBytes(path);
            replay = Replay.FromBytes(bytes);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ReplayFormatException)
        {
            return Fail($"The replay {path} cannot be read: {error.Message}");
        }

        ReplayResult result;
        try
        {
            result = ReplayRunner.Run(replay);
        }
        catch (InvalidOperationException error)
        {
            return Fail(error.Message);
        }

        var matches = result.Matches(replay);
        Console.WriteLine($"score {result.Score}");
        Console.WriteLine(matches
            ? $"The replay reproduces the recorded game: score {replay.Score}, game over at frame {replay.EndFrame}."
            : $"The replay differs from the recorded game: score {result.Score} (recorded {replay.Score}), game over at frame {result.GameOverFrame} (recorded {replay.EndFrame}).");
        return matches ? 0 : 1;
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
