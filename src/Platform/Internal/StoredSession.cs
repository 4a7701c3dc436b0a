namespace Stormdrop.Platform.Internal;

/// <summary>The session kept on the device between runs.</summary>
internal sealed record StoredSession(string UserId, string Nickname, string SessionToken);
