namespace Stormdrop.Cloud.Security;

/// <summary>
/// Counters in fixed windows that the attempt limits count through. The default keeps them in this
/// process; a store shared by every instance (registered instead of it) makes the limits hold across
/// all of them. A counter's window starts with its first addition; when it ends the counter is gone.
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
}
