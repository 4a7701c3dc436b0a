namespace Stormdrop.Cloud.Storage;

/// <summary>A user row. Times are microseconds since the Unix epoch.</summary>
public sealed record StoredUser(long Id, string Nickname, string PasswordHash, long CreatedAt);
