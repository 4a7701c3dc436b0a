namespace Stormdrop.Platform.Contracts;

/// <summary>A page of a leaderboard, best first.</summary>
public sealed record LeaderboardResponse(IReadOnlyList<RankingResult> Results);
