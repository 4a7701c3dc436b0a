namespace Stormdrop.Platform.Contracts;

/// <summary>
/// One user's place on a leaderboard: the user's own entry and the entries around it, best first,
/// the user's own among them.
/// </summary>
public sealed record UserRankResponse(RankingResult Entry, IReadOnlyList<RankingResult> Around);
