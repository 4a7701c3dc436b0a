namespace Stormdrop.Platform.Contracts;

/// <summary>Answer to account creation and login: the user and the new session's bearer token.</summary>
public sealed record SessionResponse(UserInfo User, string SessionToken);
