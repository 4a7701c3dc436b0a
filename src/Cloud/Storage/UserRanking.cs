namespace Stormdrop.Cloud.Storage;

/// <summary>A user's place on a leaderboard and the places around it, best first, the user's own among them.</summary>
public sealed record UserRanking(RankedEntry Entry, IReadOnlyList<RankedEntry> Around);
