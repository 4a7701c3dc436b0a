namespace Stormdrop.Cloud.Storage;

/// <summary>A statistic of the current version as stored after an upload; the time is in microseconds since the Unix epoch.</summary>
public sealed record StoredStatistic(string Name, double Value, long ReachedAt);
