namespace Stormdrop.Cloud.Storage;

/// <summary>A leaderboard row as the index needs it: whose value, and when it was reached (microseconds since the Unix epoch).</summary>
public sealed record RankedRow(long UserId, double Value, long ReachedAt);
