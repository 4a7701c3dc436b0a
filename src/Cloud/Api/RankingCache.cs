namespace Stormdrop.Cloud.Api;

/// <summary>
/// Keeps each ranking page, already serialised, for a short time. Leaderboard reads outnumber
/// uploads by far and every player asks for the same top 100, so one query per page and period
/// serves them all; concurrent misses share one query. A duration of zero turns the cache off.
/// The pages held are bounded by their size in bytes: past the bound, a new page is served but not
/// kept until old ones expire, so neither odd queries nor long nicknames make the cache grow.
/// </summary>
internal sealed class RankingCache(TimeSpan duration, long maxBytes, TimeProvider time)
{
    // What a kept page costs besides its bytes: the entry, the dictionary slot, the task.
    private const int EntryOverhead = 256;

    private readonly Dictionary<string, Entry> _pages = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private long _bytes;

    /// <summary>The size of the pages held now, their keys and bookkeeping included.</summary>
    public long Bytes
    {
        get
        {
            lock (_lock)
            {
                return _bytes;
            }
        }
    }

    public async Task<byte[]> GetOrAddAsync(string key, Func<Task<byte[]>> load)
    {
        if (duration <= TimeSpan.Zero)
        {
            return await load();
        }
        var now = time.GetUtcNow();
        Entry? entry;
        lock (_lock)
        {
            if (!_pages.TryGetValue(key, out entry) || !entry.IsLive(now))
            {
                if (entry is not null)
                {
                    Remove(key, entry);
                }
                // The query runs only for the caller that made the entry; the others await its result.
                entry = new Entry(new Lazy<Task<byte[]>>(load), now + duration);
                _pages[key] = entry;
            }
        }
        byte[] page;
        try
        {
            page = await entry.Page.Value;
        }
        catch
        {
            lock (_lock)
            {
                RemoveIfCurrent(key, entry);
            }
            throw;
        }
        lock (_lock)
        {
            if (entry.Size == 0 && _pages.TryGetValue(key, out var current) && current == entry)
            {
                entry.Size = page.Length + (key.Length * sizeof(char)) + EntryOverhead;
                _bytes += entry.Size;
                if (_bytes > maxBytes)
                {
                    RemoveExpired(now);
                }
                if (_bytes > maxBytes)
                {
                    Remove(key, entry);
                }
            }
        }
        return page;
    }

    /// <summary>
    /// Drops every page, for a change that must show at once (an account deleted or banned). A page
    /// still loading is not kept either: it may have been read before the change.
    /// </summary>
    public void Clear()
    {
        lock (_lock)
        {
            _pages.Clear();
            _bytes = 0;
        }
    }

    private void RemoveIfCurrent(string key, Entry entry)
    {
        if (_pages.TryGetValue(key, out var current) && current == entry)
        {
            Remove(key, entry);
        }
    }

    private void Remove(string key, Entry entry)
    {
        _pages.Remove(key);
        _bytes -= entry.Size;
    }

    private void RemoveExpired(DateTimeOffset now)
    {
        foreach (var (key, entry) in _pages.Where(pair => !pair.Value.IsLive(now)).ToList())
        {
            Remove(key, entry);
        }
    }

    private sealed class Entry(Lazy<Task<byte[]>> page, DateTimeOffset expiresAt)
    {
        public Lazy<Task<byte[]>> Page { get; } = page;

        /// <summary>Counted in the cache's bytes once the page has loaded; zero until then.</summary>
        public long Size { get; set; }

        public bool IsLive(DateTimeOffset now) => expiresAt > now && !(Page.IsValueCreated && Page.Value.IsFaulted);
    }
}
