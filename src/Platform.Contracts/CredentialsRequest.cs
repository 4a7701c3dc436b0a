namespace Stormdrop.Platform.Contracts;

/// <summary>Body of account creation and of login.</summary>
public sealed record CredentialsRequest(string? Nickname, string? Password);
