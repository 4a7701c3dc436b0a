namespace Stormdrop.Engine.Logging;

/// <summary>Keeps entries in memory so tests can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly Lock _gate = new();

    /// <summary>Creates the sink and attaches it to the log until disposed.</summary>
    public static CaptureLogSink Attach()
    {
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        return sink;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    public IReadOnlyList<LogEntry> Of(LogLevel level) => Entries.Where(e => e.Level == level).ToArray();

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
