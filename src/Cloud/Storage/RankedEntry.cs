namespace Stormdrop.Cloud.Storage;

/// <summary>One place of a leaderboard page as read from storage; rank counts from 0.</summary>
public sealed record RankedEntry(int Rank, long UserId, string Nickname, long CreatedAt, double Value);
