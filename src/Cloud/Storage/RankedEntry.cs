namespace Stormdrop.Cloud.Storage;

/// <summary>
/// One place of a leaderboard page as read from storage; rank counts from 0. <see cref="RunId"/> is the
/// verified run that made the value, where one did and the read carries it.
/// </summary>
public sealed record RankedEntry(int Rank, long UserId, string Nickname, long CreatedAt, double Value, string? RunId = null);
