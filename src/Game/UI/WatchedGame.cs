using System.Globalization;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.UI;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Gameplay.Scenes;
using Stormdrop.Platform;

namespace Stormdrop.Game.UI;

/// <summary>
/// A ranked game watched from the result screen: its replay is downloaded and drives a field of
/// its own, frame by frame at the recorded frame times, under a banner with the player and the
/// score; any click or key leaves. The field is begun like any game (fresh physics, the replay's
/// seed) but not by the run's games, so nothing of the player's own games hears it: no upload, no
/// ticket, no best or gems. Leaving puts a waiting field back, as after a game.
/// </summary>
public sealed class WatchedGame : Component
{
    /// <summary>What the result screen says when a game cannot be watched.</summary>
    public const string NotWatchableNotice = "This game cannot be watched here.";

    public const string LeaveHint = "Tap or press any key to return";

    /// <summary>The banner's labels; the banner (this object) shows only while a game is watched.</summary>
    public Label lab_player = null!;
    public Label lab_score = null!;
    public Label lab_level = null!;

    /// <summary>The run's games, whose field gives way to the watched one.</summary>
    [NonSerialized]
    public GameSeries games = null!;

    [NonSerialized]
    public FieldArt? art;

    /// <summary>Dresses a field as the scene dresses its own (the sky behind it).</summary>
    [NonSerialized]
    public Action<PlayField>? dress;

    [NonSerialized]
    private Replay? _replay;

    [NonSerialized]
    private PlayField? _field;

    [NonSerialized]
    private WatchInput? _input;

    [NonSerialized]
    private bool _opening;

    [NonSerialized]
    private int _run;

    [NonSerialized]
    private int _frameInRun;

    [NonSerialized]
    private float? _playerFrameTime;

    /// <summary>Raised when a watch begins (the screens behind make way) and when it is over.</summary>
    public event Action? Began;

    public event Action? Ended;

    /// <summary>From a request until the player is back.</summary>
    public bool IsBusy => _opening || _replay is not null;

    /// <summary>The field being watched; null when none is.</summary>
    internal PlayField? Field => _field;

    /// <summary>Downloads the run of <paramref name="row"/> and watches it; a game that cannot be watched gives a notice.</summary>
    public async Task<string?> OpenAsync(RankItemData row)
    {
        if (IsBusy || row.RunId is not { } runId)
        {
            return null;
        }

        _opening = true;
        Replay replay;
        try
        {
            replay = Replay.FromBytes(await AccountBridge.Sdk.GetRunReplayAsync(runId));
        }
        catch (Exception error) when (error is PlatformException or ReplayFormatException)
        {
            _opening = false;
            Log.Warning($"The game of run {runId} could not be loaded ({error.Message}).");
            return NotWatchableNotice;
        }

        if (ReplayRunner.WhyNotPlayable(replay) is { } reason)
        {
            _opening = false;
            Log.Warning($"The game of run {runId} cannot be watched here: {reason}");
            return NotWatchableNotice;
        }

        _replay = replay;
        _opening = false;
        lab_player.Text = row.Name;
        lab_score.Text = string.Create(CultureInfo.InvariantCulture, $"SCORE {replay.Score}");
        lab_level.Text = "0";
        var host = GameHost.Current!;
        _input = new WatchInput(host);
        _playerFrameTime = FrameTimeOf(host);
        (_run, _frameInRun) = (0, 0);
        PrepareFrame(host);
        host.RunBetweenFrames(Begin);
        return null;
    }

    protected override void Update()
    {
        if (_field is null || _input is null)
        {
            return;
        }

        lab_level.Text = _field.Score.Score.ToString(CultureInfo.InvariantCulture);
        // The hero's fall ends in a game over a moment later: the watch ends there, so that the
        // game over comes to this field, not to the next one.
        var dying = !_field.Scene.isRunning && !_field.Score.IsOver;
        if (_input.PlayerPressed && !dying)
        {
            Leave();
        }
    }

    // Every frame of the recording is set up before it begins: its input, its time, and whether
    // time stood still in it; after the last one (or the game over) the field runs on as it is.
    protected override void LateUpdate()
    {
        if (_field is not null && _input is not null)
        {
            if (!_field.Score.IsOver)
            {
                _frameInRun++;
            }

            PrepareFrame(GameHost.Current!);
        }
    }

    protected override void OnDestroy()
    {
        _input?.Dispose();
        _input = null;
    }

    private void PrepareFrame(GameHost host)
    {
        var runs = _replay!.Runs;
        while (_run < runs.Count && _frameInRun >= runs[_run].Frames)
        {
            (_run, _frameInRun) = (_run + 1, 0);
        }

        if (_run >= runs.Count || _field is { Score.IsOver: true })
        {
            SetFrameTime(host, _playerFrameTime);
            _input!.RecordingHeld = false;
            Time.TimeScale = 1;
            return;
        }

        var run = runs[_run];
        SetFrameTime(host, run.FrameTime);
        _input!.RecordingHeld = run.Held;
        Time.TimeScale = run.Paused ? 0 : 1;
    }

    private void Begin()
    {
        var replay = _replay!;
        EngineObject.DestroyImmediate(games.Field.Root);
        // The first platform's width follows the best kept when the game was composed: the
        // recording's best for its field, the player's own again at once.
        var best = PreferenceStore.GetInt(GamePreferences.HistoryScore);
        PreferenceStore.SetInt(GamePreferences.HistoryScore, replay.HistoryScore);
        try
        {
            _field = GameSeries.Begin(replay.Seed, art, dress);
        }
        finally
        {
            PreferenceStore.SetInt(GamePreferences.HistoryScore, best);
        }

        GameObject.SetActive(true);
        Began?.Invoke();
        Log.Info($"Watching a game of {lab_player.Text} scoring {replay.Score}.");
    }

    private void Leave()
    {
        var host = GameHost.Current!;
        _input!.Dispose();
        _input = null;
        SetFrameTime(host, _playerFrameTime);
        Time.TimeScale = 1;
        host.RunBetweenFrames(() =>
        {
            EngineObject.DestroyImmediate(_field!.Root);
            _field = null;
            _replay = null;
            GameObject.SetActive(false);
            // The run's games put a waiting field in its place, as after a game.
            Messages.ResetScene.Send();
            Ended?.Invoke();
        });
    }

    private static float? FrameTimeOf(GameHost host) => host switch
    {
        WindowHost window => window.FixedFrameTime,
        HeadlessHost headless => headless.FrameTime,
        _ => null,
    };

    private static void SetFrameTime(GameHost host, float? seconds)
    {
        switch (host)
        {
            case WindowHost window:
                window.FixedFrameTime = seconds;
                break;
            case HeadlessHost headless when seconds is { } fixedTime:
                headless.FrameTime = fixedTime;
                break;
        }
    }
}
