using System.Text.Json.Serialization;

namespace Stormdrop.Platform.Contracts;

/// <summary>
/// One place of a leaderboard: rank counted from 0, the value, the user's public keys by name
/// ("id", "nickname" and any selected ones), when asked for some of the user's other statistics, and
/// the id of the verified run that made the value, for a statistic ranked by verified runs.
/// </summary>
public sealed record RankingResult(
    int Rank,
    double Value,
    IReadOnlyDictionary<string, string> User,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] IReadOnlyList<StatisticValue>? Statistics,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? RunId = null);
