namespace Stormdrop.Platform;

/// <summary>
/// A ticket for one game of the logged-in user: play the game with <see cref="Seed"/> and submit
/// its replay before <see cref="ExpiresAt"/>, once. A run for a game played offline has no seed.
/// </summary>
public sealed record PlatformRunTicket(string RunId, int? Seed, DateTimeOffset ExpiresAt);
