namespace Stormdrop.Cloud.Storage;

/// <summary>
/// Leaderboard versions. The service keeps one version per statistic; the API's version −1
/// means "the current one".
/// </summary>
public static class StatisticVersions
{
    public const int Current = 0;
    public const int Latest = -1;
}
