namespace Stormdrop.Cloud.Catalogs;

/// <summary>The statistics that have a leaderboard (setting Cloud:Leaderboards; "LevelRank" when unset).</summary>
internal sealed class LeaderboardCatalog(IEnumerable<string>? configured)
{
    private readonly HashSet<string> _names = new(configured?.Any() == true ? configured : ["LevelRank"], StringComparer.Ordinal);

    public bool Contains(string statistic) => _names.Contains(statistic);

    public IReadOnlyCollection<string> Names => _names;
}
