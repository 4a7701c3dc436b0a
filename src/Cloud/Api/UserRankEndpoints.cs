/*
 * Answers GET requests for one user's place on a leaderboard together with the neighbouring
 * places. Two routes differ only in whose id they use: one takes it from the session, the other
 * parses it from the path. Both then hand over to AnswerAsync, which checks the statistic, the
 * number of places and the requested keys in that order. Only a request that passes them all is
 * counted in the metrics and read from the store.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Stormdrop.Cloud.Catalogs;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>A user's own place on a leaderboard, with the places around it, however far down it is.</summary>
internal static class UserRankEndpoints
{
    public const int MaxAround = 10;
    /// <summary>
    /// Has to stay within 0 to MaxAround, because the default goes through the same range check as
    /// a sent value.
    /// </summary>
    private const int DefaultAround = 2;

    public static IEndpointRouteBuilder MapUserRankEndpoints(this IEndpointRouteBuilder v1)
    {
        // The literal "me" wins over the parameter, so the session's own rank never reads "me" as an id.
        v1.MapGet("/leaderboards/{statistic}/users/me/rank", GetOwnRankAsync).RequireSession()
            .Produces<UserRankResponse>().ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status404NotFound);
        v1.MapGet("/leaderboards/{statistic}/users/{userId}/rank", GetUserRankAsync)
            .Produces<UserRankResponse>().ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status404NotFound);
        return v1;
    }

    private static Task<Results<Ok<UserRankResponse>, ProblemHttpResult>> GetOwnRankAsync(string statistic, HttpContext context, ICloudStore store,
        LeaderboardCatalog leaderboards, CloudMetrics metrics, [FromQuery] int? around, [FromQuery] string? selectUserKeys, CancellationToken cancellationToken) =>
        AnswerAsync(statistic, AuthenticatedSession.From(context).User.Id, store, leaderboards, metrics, around, selectUserKeys, cancellationToken);

    private static Task<Results<Ok<UserRankResponse>, ProblemHttpResult>> GetUserRankAsync(string statistic, string userId, ICloudStore store,
        LeaderboardCatalog leaderboards, CloudMetrics metrics, [FromQuery] int? around, [FromQuery] string? selectUserKeys, CancellationToken cancellationToken)
    {
        // NumberStyles.None takes digits only, so "-5", "+5" and " 5" fail to parse, as does a
        // number too large for a long. "0" parses and is caught by the second test.
        if (!long.TryParse(userId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 1)
        {
            return Task.FromResult<Results<Ok<UserRankResponse>, ProblemHttpResult>>(ApiProblems.InvalidInput("A user id is a whole number from 1."));
        }
        return AnswerAsync(statistic, id, store, leaderboards, metrics, around, selectUserKeys, cancellationToken);
    }

    private static async Task<Results<Ok<UserRankResponse>, ProblemHttpResult>> AnswerAsync(string statistic, long userId, ICloudStore store,
        LeaderboardCatalog leaderboards, CloudMetrics metrics, int? around, string? selectUserKeys, CancellationToken cancellationToken)
    {
        if (!leaderboards.Contains(statistic))
        {
            return ApiProblems.NotFound($"There is no leaderboard for the statistic '{statistic}'.");
        }
        // Only a missing value takes the default; an explicit 0 stays 0.
        var places = around ?? DefaultAround;
        if (places is < 0 or > MaxAround)
        {
            return ApiProblems.InvalidInput($"Around is 0 to {MaxAround}.");
        }
        // Repeated and empty entries are dropped and case matters: "b, a,,b" gives b and a. A
        // missing or blank parameter gives an empty list, which passes the next check.
        var selected = string.IsNullOrWhiteSpace(selectUserKeys)
            ? []
            : selectUserKeys.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct(StringComparer.Ordinal).ToList();
        // Split never yields null, so a null result here means that no key was refused. The answer
        // names only the first one that was.
        if (selected.FirstOrDefault(key => !PublicUserKeys.All.Contains(key)) is { } privateKey)
        {
            return ApiProblems.InvalidInput($"'{privateKey}' is not a public user key; public keys are {string.Join(", ", PublicUserKeys.All)}.");
        }
        // Counted before the read, so a user without a value still counts as one.
        metrics.RankRead(CloudMetrics.SourceOf(store, statistic), ownRank: true);
        var ranking = await store.GetUserRankAsync(statistic, StatisticVersions.Current, userId, places, cancellationToken);
        // Has its own error code, which lets a client tell an unranked user from an unknown
        // leaderboard, also a 404.
        if (ranking is null)
        {
            return ApiProblems.Create(StatusCodes.Status404NotFound, ApiErrorCodes.NotRanked, $"The user has no value for '{statistic}'.");
        }
        // Captures the selected keys, so the user's entry and the neighbours show the same ones.
        RankingResult Result(RankedEntry entry) => new(entry.Rank, entry.Value, PublicUserKeys.Of(entry, selected), null);
        return TypedResults.Ok(new UserRankResponse(Result(ranking.Entry), [.. ranking.Around.Select(Result)]));
    }
}
