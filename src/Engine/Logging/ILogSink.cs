namespace Stormdrop.Engine.Logging;

/// <summary>A destination of log entries. Writes may come from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
