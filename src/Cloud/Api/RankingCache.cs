using System.Collections.Concurrent;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// Keeps each ranking page, already serialised, for a short time. Leaderboard reads outnumber
/// uploads by far and every player asks for the same top 100, so one query per page and period
/// serves them all; concurrent misses share one query. A duration of zero turns the cache off.
/// </summary>
public sealed class RankingCache(TimeSpan duration, TimeProvider time)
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
        if (_pages.TryGetValue(key, out var cached) && cached.ExpiresAt > now && !cached.Page.IsFaulted)
        {
            return await cached.Page;
        }
        if (_pages.Count >= MaxPages)
        {
            RemoveExpired(now);
            if (_pages.Count >= MaxPages)
            {
                return await load();
            }
        }
        var fresh = new Entry(load(), now + duration);
        var entry = _pages.AddOrUpdate(key, fresh, (_, current) => current.ExpiresAt > now && !current.Page.IsFaulted ? current : fresh);
        try
        {
            return await entry.Page;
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
            if (entry.ExpiresAt <= now)
            {
                _pages.TryRemove(KeyValuePair.Create(key, entry));
            }
        }
    }

    private sealed record Entry(Task<byte[]> Page, DateTimeOffset ExpiresAt);
}
