namespace Stormdrop.Platform.Contracts;

/// <summary>A run ticket: the run's id, the seed its game is played with (none for a game played offline) and when the ticket expires.</summary>
public sealed record RunTicketResponse(string RunId, int? Seed, DateTimeOffset ExpiresAt);
