namespace Stormdrop.Platform.Contracts;

/// <summary>Body of the deletion of the session's own account: the account's password, checked as at login.</summary>
public sealed record DeleteAccountRequest(string? Password);
