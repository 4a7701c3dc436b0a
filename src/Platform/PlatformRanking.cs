namespace Stormdrop.Platform;

/// <summary>
/// One place of a leaderboard: rank from 0, the user, the value and any included statistics, and
/// the id of the verified run that made the value, where one did (<see cref="PlatformSdk.GetRunReplayAsync"/>).
/// </summary>
public sealed record PlatformRanking(int Rank, PlatformUser User, double Value, IReadOnlyList<PlatformStatistic> Statistics, string? RunId = null);
