using Stormdrop.Engine;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Scenes;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Replays;

/// <summary>
/// Records the game played on its field: every frame's time and one-touch input from the start of
/// the run, the frame after which the game started, and at the game over its score and end state.
/// A game can be replayed exactly when its field was composed at the start of a fresh run (a new
/// host, or <c>GameHost.Restart</c>) and its start was sent between frames.
/// </summary>
public sealed class ReplayRecorder : Component
{
    [NonSerialized]
    private readonly List<ReplayRun> _runs = [];

    [NonSerialized]
    private PlayField? _field;

    [NonSerialized]
    private int _seed;

    [NonSerialized]
    private int _historyScore;

    [NonSerialized]
    private int _startFrame = -1;

    [NonSerialized]
    private int _score;

    [NonSerialized]
    private Replay? _replay;

    [NonSerialized]
    private int _recordedFrame;

    /// <summary>The finished recording; null until the game is over.</summary>
    public Replay? Replay => _replay;

    /// <summary>Puts a recorder on a freshly composed field; it records from the run's current frame on.</summary>
    public static ReplayRecorder Attach(PlayField field, int seed)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (Time.FrameCount != 0)
        {
            throw new InvalidOperationException("A replay records a whole run: attach the recorder before the run's first frame.");
        }

        var recorder = field.Root.AddComponent<ReplayRecorder>();
        recorder._field = field;
        recorder._seed = seed;
        recorder._historyScore = PreferenceStore.GetInt(FirstPlatform.HistoryScoreKey);
        return recorder;
    }

    protected override void Awake()
    {
        MessageSystem.AddListener<Messages.StartGame>(OnStartGame);
        MessageSystem.AddListener<Messages.SyncLevelNumber>(OnSyncLevelNumber);
        MessageSystem.AddListener<Messages.GameOver>(OnGameOver);
    }

    protected override void Update() => Record();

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
        if (_runs.Count > 0 && _runs[^1] is var last && last.Held == held && last.FrameTime.Equals(frameTime))
        {
            _runs[^1] = last with { Frames = last.Frames + 1 };
        }
        else
        {
            _runs.Add(new ReplayRun(1, held, frameTime));
        }
    }

    private void OnStartGame(IMessage message)
    {
        if (_startFrame < 0)
        {
            _startFrame = Time.FrameCount;
        }
    }

    private void OnSyncLevelNumber(IMessage message)
    {
        if (message is Messages.SyncLevelNumber sync && _startFrame >= 0 && _replay is null)
        {
            _score = sync.LevelNumber;
        }
    }

    private void OnGameOver(IMessage message)
    {
        if (_startFrame < 0 || _replay is not null)
        {
            return;
        }

        // The game over comes from a timer in the driver's frame call, which may run before this
        // component's Update in the frame: record the frame now so the replay ends on it.
        Record();
        _replay = new Replay(Replay.CurrentBuild, _seed, _historyScore, _startFrame, Time.FrameCount, _score, EndState.Hash(_field!), [.. _runs]);
    }
}
