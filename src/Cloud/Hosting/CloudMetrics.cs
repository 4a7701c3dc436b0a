using System.Diagnostics;
using System.Diagnostics.Metrics;
using Microsoft.Extensions.DependencyInjection;
using Stormdrop.Cloud.Ranking;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Hosting;

/// <summary>
/// The service's own instruments, on the meter "Stormdrop.Cloud". Always registered, so any code can
/// record; while no exporter listens (metrics off) a recording costs next to nothing.
/// </summary>
internal sealed class CloudMetrics
{
    public const string MeterName = "Stormdrop.Cloud";

    private readonly Counter<long> _uploads;
    private readonly Counter<long> _logins;
    private readonly Counter<long> _refusals;
    private readonly Counter<long> _rankReads;
    private readonly IServiceProvider _services;

    public CloudMetrics(IMeterFactory meters, IServiceProvider services)
    {
        _services = services;
        var meter = meters.Create(MeterName);
        _uploads = meter.CreateCounter<long>("stormdrop.cloud.uploads", "{upload}", "Statistics uploads answered, by outcome.");
        _logins = meter.CreateCounter<long>("stormdrop.cloud.logins", "{login}", "Login attempts answered, by outcome.");
        _refusals = meter.CreateCounter<long>("stormdrop.cloud.rate_limit.refusals", "{request}", "Requests refused by an attempt limit (429), by what was attempted.");
        _rankReads = meter.CreateCounter<long>("stormdrop.cloud.rank_reads", "{read}", "Ranking reads, by where they were answered from and their kind.");
        meter.CreateObservableGauge("stormdrop.cloud.redis.fallback", ObserveFallback, "{leaderboard}",
            "1 while a leaderboard is read from the database because its Redis index cannot be used, 0 while it is read from Redis.");
    }

    public void Upload(string outcome) => _uploads.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void Login(string outcome) => _logins.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    public void RateLimitRefusal(string attempt) => _refusals.Add(1, new KeyValuePair<string, object?>("attempt", attempt));

    /// <summary>One ranking read: <paramref name="ownRank"/> for a user's own place, else a page of the leaderboard.</summary>
    public void RankRead(RankReadSource source, bool ownRank)
    {
        var tags = new TagList
        {
            { "source", source switch { RankReadSource.Redis => "redis", RankReadSource.Cache => "cache", _ => "database" } },
            { "kind", ownRank ? "own_rank" : "page" },
        };
        _rankReads.Add(1, tags);
    }

    /// <summary>Where a leaderboard read through <paramref name="store"/> goes now: its Redis index, or the database.</summary>
    public static RankReadSource SourceOf(ICloudStore store, string statistic) =>
        store is IndexedCloudStore indexed && indexed.ReadsIndex(statistic) ? RankReadSource.Redis : RankReadSource.Database;

    // Read at each scrape from the store's own state, so the gauge never lags behind a change.
    private IEnumerable<Measurement<int>> ObserveFallback() =>
        _services.GetService<ICloudStore>() is IndexedCloudStore indexed
            ? indexed.Index.Boards.Names.Select(name => new Measurement<int>(indexed.ReadsIndex(name) ? 0 : 1, new KeyValuePair<string, object?>("leaderboard", name)))
            : [];
}
