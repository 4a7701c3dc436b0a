namespace Stormdrop.Cloud.Storage;

/// <summary>A user as a leaderboard page shows it, with the verified run behind its value where one made it.</summary>
public sealed record RankedUser(long Id, string Nickname, long CreatedAt, string? RunId);
