namespace Stormdrop.Platform.Contracts;

/// <summary>One statistic of one user in one leaderboard version.</summary>
public sealed record StatisticValue(string Name, double Value, int Version);
