using Microsoft.AspNetCore.Mvc;

namespace Stormdrop.Cloud.Api;

/// <summary>The parameters of a ranking read, as sent; <see cref="LeaderboardEndpoints"/> checks them.</summary>
internal sealed record LeaderboardQuery(
    [FromRoute(Name = "statistic")] string Statistic,
    [FromQuery(Name = "memberType")] string? MemberType,
    [FromQuery(Name = "version")] int? Version,
    [FromQuery(Name = "skip")] int? Skip,
    [FromQuery(Name = "limit")] int? Limit,
    [FromQuery(Name = "selectUserKeys")] string? SelectUserKeys,
    [FromQuery(Name = "includeKeys")] string? IncludeKeys,
    [FromQuery(Name = "includeStatistics")] string? IncludeStatistics);
