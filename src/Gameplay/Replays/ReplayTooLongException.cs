namespace Stormdrop.Gameplay.Replays;

/// <summary>A well-formed replay of a game longer than a replay may hold (<see cref="Replay.MaxFrames"/>).</summary>
public sealed class ReplayTooLongException : ReplayFormatException
{
    public ReplayTooLongException()
    {
    }

    public ReplayTooLongException(string message)
        : base(message)
    {
    }

    public ReplayTooLongException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
