namespace Stormdrop.Platform.Contracts;

/// <summary>The statistics as stored after an update.</summary>
public sealed record StatisticsResponse(IReadOnlyList<StatisticValue> Statistics);
