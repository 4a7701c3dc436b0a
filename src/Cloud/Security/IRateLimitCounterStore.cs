namespace Stormdrop.Cloud.Security;

/// <summary>
/// Counters in fixed windows that the attempt limits count through, and queues of turns. The default
/// keeps them in this process; a store shared by every instance (registered instead of it) makes the
/// limits hold across all of them. A counter's window starts with its first addition; when it ends
/// the counter is gone.
/// </summary>
internal interface IRateLimitCounterStore
{
    /// <summary>
    /// Adds <paramref name="amount"/> (negative to give a count back) and returns the count afterwards.
    /// <paramref name="window"/> applies only when this addition creates the counter.
    /// </summary>
    ValueTask<long> AddAsync(string key, long amount, TimeSpan window, CancellationToken cancellationToken);

    /// <summary>The current count; 0 for a counter never added to or whose window has ended.</summary>
    ValueTask<long> GetAsync(string key, CancellationToken cancellationToken);

    /// <summary>How long the counter's window still runs; zero when there is no counter.</summary>
    ValueTask<TimeSpan> GetTimeLeftAsync(string key, CancellationToken cancellationToken);

    /// <summary>
    /// Takes the next turn of the queue <paramref name="key"/>, whose turns are <paramref name="spacing"/>
    /// apart, if it comes within <paramref name="spacing"/> from <paramref name="now"/>; else takes none
    /// and says when to ask again.
    /// </summary>
    ValueTask<Turn> TakeTurnAsync(string key, DateTimeOffset now, TimeSpan spacing, CancellationToken cancellationToken);
}
