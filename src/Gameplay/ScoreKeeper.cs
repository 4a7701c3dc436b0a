using Stormdrop.Engine;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay;

/// <summary>
/// The score of the game on its field: the level number of the last platform the hero touched
/// between the game's start and its game over, and how many frames the game lasted. Everything
/// that needs a game's result (the replay recorder and runner, the tuning runs, the built-in
/// player's report) reads it here.
/// </summary>
public sealed class ScoreKeeper : Component
{
    [NonSerialized]
    private int _startFrame;

    [NonSerialized]
    private int _endFrame;

    /// <summary>Raised at the game over, once the final score and frame count are kept.</summary>
    public event Action<ScoreKeeper>? Ended;

    /// <summary>The last level number touched in the game; 0 before the hero touched a numbered platform.</summary>
    public int Score { get; private set; }

    public bool HasStarted { get; private set; }

    public bool IsOver { get; private set; }

    /// <summary>Frames of the game so far, or in all once it is over: the first frame after the start is 1, the frame of the game over the last.</summary>
    public int Frames => !HasStarted ? 0 : (IsOver ? _endFrame : Time.FrameCount) - _startFrame;

    protected override void Awake()
    {
        MessageSystem.AddListener<Messages.StartGame>(OnStartGame);
        MessageSystem.AddListener<Messages.SyncLevelNumber>(OnSyncLevelNumber);
        MessageSystem.AddListener<Messages.GameOver>(OnGameOver);
    }

    protected override void OnDestroy()
    {
        MessageSystem.RemoveListener<Messages.StartGame>(OnStartGame);
        MessageSystem.RemoveListener<Messages.SyncLevelNumber>(OnSyncLevelNumber);
        MessageSystem.RemoveListener<Messages.GameOver>(OnGameOver);
    }

    private void OnStartGame(IMessage message)
    {
        HasStarted = true;
        IsOver = false;
        Score = 0;
        _startFrame = Time.FrameCount;
    }

    private void OnSyncLevelNumber(IMessage message)
    {
        if (HasStarted && !IsOver && message is Messages.SyncLevelNumber sync)
        {
            Score = sync.LevelNumber;
        }
    }

    private void OnGameOver(IMessage message)
    {
        if (!HasStarted || IsOver)
        {
            return;
        }

        IsOver = true;
        _endFrame = Time.FrameCount;
        Ended?.Invoke(this);
    }
}
