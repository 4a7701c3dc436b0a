/*
 * Has the store delete expired sessions once when the host starts it and hourly after that, until
 * shutdown cancels the wait.
 */
namespace Stormdrop.Cloud.Storage;

/// <summary>Deletes expired sessions now and then; lookups already ignore them, this only keeps the table small.</summary>
public sealed class SessionPurger(ICloudStore store, TimeProvider time, ILogger<SessionPurger> logger) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, time);
        // The body runs before the first tick, so a restart purges straight away.
        do
        {
            try
            {
                var removed = await store.DeleteExpiredSessionsAsync(Clock.Micros(time), stoppingToken);
                logger.LogInformation("Purged {Count} expired sessions", removed);
            }
            catch (Exception error) when (error is not OperationCanceledException)
            {
                // Cancellation passes the filter and ends the loop; other errors only wait for the
                // next tick.
                logger.LogError(error, "Purging expired sessions failed; retrying in {Interval}", Interval);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }
}
