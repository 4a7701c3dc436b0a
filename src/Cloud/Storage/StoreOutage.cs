using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;

namespace Stormdrop.Cloud.Storage;

/// <summary>
/// Tells the log when the database stops answering (one Warning with the first reason) and when it
/// answers again (one Information with how long it was away and how many calls failed), so an
/// outage is two lines however many requests it turns away.
/// </summary>
internal sealed class StoreOutage
{
    private readonly Lock _lock = new();
    private volatile bool _failing;
    private long _since;
    private long _failures;

    public ILogger Log { get; set; } = NullLogger.Instance;

    public void Began(StoreFailure failure)
    {
        lock (_lock)
        {
            _failures++;
            if (_failing)
            {
                return;
            }
            _failing = true;
            _since = Stopwatch.GetTimestamp();
            _failures = 1;
        }
        Log.LogWarning("The database is unavailable ({Reason}); requests that need it are answered 503 until it answers again", failure.Reason);
    }

    public void Ended()
    {
        if (!_failing)
        {
            return;
        }
        long failures;
        TimeSpan elapsed;
        lock (_lock)
        {
            if (!_failing)
            {
                return;
            }
            _failing = false;
            failures = _failures;
            elapsed = Stopwatch.GetElapsedTime(_since);
        }
        Log.LogInformation("The database answers again after {Seconds:0.0} s; {Failures} database calls failed meanwhile", elapsed.TotalSeconds, failures);
    }
}
