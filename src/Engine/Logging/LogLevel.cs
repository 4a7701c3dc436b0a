namespace Stormdrop.Engine.Logging;

/// <summary>Severity of a log entry; an exception entry carries the error that caused it.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}
