using System.Collections.Concurrent;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// Counts requests turned away in bulk (rejected clients, a saturated database) and writes one summary
/// line per kind and minute in which any occurred, so a flood of them cannot flood the log, and
/// nothing a client sent ever reaches it.
/// </summary>
internal sealed class RejectionCounter(TimeProvider time, ILogger<RejectionCounter> logger) : BackgroundService
{
    public const string ClientRejected = "rejected client";
    public const string Saturated = "database saturated (503)";

    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, long> _counts = new(StringComparer.Ordinal);

    public void Count(string kind) => _counts.AddOrUpdate(kind, 1, (_, count) => count + 1);

    /// <summary>Logs and resets the counts gathered since the last report.</summary>
    public void Report()
    {
        foreach (var kind in _counts.Keys)
        {
            if (_counts.TryRemove(kind, out var count) && count > 0)
            {
                logger.LogWarning("{Count} requests turned away in the last interval: {Kind}", count, kind);
            }
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                Report();
            }
        }
        catch (OperationCanceledException)
        {
        }
        Report();
    }
}
