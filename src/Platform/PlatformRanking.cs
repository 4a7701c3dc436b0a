namespace Stormdrop.Platform;

/// <summary>One place of a leaderboard: rank from 0, the user, the value and any included statistics.</summary>
public sealed record PlatformRanking(int Rank, PlatformUser User, double Value, IReadOnlyList<PlatformStatistic> Statistics);
