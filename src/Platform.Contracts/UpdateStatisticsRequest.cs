namespace Stormdrop.Platform.Contracts;

/// <summary>
/// Statistic values to store for the calling user. With <see cref="Overwrite"/> false the
/// leaderboard keeps the greater of the stored and the sent value; with true the sent value replaces it.
/// </summary>
public sealed record UpdateStatisticsRequest(IReadOnlyDictionary<string, double>? Statistics, bool Overwrite);
