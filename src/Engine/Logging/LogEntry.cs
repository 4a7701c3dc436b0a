/*
 * Holds one log message by value and renders it as text, adding the cause below when there is one.
 */
namespace Stormdrop.Engine.Logging;

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Cause, DateTime TimeUtc)
{
    public override string ToString()
    {
        var head = $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{Level}] {Message}";
        return Cause is null ? head : $"{head}{Environment.NewLine}{Cause}";
    }
}
