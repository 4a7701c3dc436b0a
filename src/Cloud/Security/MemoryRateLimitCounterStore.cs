using System.Collections.Concurrent;

namespace Stormdrop.Cloud.Security;

/// <summary>The counters of one instance, in memory. Ended windows are swept now and then, so keys
/// made up by an attacker cost memory only for the length of their window.</summary>
internal sealed class MemoryRateLimitCounterStore(TimeProvider time) : IRateLimitCounterStore
{
    private const int AdditionsPerSweep = 4096;

    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);
    private int _additionsSinceSweep;

    public ValueTask<long> AddAsync(string key, long amount, TimeSpan window, CancellationToken cancellationToken)
    {
        var now = time.GetUtcNow();
        if (Interlocked.Increment(ref _additionsSinceSweep) >= AdditionsPerSweep)
        {
            Interlocked.Exchange(ref _additionsSinceSweep, 0);
            Sweep(now);
        }
        while (true)
        {
            var counter = _counters.GetOrAdd(key, _ => new Counter(now + window));
            lock (counter)
            {
                if (counter.EndsAt > now)
                {
                    counter.Count += amount;
                    return ValueTask.FromResult(counter.Count);
                }
            }
            // The window ended: start a new counter, unless another caller already did.
            _counters.TryRemove(KeyValuePair.Create(key, counter));
        }
    }

    public ValueTask<long> GetAsync(string key, CancellationToken cancellationToken)
    {
        if (!_counters.TryGetValue(key, out var counter))
        {
            return ValueTask.FromResult(0L);
        }
        lock (counter)
        {
            return ValueTask.FromResult(counter.EndsAt > time.GetUtcNow() ? counter.Count : 0L);
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, counter) in _counters)
        {
            if (counter.EndsAt <= now)
            {
                _counters.TryRemove(KeyValuePair.Create(key, counter));
            }
        }
    }

    private sealed class Counter(DateTimeOffset endsAt)
    {
        public DateTimeOffset EndsAt { get; } = endsAt;

        public long Count { get; set; }
    }
}
