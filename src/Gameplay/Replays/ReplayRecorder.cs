using Stormdrop.Engine;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Gameplay.Replays;

/// <summary>
/// Records the game played on its field: every frame's time, one-touch input and whether time
/// stood still in it (a pause) from the game's start, and at the game over its score, length and end state. Attach it to the field of a game
/// that has not started yet (<see cref="GameSeries.GameStarting"/>), so the recording starts with
/// the game.
/// </summary>
public sealed class ReplayRecorder : Component
{
    [NonSerialized]
    private readonly List<ReplayRun> _runs = [];

    [NonSerialized]
    private PlayField? _field;

    [NonSerialized]
    private int _runSeed;

    [NonSerialized]
    private int _gameNumber;

    [NonSerialized]
    private int _seed;

    [NonSerialized]
    private int _historyScore;

    [NonSerialized]
    private Replay? _replay;

    [NonSerialized]
    private int _recordedFrame = -1;

    /// <summary>The finished recording; null until the game is over.</summary>
    public Replay? Replay => _replay;

    /// <summary>Puts a recorder on the field of game <paramref name="gameNumber"/> of a run, before the game starts.</summary>
    /// <exception cref="InvalidOperationException">The field's game has started.</exception>
    public static ReplayRecorder Attach(PlayField field, int runSeed, int gameNumber, int seed)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.Score.HasStarted)
        {
            throw new InvalidOperationException("A replay records a whole game: attach the recorder before the game starts.");
        }

        var recorder = field.Root.AddComponent<ReplayRecorder>();
        recorder._field = field;
        recorder._runSeed = runSeed;
        recorder._gameNumber = gameNumber;
        recorder._seed = seed;
        recorder._historyScore = PreferenceStore.GetInt(FirstPlatform.HistoryScoreKey);
        field.Score.Ended += recorder.OnGameOver;
        return recorder;
    }

    protected override void Update()
    {
        if (_field!.Score.HasStarted)
        {
            Record();
        }
    }

    /// <summary>Records the current frame once.</summary>
    private void Record()
    {
        if (_replay is not null || _recordedFrame == Time.FrameCount)
        {
            return;
        }

        _recordedFrame = Time.FrameCount;
        var held = Input.IsAnyHeld;
        var frameTime = Time.UnscaledDeltaTime;
        var paused = Time.TimeScale == 0;
        if (_runs.Count > 0 && _runs[^1] is var last && last.Held == held && last.FrameTime.Equals(frameTime) && last.Paused == paused)
        {
            _runs[^1] = last with { Frames = last.Frames + 1 };
        }
        else
        {
            _runs.Add(new ReplayRun(1, held, frameTime, paused));
        }
    }

    private void OnGameOver(ScoreKeeper score)
    {
        // The game over comes from a timer in the driver's frame call, which may run before this
        // component's Update in the frame: record the frame now so the replay ends on it.
        Record();
        _replay = new Replay(Replay.CurrentBuild, _runSeed, _gameNumber, _seed, _historyScore, score.Frames, score.Score, EndState.Hash(_field!), [.. _runs], PlayBuild.Current);
    }
}
