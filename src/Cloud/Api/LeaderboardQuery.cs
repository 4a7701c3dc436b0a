using Microsoft.AspNetCore.Mvc;

namespace Stormdrop.Cloud.Api;

/// <summary>The parameters of a ranking read, as sent; <see cref="LeaderboardEndpoints"/> checks them.</summary>
/// <remarks>
/// Properties, not a positional record: for a record's nullable text parameters the request delegate
/// generator writes <c>typeof(string?)</c>, which does not compile.
/// </remarks>
internal sealed class LeaderboardQuery
{
    [FromRoute(Name = "statistic")]
    public required string Statistic { get; init; }

    [FromQuery(Name = "memberType")]
    public string? MemberType { get; init; }

    [FromQuery(Name = "version")]
    public int? Version { get; init; }

    [FromQuery(Name = "skip")]
    public int? Skip { get; init; }

    [FromQuery(Name = "limit")]
    public int? Limit { get; init; }

    [FromQuery(Name = "selectUserKeys")]
    public string? SelectUserKeys { get; init; }

    [FromQuery(Name = "includeKeys")]
    public string? IncludeKeys { get; init; }

    [FromQuery(Name = "includeStatistics")]
    public string? IncludeStatistics { get; init; }
}
