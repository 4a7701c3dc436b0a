namespace Stormdrop.Engine.Logging;

/// <summary>
/// The engine's log. Entries go to every attached sink; the console sink is attached from the start.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>An error with the exception that caused it attached.</summary>
    public static void Error(string message, Exception cause) => Write(LogLevel.Error, message, cause);

    /// <summary>An unhandled exception, logged with its message and stack.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogLevel.Exception, exception.Message, exception);
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    private static void Write(LogLevel level, string message, Exception? cause)
    {
        var entry = new LogEntry(level, message, cause, DateTime.UtcNow);
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            sink.Write(entry);
        }
    }
}
