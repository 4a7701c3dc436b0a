namespace Stormdrop.Gameplay.Replays;

/// <summary>A replay file that cannot be read: truncated, altered, too large, or of another format.</summary>
public class ReplayFormatException : Exception
{
    public ReplayFormatException()
    {
    }

    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
