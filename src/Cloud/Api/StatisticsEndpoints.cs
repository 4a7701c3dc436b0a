using Microsoft.AspNetCore.Http.HttpResults;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>Uploading the calling user's statistics.</summary>
internal static class StatisticsEndpoints
{
    public const int MaxPerRequest = 32;

    public static IEndpointRouteBuilder MapStatisticsEndpoints(this IEndpointRouteBuilder v1)
    {
        v1.MapPost("/users/me/statistics", UpdateAsync).AddEndpointFilter<SessionFilter>()
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status401Unauthorized);
        return v1;
    }

    private static async Task<Results<Ok<StatisticsResponse>, ProblemHttpResult>> UpdateAsync(UpdateStatisticsRequest request, HttpContext context,
        ICloudStore store, StatisticCatalog catalog, TimeProvider time, CancellationToken cancellationToken)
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
        var stored = await store.UpdateStatisticsAsync(user.Id, StoredValues.Normalize(statistics), request.Overwrite, Clock.Micros(time), cancellationToken);
        return TypedResults.Ok(new StatisticsResponse(stored));
    }
}
