using Stormdrop.Cloud.Catalogs;

namespace Stormdrop.Cloud.Ranking;

/// <summary>
/// What this instance knows of each leaderboard's Redis index: the generation it reads (none: it
/// reads the database), the latest generation it has used, and whether it failed to write a change
/// into an index since <see cref="RankingIndexMonitor"/> last looked. Generations are the Redis
/// server's clock, in microseconds, when an index was published, so a later one is a newer index.
/// </summary>
internal sealed class RankingIndexBoards(LeaderboardCatalog leaderboards)
{
    private readonly Dictionary<string, Board> _boards = leaderboards.Names.ToDictionary(name => name, _ => new Board(), StringComparer.Ordinal);
    private int _missed;

    public IReadOnlyCollection<string> Names => _boards.Keys;

    public bool Contains(string statistic) => _boards.ContainsKey(statistic);

    /// <summary>The generation whose index answers reads of the board, or null while the database does.</summary>
    public long? InUse(string statistic) => _boards.TryGetValue(statistic, out var board) && Volatile.Read(ref board.InUse) is var generation and > 0 ? generation : null;

    /// <summary>The latest generation this instance used for the board; 0 before the first.</summary>
    public long Latest(string statistic) => Volatile.Read(ref _boards[statistic].Latest);

    public void Use(string statistic, long generation)
    {
        var board = _boards[statistic];
        Volatile.Write(ref board.InUse, generation);
        if (generation > Volatile.Read(ref board.Latest))
        {
            Volatile.Write(ref board.Latest, generation);
        }
    }

    /// <summary>Sends reads of the board to the database, unless it has already moved on from <paramref name="generation"/>; false then.</summary>
    public bool Drop(string statistic, long generation) => Interlocked.CompareExchange(ref _boards[statistic].InUse, 0, generation) == generation;

    public void DropAll()
    {
        foreach (var board in _boards.Values)
        {
            Volatile.Write(ref board.InUse, 0);
        }
    }

    /// <summary>A change reached the database but perhaps not the index; the index must not be trusted until it is rebuilt.</summary>
    public void NoteMissed() => Volatile.Write(ref _missed, 1);

    /// <summary>Whether a change was missed since the last call.</summary>
    public bool TakeMissed() => Interlocked.Exchange(ref _missed, 0) == 1;

    private sealed class Board
    {
        // Only the monitor's one loop writes Latest, and Use and Drop race only through the compare-exchange.
        public long InUse;
        public long Latest;
    }
}
