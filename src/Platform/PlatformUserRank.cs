namespace Stormdrop.Platform;

/// <summary>
/// A user's own place on a leaderboard: the user's entry and the entries around it, best first,
/// the user's own among them.
/// </summary>
public sealed record PlatformUserRank(PlatformRanking Entry, IReadOnlyList<PlatformRanking> Around);
