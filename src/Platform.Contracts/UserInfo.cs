namespace Stormdrop.Platform.Contracts;

/// <summary>A user as the API shows it to the user themself.</summary>
public sealed record UserInfo(string Id, string Nickname);
