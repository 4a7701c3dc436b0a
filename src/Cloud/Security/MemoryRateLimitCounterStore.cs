/*
 * Counts in fixed windows and spaces out turns for a single process, answering synchronously and
 * without looking at the cancellation tokens. Each counter or queue object is its own lock, so
 * callers contend only over the same key. Additions also drive the clean-up of both dictionaries.
 * Since an entry can be removed while a caller still holds it, removals match key and object
 * together, and callers loop until they hold a usable one.
 */
using System.Collections.Concurrent;

namespace Stormdrop.Cloud.Security;

/// <summary>The counters of one instance, in memory. Ended windows are swept now and then, so keys
/// made up by an attacker cost memory only for the length of their window.</summary>
internal sealed class MemoryRateLimitCounterStore(TimeProvider time) : IRateLimitCounterStore
{
    private const int AdditionsPerSweep = 4096;

    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TurnQueue> _queues = new(StringComparer.Ordinal);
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
            // The window counts only when the key has no counter yet, and it must be longer than
            // zero, so that a fresh counter passes the check below.
            var counter = _counters.GetOrAdd(key, _ => new Counter(now + window));
            lock (counter)
            {
                // A window ending exactly now is over: one minute begun at 12:00:00 no longer
                // takes an addition at 12:01:00.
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

    public ValueTask<TimeSpan> GetTimeLeftAsync(string key, CancellationToken cancellationToken)
    {
        if (!_counters.TryGetValue(key, out var counter))
        {
            return ValueTask.FromResult(TimeSpan.Zero);
        }
        // Read without the lock, because a counter's end never changes after construction.
        var left = counter.EndsAt - time.GetUtcNow();
        return ValueTask.FromResult(left > TimeSpan.Zero ? left : TimeSpan.Zero);
    }

    public ValueTask<Turn> TakeTurnAsync(string key, DateTimeOffset now, TimeSpan spacing, CancellationToken cancellationToken)
    {
        while (true)
        {
            var queue = _queues.GetOrAdd(key, _ => new TurnQueue());
            lock (queue)
            {
                // The sweep sets this under the same lock. Without the check, a caller could take
                // a turn from a discarded queue while another takes the same turn from its
                // replacement.
                if (!queue.Removed)
                {
                    var turn = Turn.At(queue.Next > now ? queue.Next : now, now, spacing);
                    if (turn.Granted)
                    {
                        // Only a granted turn moves the queue on, so refused callers do not
                        // lengthen it. With 2 s spacing, a turn granted with a 1 s wait puts the
                        // next one 3 s from now.
                        queue.Next = now + turn.Wait + spacing;
                    }
                    return ValueTask.FromResult(turn);
                }
            }
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        // A queue whose next turn has come holds nothing a new one would not.
        foreach (var (key, queue) in _queues)
        {
            lock (queue)
            {
                if (queue.Next <= now)
                {
                    queue.Removed = true;
                    _queues.TryRemove(KeyValuePair.Create(key, queue));
                }
            }
        }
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

    private sealed class TurnQueue
    {
        /// <summary>
        /// The earliest possible time makes the first caller's turn start from its own now. It also
        /// lets the sweep take a queue nobody has used yet.
        /// </summary>
        public DateTimeOffset Next { get; set; } = DateTimeOffset.MinValue;

        /// <summary>Set once the sweep took it out, so a caller holding it asks the dictionary again.</summary>
        public bool Removed { get; set; }
    }
}
