namespace Stormdrop.Platform.Contracts;

/// <summary>
/// Asks for a run. <see cref="Offline"/> is true for a game already played without a ticket (its
/// own seed, delivered later): the run is then marked as having no ticket.
/// </summary>
public sealed record StartRunRequest(bool Offline = false);
