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

    private static async Task<IResult> GetResultsAsync(string statistic, ICloudStore store, IOptions<CloudOptions> options, CancellationToken cancellationToken,
        [FromQuery] string? memberType, [FromQuery] int? version, [FromQuery] int? skip, [FromQuery] int? limit,
        [FromQuery] string? selectUserKeys, [FromQuery] string? includeKeys, [FromQuery] string? includeStatistics)
    {
        if (!options.Value.LeaderboardNames.Contains(statistic))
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

        var resolvedVersion = wantedVersion == StatisticVersions.Latest ? StatisticVersions.Current : wantedVersion;
        var entries = await store.GetRankingAsync(statistic, resolvedVersion, skip ?? 0, pageSize, cancellationToken);
        ILookup<long, StatisticValue>? included = null;
        if (statistics.Count > 0)
        {
            var rows = await store.GetStatisticsAsync(entries.Select(e => e.UserId).ToArray(), statistics, resolvedVersion, cancellationToken);
            included = rows.ToLookup(row => row.UserId, row => row.Statistic);
        }
        var results = entries
            .Select(entry => new RankingResult(entry.Rank, entry.Value, PublicUserKeys.Of(entry, selected), included?[entry.UserId].ToArray()))
            .ToArray();
        return Results.Ok(new LeaderboardResponse(results));
    }

    private static List<string> SplitList(string? list) =>
        string.IsNullOrWhiteSpace(list) ? [] : [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal)];
}
