using System.Collections.Concurrent;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// Keeps each ranking page, already serialised, for a short time. Leaderboard reads outnumber
/// uploads by far and every player asks for the same top 100, so one query per page and period
/// serves them all; concurrent misses share one query. A duration of zero turns the cache off.
/// </summary>
internal sealed class RankingCache(TimeSpan duration, TimeProvider time)
{
    // Pages differ by paging and key choice; past this many the cache stops taking new pages until
    // old ones expire, so odd queries cannot make it grow without bound.
    private const int MaxPages = 1024;

    private readonly ConcurrentDictionary<string, Entry> _pages = new(StringComparer.Ordinal);

    public async Task<byte[]> GetOrAddAsync(string key, Func<Task<byte[]>> load)
    {
        if (duration <= TimeSpan.Zero)
        {
            return await load();
        }
        var now = time.GetUtcNow();
        if (_pages.TryGetValue(key, out var cached) && cached.IsLive(now))
        {
            return await cached.Page.Value;
        }
        if (_pages.Count >= MaxPages)
        {
            RemoveExpired(now);
            if (_pages.Count >= MaxPages)
            {
                return await load();
            }
        }
        // The query runs only for the entry that wins the race; the others await its result.
        var fresh = new Entry(new Lazy<Task<byte[]>>(load), now + duration);
        var entry = _pages.AddOrUpdate(key, fresh, (_, current) => current.IsLive(now) ? current : fresh);
        try
        {
            return await entry.Page.Value;
        }
        catch
        {
            _pages.TryRemove(KeyValuePair.Create(key, entry));
            throw;
        }
    }

    private void RemoveExpired(DateTimeOffset now)
    {
        foreach (var (key, entry) in _pages)
        {
            if (!entry.IsLive(now))
            {
                _pages.TryRemove(KeyValuePair.Create(key, entry));
            }
        }
    }

    private sealed record Entry(Lazy<Task<byte[]>> Page, DateTimeOffset ExpiresAt)
    {
        public bool IsLive(DateTimeOffset now) => ExpiresAt > now && !(Page.IsValueCreated && Page.Value.IsFaulted);
    }
}
