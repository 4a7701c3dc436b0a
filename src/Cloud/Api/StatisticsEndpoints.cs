using Microsoft.AspNetCore.Http.HttpResults;
using Stormdrop.Cloud.Catalogs;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>Uploading the calling user's statistics; one ranked by verified runs takes no value beyond them.</summary>
internal static class StatisticsEndpoints
{
    public const int MaxPerRequest = 32;

    public static IEndpointRouteBuilder MapStatisticsEndpoints(this IEndpointRouteBuilder v1)
    {
        v1.MapPost("/users/me/statistics", UpdateAsync).RequireSession()
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status401Unauthorized);
        return v1;
    }

    private static async Task<Results<Ok<StatisticsResponse>, ProblemHttpResult>> UpdateAsync(UpdateStatisticsRequest request, HttpContext context,
        ICloudStore store, IRunStore runs, StatisticCatalog catalog, TimeProvider time, CancellationToken cancellationToken)
    {
        if (request.Statistics is not { Count: > 0 and <= MaxPerRequest } statistics)
        {
            return ApiProblems.InvalidInput($"Send 1 to {MaxPerRequest} statistics.");
        }
        foreach (var (name, value) in statistics)
        {
            if (!StatisticNames.IsValid(name))
            {
                return ApiProblems.InvalidInput($"A statistic name has 1 to {StatisticNames.MaxLength} letters, digits or underscores.");
            }
            if (catalog.Refusal(name, value) is { } refusal)
            {
                return ApiProblems.InvalidInput(refusal);
            }
            if (StoredValues.Refusal(name, value) is { } unstorable)
            {
                return ApiProblems.InvalidInput(unstorable);
            }
        }
        var user = AuthenticatedSession.From(context).User;
        var values = StoredValues.Normalize(statistics);
        var verifiedOnly = values.Keys.Where(name => catalog.RequiringVerifiedRuns.Contains(name)).ToList();
        if (verifiedOnly.Count == 0)
        {
            return TypedResults.Ok(new StatisticsResponse(
                await store.UpdateStatisticsAsync(user.Id, values, request.Overwrite, Clock.Micros(time), cancellationToken)));
        }

        // A claim counts up to the best verified run's score; the rest waits for a run that verifies it.
        var best = await runs.GetBestVerifiedScoresAsync(user.Id, verifiedOnly, cancellationToken);
        var allowed = values.Where(v => !verifiedOnly.Contains(v.Key) || best.ContainsKey(v.Key))
            .ToDictionary(v => v.Key, v => best.TryGetValue(v.Key, out var verified) ? Math.Min(v.Value, verified) : v.Value, StringComparer.Ordinal);
        if (allowed.Count > 0)
        {
            await store.UpdateStatisticsAsync(user.Id, allowed, request.Overwrite, Clock.Micros(time), cancellationToken);
        }
        var current = await store.GetStatisticsAsync([user.Id], [.. values.Keys], StatisticVersions.Current, cancellationToken);
        return TypedResults.Ok(new StatisticsResponse([.. current.Select(row => row.Statistic)]));
    }
}
