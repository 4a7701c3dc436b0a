/*
 * Serves one page of a leaderboard as JSON bytes that are cached ready to send. GetResultsAsync
 * checks the whole query first and puts it into a PageQuery, whose CacheKey decides which requests
 * share a body. On a cache miss LoadAsync reads the ranking and any extra statistics from the
 * store, and RankingPageWriter turns them into the body. Bad queries are answered before the cache
 * is touched, so they leave no entries in it.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Catalogs;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;
using JsonOptions = Microsoft.AspNetCore.Http.Json.JsonOptions;

namespace Stormdrop.Cloud.Api;

/// <summary>Reading a leaderboard page.</summary>
internal static class LeaderboardEndpoints
{
    /// <summary>
    /// Both the largest page and the size used when the query names no limit.
    /// </summary>
    public const int MaxLimit = 100;
    private const int MaxIncludedStatistics = 16;

    public static IEndpointRouteBuilder MapLeaderboardEndpoints(this IEndpointRouteBuilder v1)
    {
        // The handler returns raw bytes, so the response type has to be declared by hand for the
        // API description.
        v1.MapGet("/leaderboards/{statistic}/results", GetResultsAsync)
            .Produces<LeaderboardResponse>().ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status404NotFound);
        return v1;
    }

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> GetResultsAsync([AsParameters] LeaderboardQuery query,
        ICloudStore store, RankingCache cache, LeaderboardCatalog leaderboards, IOptions<JsonOptions> json, CloudMetrics metrics)
    {
        if (!leaderboards.Contains(query.Statistic))
        {
            return ApiProblems.NotFound($"There is no leaderboard for the statistic '{query.Statistic}'.");
        }
        if ((query.MemberType ?? MemberTypes.User) != MemberTypes.User)
        {
            return ApiProblems.InvalidInput($"The only member type is '{MemberTypes.User}'.");
        }
        // A missing version means the latest. The check below refuses anything under that value,
        // and PageQuery later swaps it for the store's own marker for the current version.
        var version = query.Version ?? StatisticVersions.Latest;
        if (version < StatisticVersions.Latest)
        {
            return ApiProblems.InvalidInput("The version is -1 (the current one) or a version number from 0.");
        }
        // A missing skip is null, which does not match this pattern, and becomes 0 further down.
        if (query.Skip is < 0)
        {
            return ApiProblems.InvalidInput("Skip cannot be negative.");
        }
        var limit = query.Limit ?? MaxLimit;
        if (limit is < 1 or > MaxLimit)
        {
            return ApiProblems.InvalidInput($"The limit is 1 to {MaxLimit}.");
        }
        var selected = SplitList(query.SelectUserKeys);
        // One key outside the public list refuses the whole request; it is not silently dropped.
        if (selected.FirstOrDefault(key => !PublicUserKeys.All.Contains(key)) is { } privateKey)
        {
            return ApiProblems.InvalidInput($"'{privateKey}' is not a public user key; public keys are {string.Join(", ", PublicUserKeys.All)}.");
        }
        // Users have no related objects to embed, so there is nothing includeKeys could name.
        if (SplitList(query.IncludeKeys).FirstOrDefault() is { } includeKey)
        {
            return ApiProblems.InvalidInput($"'{includeKey}' cannot be included: users have no related objects.");
        }
        var statistics = SplitList(query.IncludeStatistics);
        // Repeats are already gone, so 17 names with one given twice count as 16 and pass.
        if (statistics.Count > MaxIncludedStatistics || statistics.Any(name => !StatisticNames.IsValid(name)))
        {
            return ApiProblems.InvalidInput($"Include at most {MaxIncludedStatistics} statistics, each named with letters, digits or underscores.");
        }

        var page = new PageQuery(query.Statistic, version == StatisticVersions.Latest ? StatisticVersions.Current : version, query.Skip ?? 0, limit, selected, statistics);
        // Shared by every request for the same page, so no single caller's cancellation applies.
        var loaded = false;
        // The callback runs only when the cache has to load the page. The flag it sets tells this
        // request afterwards whether to count its read against the store's source or against the
        // cache, so each successful read is counted once.
        var body = await cache.GetOrAddAsync(page.CacheKey, () =>
        {
            loaded = true;
            metrics.RankRead(CloudMetrics.SourceOf(store, page.Statistic), ownRank: false);
            return LoadAsync(store, page, json.Value.SerializerOptions);
        });
        if (!loaded)
        {
            metrics.RankRead(RankReadSource.Cache, ownRank: false);
        }

        return TypedResults.Bytes(body, "application/json; charset=utf-8");
    }

    private static async Task<byte[]> LoadAsync(ICloudStore store, PageQuery page, JsonSerializerOptions json)
    {
        var entries = await store.GetRankingAsync(page.Statistic, page.Version, page.Skip, page.Limit, CancellationToken.None);
        ILookup<long, StatisticValue>? included = null;
        if (page.IncludedStatistics.Count > 0)
        {
            // Only the users on this page are looked up, in the same version as the ranking
            // itself.
            var rows = await store.GetStatisticsAsync(entries.Select(e => e.UserId).ToArray(), page.IncludedStatistics, page.Version, CancellationToken.None);
            // A lookup gives an empty sequence for a user without rows, so players lacking these
            // statistics need no special case. It stays null when none were asked for.
            included = rows.ToLookup(row => row.UserId, row => row.Statistic);
        }
        return RankingPageWriter.Write(entries, page.SelectedKeys, included, json);
    }

    /// <summary>A checked query: the stored version, and the key lists in a canonical order for the cache.</summary>
    private sealed record PageQuery(string Statistic, int Version, int Skip, int Limit, List<string> SelectedKeys, List<string> IncludedStatistics)
    {
        /// <summary>
        /// Sorting makes "a,b" and "b,a" share one entry. Every field that changes the body must be
        /// part of this key, or one query would be answered with another's page.
        /// </summary>
        public string CacheKey => string.Join('\n', Statistic, Version, Skip, Limit, string.Join(',', SelectedKeys.Order(StringComparer.Ordinal)),
            string.Join(',', IncludedStatistics.Order(StringComparer.Ordinal)));
    }

    /// <summary>
    /// Empty parts and repeats are dropped and case matters: " a, b,,a" gives a and b, while "A,a"
    /// keeps both.
    /// </summary>
    private static List<string> SplitList(string? list) =>
        string.IsNullOrWhiteSpace(list) ? [] : [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal)];
}
