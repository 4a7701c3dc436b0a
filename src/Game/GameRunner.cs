using System.Runtime.InteropServices;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Game.Autoplay;
using Stormdrop.Game.Scenes;
using Stormdrop.Game.Settings;
using Stormdrop.Game.UI;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Game;

/// <summary>
/// One run of the game: resolves the platform settings, starts the embedded service when no
/// server is set (in the background, while the window opens and the first frames are drawn),
/// loads the scene, runs frames until the game quits, and takes everything down again in order.
/// </summary>
public sealed class GameRunner
{
    /// <summary>The name the engine gives the window, the per-user data folder and the log file.</summary>
    private const string ApplicationName = "Stormdrop";

    private readonly GameOptions _options;
    private readonly TextWriter _output;
    private readonly TextWriter _error;
    private readonly List<ReplayRecorder> _recorders = [];
    private bool _finished;
    private bool _serviceFailureReported;
    private int _recorded;

    public GameRunner(GameOptions options, TextWriter output, TextWriter error)
    {
        _options = options;
        _output = output;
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

        var dataFolder = Path.GetFullPath(_options.DataDirectory ?? Engine.Storage.DataFolder.DefaultPath(ApplicationName));
        if (WriteProblem(dataFolder) is { } problem)
        {
            return Fail($"The data folder {dataFolder} cannot be written to ({problem}). Make it writable, or choose another folder with --data-dir.");
        }

        PlatformSettings settings;
        try
        {
            settings = PlatformSettings.Resolve(_options.Server, Environment.GetEnvironmentVariable, dataFolder);
        }
        catch (InvalidDataException error)
        {
            return Fail(error.Message);
        }

        // The service binds its port and makes its client (the crypto library's first use) while
        // the window opens, then starts on the pool while the main screen is drawn; the login and
        // the ranking reach it once it answers.
        var cloudBegin = settings.UsesEmbeddedService ? Task.Run(() => EmbeddedCloud.Begin(dataFolder)) : null;
        EmbeddedCloud? cloud = null;
        GameHost? host = null;

        // Ctrl+C and a termination request end the run like closing the window: the service stops
        // and the preferences are written. The handlers run on another thread; the quit request is
        // a flag the frame loop reads.
        Action<PosixSignalContext> quit = context =>
        {
            context.Cancel = true;
            Log.Info($"{context.Signal} received: the game quits.");
            host?.RequestQuit();
        };
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, quit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, quit);
        try
        {
            host = OpenHost(dataFolder);
            // The package opens while the service starts.
            var art = ArtStartup.Load(host, _options.AssetServer);
            if (cloudBegin is not null)
            {
                cloud = cloudBegin.GetAwaiter().GetResult();
                settings = new PlatformSettings(cloud.ClientId, cloud.ClientToken, cloud.ServerAddress.ToString());
            }

            AccountBridge.Settings = settings;
            GameScene scene = null!;
            SceneManager.LoadScene("Game", _ => scene = GameScene.Compose(art));
            scene.Games.GameStarting += field => OnGameField(scene.Games, field);
            if (_options.Autoplay)
            {
                scene.Field.Pilot.Enabled = true;
                AutoplayDriver.Attach(scene, _options.Games).Finished += () => _finished = true;
            }

            RunFrames(host, cloud?.Started);
            if (_options.Record is not null && _recorded == 0)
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
            AccountBridge.Shutdown();
            host?.Dispose();
            StopCloud(cloud ?? Begun(cloudBegin));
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
            ApplicationName = ApplicationName,
            Width = _options.WindowWidth,
            Height = _options.WindowHeight,
            Seed = _options.Seed,
            DataFolder = dataFolder,
        });
    }

    /// <summary>A new game's field, before its start: the built-in player takes the hero, the recorder the game.</summary>
    private void OnGameField(GameSeries games, PlayField field)
    {
        if (_options.Autoplay)
        {
            field.Pilot.Enabled = true;
            var number = games.GameNumber;
            field.Score.Ended += score => _output.WriteLine($"game {number}: score {score.Score}, frames {score.Frames}");
        }

        // A file holds the run's first game; a folder every game.
        if (_options.Record is { } record && (games.GameNumber == 1 || Directory.Exists(record)))
        {
            _recorders.Add(ReplayRecorder.Attach(field, games.RunSeed, games.GameNumber, games.GameSeedOfCurrent));
        }
    }

    /// <summary>
    /// Runs frames until the window closes, the frame count is reached or the built-in player is
    /// done; the screenshot is of the last frame. A service that could not start ends the run.
    /// </summary>
    private void RunFrames(GameHost host, Task? serviceStart)
    {
        var frames = 0;
        while (host.IsRunning)
        {
            if (serviceStart is { IsFaulted: true })
            {
                _serviceFailureReported = true;
                serviceStart.GetAwaiter().GetResult();
            }

            var last = _finished || (_options.Frames is { } limit && frames == limit - 1);
            if (last && _options.Screenshot is { } path)
            {
                host.RequestScreenshot(path);
            }

            host.Step();
            frames++;
            if (frames == 1)
            {
                Log.Info($"First frame drawn {ProgramClock.MillisecondsSinceStart:F0} ms after the program started.");
                // What the start left behind (the art's file bytes, the service's set-up) would sit in
                // the heap until a full collection that steady play seldom makes: collect it once,
                // with the main screen already shown, and give the pages back.
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }

            WriteFinishedReplays();

            if (last)
            {
                host.RequestQuit();
            }
        }
    }

    private void WriteFinishedReplays()
    {
        for (var i = _recorders.Count - 1; i >= 0; i--)
        {
            if (_recorders[i].Replay is not { } replay)
            {
                continue;
            }

            _recorders.RemoveAt(i);
            var record = _options.Record!;
            var path = Directory.Exists(record) ? Path.Combine(record, $"game-{replay.GameNumber:000}.replay") : record;
            File.WriteAllBytes(path, replay.ToBytes());
            _recorded++;
            Log.Info($"Game {replay.GameNumber} (seed {replay.Seed}, score {replay.Score}) was recorded to {path}.");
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
            result = _options.ReplayInWindow ? ReplayWindow.Watch(replay, _options.WindowWidth, _options.WindowHeight) : ReplayRunner.Run(replay);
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

    /// <summary>Why nothing can be written in <paramref name="folder"/> (made if missing), or null when a file can be.</summary>
    private static string? WriteProblem(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return error.Message.TrimEnd('.');
        }
    }

    /// <summary>
    /// The service begun for a run that ended before taking it (the window did not open), so it
    /// still stops; null when it could not begin, a failure the run has reported or outranks.
    /// </summary>
    private static EmbeddedCloud? Begun(Task<EmbeddedCloud>? begin)
    {
        if (begin is null)
        {
            return null;
        }

        ((Task)begin).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
        return begin.IsCompletedSuccessfully ? begin.Result : null;
    }

    private void StopCloud(EmbeddedCloud? cloud)
    {
        if (cloud is null)
        {
            return;
        }

        cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // A start that failed after the last frame was never seen by the frame loop.
        if (cloud.Started.Exception?.InnerException is { } error && !_serviceFailureReported)
        {
            Log.Warning($"The embedded game service did not start: {error.Message}");
        }
    }

    private int Fail(string reason)
    {
        _error.WriteLine($"Stormdrop: {reason}");
        return 1;
    }
}
