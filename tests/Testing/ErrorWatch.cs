using Stormdrop.Engine.Logging;

namespace Stormdrop.Testing;

/// <summary>
/// Records every error and exception logged while it is the current watch, from any thread, and
/// says at the end which of them nobody declared and which declared ones never came. A watch
/// started inside another takes over until it stops, so a test can try the watch itself.
/// </summary>
public sealed class ErrorWatch : ILogSink
{
    private static readonly Lock CurrentGate = new();
    private static ErrorWatch? _current;

    private readonly Lock _gate = new();
    private readonly List<LogEntry> _unexpected = [];
    private readonly List<Expectation> _expectations = [];
    private readonly ErrorWatch? _outer;
    private bool _stopped;

    private ErrorWatch(ErrorWatch? outer) => _outer = outer;

    /// <summary>The watch that receives declarations now, if any.</summary>
    public static ErrorWatch? Current
    {
        get
        {
            lock (CurrentGate)
            {
                return _current;
            }
        }
    }

    public static ErrorWatch Start()
    {
        ErrorWatch watch;
        lock (CurrentGate)
        {
            watch = new ErrorWatch(_current);
            _current = watch;
        }

        Log.AddSink(watch);
        return watch;
    }

    /// <summary>
    /// Declares that an error or exception whose message contains <paramref name="messagePart"/> is
    /// logged before the returned scope is disposed (or the watch stops). Matching entries are
    /// expected however many come; at least one must.
    /// </summary>
    public IDisposable Expect(string messagePart)
    {
        ArgumentException.ThrowIfNullOrEmpty(messagePart);
        var expectation = new Expectation(this, messagePart);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopped, this);
            _expectations.Add(expectation);
        }

        return expectation;
    }

    /// <summary>Ends the watch and returns its findings, one line each; none means the test was clean.</summary>
    /// <remarks>Inner watches left running (by a test that failed half-way) stop with it, unread.</remarks>
    public IReadOnlyList<string> Stop()
    {
        var ending = new List<ErrorWatch>();
        lock (CurrentGate)
        {
            var watch = _current;
            while (!ReferenceEquals(watch, this))
            {
                ending.Add(watch ?? throw new InvalidOperationException("The error watch has already stopped."));
                watch = watch._outer;
            }

            _current = _outer;
        }

        foreach (var inner in ending)
        {
            inner.Detach();
        }

        Detach();
        lock (_gate)
        {
            return
            [
                .. _unexpected.Select(Describe),
                .. _expectations.Where(e => !e.Seen).Select(e => $"expected an error containing \"{e.MessagePart}\", none was logged"),
            ];
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level is not (LogLevel.Error or LogLevel.Exception) || !ReferenceEquals(Current, this))
        {
            return;
        }

        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }

            var message = entry.Message;
            var open = _expectations.Where(e => e.IsOpen && message.Contains(e.MessagePart, StringComparison.Ordinal)).ToArray();
            if (open.Length == 0)
            {
                _unexpected.Add(entry);
                return;
            }

            // One entry answers one declaration where it can, so two declarations need two entries.
            (open.FirstOrDefault(e => !e.Seen) ?? open[0]).Seen = true;
        }
    }

    private void Detach()
    {
        Log.RemoveSink(this);
        lock (_gate)
        {
            _stopped = true;
        }
    }

    private static string Describe(LogEntry entry)
    {
        var line = $"[{entry.Level}] {entry.Message}";
        if (entry.Cause is not { } cause)
        {
            return line;
        }

        var firstFrame = cause.StackTrace?.Split('\n', 2)[0].Trim();
        return string.IsNullOrEmpty(firstFrame) ? $"{line} ({cause.GetType().FullName})" : $"{line} ({cause.GetType().FullName} {firstFrame})";
    }

    private sealed class Expectation(ErrorWatch watch, string messagePart) : IDisposable
    {
        public string MessagePart { get; } = messagePart;

        public bool Seen { get; set; }

        public bool IsOpen { get; private set; } = true;

        public void Dispose()
        {
            lock (watch._gate)
            {
                IsOpen = false;
            }
        }
    }
}
