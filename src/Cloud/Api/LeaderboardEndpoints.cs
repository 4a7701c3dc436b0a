using System.Text.Json;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>Reading a leaderboard page.</summary>
public static class LeaderboardEndpoints
{
    public const int MaxLimit = 100;
    private const int MaxIncludedStatistics = 16;

    public static void Map(RouteGroupBuilder v1) =>
        v1.MapGet("/leaderboards/{statistic}/results", GetResultsAsync)
            .Produces<LeaderboardResponse>().ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status404NotFound);

    private static async Task<IResult> GetResultsAsync(string statistic, ICloudStore store, RankingCache cache, LeaderboardCatalog leaderboards, IOptions<Microsoft.AspNetCore.Http.Json.JsonOptions> json,
        [FromQuery] string? memberType, [FromQuery] int? version, [FromQuery] int? skip, [FromQuery] int? limit,
        [FromQuery] string? selectUserKeys, [FromQuery] string? includeKeys, [FromQuery] string? includeStatistics)
    {
        if (!leaderboards.Contains(statistic))
        {
            return ApiProblems.NotFound($"There is no leaderboard for the statistic '{statistic}'.");
        }
        if ((memberType ?? MemberTypes.User) != MemberTypes.User)
        {
            return ApiProblems.InvalidInput($"The only member type is '{MemberTypes.User}'.");
        }
        var wantedVersion = version ?? StatisticVersions.Latest;
        if (wantedVersion < StatisticVersions.Latest)
        {
            return ApiProblems.InvalidInput("The version is -1 (the current one) or a version number from 0.");
        }
        if (skip is < 0)
        {
            return ApiProblems.InvalidInput("Skip cannot be negative.");
        }
        var pageSize = limit ?? MaxLimit;
        if (pageSize is < 1 or > MaxLimit)
        {
            return ApiProblems.InvalidInput($"The limit is 1 to {MaxLimit}.");
        }
        var selected = SplitList(selectUserKeys);
        if (selected.FirstOrDefault(key => !PublicUserKeys.All.Contains(key)) is { } privateKey)
        {
            return ApiProblems.InvalidInput($"'{privateKey}' is not a public user key; public keys are {string.Join(", ", PublicUserKeys.All)}.");
        }
        // Users have no related objects to embed, so there is nothing includeKeys could name.
        if (SplitList(includeKeys).FirstOrDefault() is { } includeKey)
        {
            return ApiProblems.InvalidInput($"'{includeKey}' cannot be included: users have no related objects.");
        }
        var statistics = SplitList(includeStatistics);
        if (statistics.Count > MaxIncludedStatistics || statistics.Any(name => !StatisticNames.IsValid(name)))
        {
            return ApiProblems.InvalidInput($"Include at most {MaxIncludedStatistics} statistics, each named with letters, digits or underscores.");
        }

        var page = new PageQuery(statistic, wantedVersion == StatisticVersions.Latest ? StatisticVersions.Current : wantedVersion, skip ?? 0, pageSize, selected, statistics);
        // Shared by every request for the same page, so no single caller's cancellation applies.
        var body = await cache.GetOrAddAsync(page.CacheKey, () => LoadAsync(store, page, json.Value.SerializerOptions));
        return Results.Bytes(body, "application/json; charset=utf-8");
    }

    private static async Task<byte[]> LoadAsync(ICloudStore store, PageQuery page, JsonSerializerOptions json)
    {
        var entries = await store.GetRankingAsync(page.Statistic, page.Version, page.Skip, page.Limit, CancellationToken.None);
        ILookup<long, StatisticValue>? included = null;
        if (page.IncludedStatistics.Count > 0)
        {
            var rows = await store.GetStatisticsAsync(entries.Select(e => e.UserId).ToArray(), page.IncludedStatistics, page.Version, CancellationToken.None);
            included = rows.ToLookup(row => row.UserId, row => row.Statistic);
        }
        var results = entries
            .Select(entry => new RankingResult(entry.Rank, entry.Value, PublicUserKeys.Of(entry, page.SelectedKeys), included?[entry.UserId].ToArray()))
            .ToArray();
        return JsonSerializer.SerializeToUtf8Bytes(new LeaderboardResponse(results), json);
    }

    private sealed record PageQuery(string Statistic, int Version, int Skip, int Limit, List<string> SelectedKeys, List<string> IncludedStatistics)
    {
        public string CacheKey => string.Join('\n', Statistic, Version, Skip, Limit, string.Join(',', SelectedKeys.Order(StringComparer.Ordinal)),
            string.Join(',', IncludedStatistics.Order(StringComparer.Ordinal)));
    }

    private static List<string> SplitList(string? list) =>
        string.IsNullOrWhiteSpace(list) ? [] : [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal)];
}
