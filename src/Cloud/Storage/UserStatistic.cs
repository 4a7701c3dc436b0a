using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Storage;

/// <summary>A statistic together with the user it belongs to.</summary>
public sealed record UserStatistic(long UserId, StatisticValue Statistic);
