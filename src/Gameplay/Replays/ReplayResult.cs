namespace Stormdrop.Gameplay.Replays;

/// <summary>What re-running a replay gave: the frame of its game over (0 when none came), its score and end state.</summary>
public readonly record struct ReplayResult(int GameOverFrame, int Score, ulong EndStateHash)
{
    /// <summary>Whether the re-run ended as the recording says it did.</summary>
    public bool Matches(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return GameOverFrame == replay.EndFrame && Score == replay.Score && EndStateHash == replay.EndStateHash;
    }
}
