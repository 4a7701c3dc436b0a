namespace Stormdrop.Platform;

/// <summary>A user's statistic as the service stored it.</summary>
public sealed record PlatformStatistic(string Name, double Value, int Version);
