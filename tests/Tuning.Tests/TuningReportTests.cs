/*
 * Checks the tuning report's arithmetic and the one-line form of a game's summary. Quantiles are
 * tested on a hand-made list, the kind mix and report text on four games played from seeds 1 to 4,
 * and the line format by writing a summary and reading it back.
 */
using Stormdrop.Tools.Tuning;

namespace Stormdrop.Tuning.Tests;

public sealed class TuningReportTests
{
    [Fact]
    public void Quartiles_interpolate_between_the_sorted_levels()
    {
        int[] levels = [3, 10, 20, 40];

        Assert.Equal(3, TuningReport.Quantile(levels, 0));
        // With four levels the quarter falls at position 0.25 × 3 = 0.75, so 3 + 0.75 × (10 − 3) =
        // 8.25. The median falls at 1.5, halfway between 10 and 20.
        Assert.Equal(8.25f, TuningReport.Quantile(levels, 0.25f), 0.001f);
        Assert.Equal(15, TuningReport.Quantile(levels, 0.5f));
        Assert.Equal(40, TuningReport.Quantile(levels, 1));
        Assert.Equal(0, TuningReport.Quantile([], 0.5f));
    }

    [Fact]
    public void Seeded_pilot_games_sum_up_to_their_level_cause_and_kind_mix()
    {
        var games = Enumerable.Range(1, 4).Select(seed => TuningGame.Play(seed)).ToArray();

        // The seeds are played a second time here: a seed has to give the same game each time.
        Assert.Equal(games, Enumerable.Range(1, 4).Select(seed => TuningGame.Play(seed)), new SameGame());
        Assert.All(games, g => Assert.Contains(g.Cause, new[] { TuningGame.CauseThunder, TuningGame.CauseDeadZone, TuningGame.CauseTrap }));
        Assert.All(games, g => Assert.DoesNotContain(g.KindsByLevel, k => k.Key <= 5 && k.Value == "Trap"));
        Assert.All(games, g => Assert.True(g.Level == 1 || g.KindsByLevel.ContainsKey(g.Level), "the platform last touched was spawned"));
        var mix = TuningReport.KindMix(games);
        // Entry 0 of the mix holds shares, not counts, so its kinds add up to 1.
        Assert.Equal(1, mix[0].Values.Sum(), 0.001f);
        Assert.True(mix[0]["Normal"] > 0.6f);

        var report = TuningReport.Format(games, TimeSpan.FromSeconds(2));
        // Four games in the two seconds given make 2.0 per second.
        Assert.Contains("games: 4, 2.0 per second", report, StringComparison.Ordinal);
        Assert.Contains("  0-9: Normal", report, StringComparison.Ordinal);
    }

    [Fact]
    public void A_summary_line_reads_back_as_the_game_and_a_cut_line_is_refused()
    {
        // The levels stand out of order and the seed is negative on purpose. Both sides are sorted
        // by level below, so the order of the entries does not count.
        var game = new GameSummary(-7, 31, TuningGame.CauseDeadZone, 4321, new Dictionary<int, string> { [12] = "Trap", [2] = "Normal", [31] = "Level50" });

        var line = GameSummaryLine.Write(game);
        var back = GameSummaryLine.Read(line);

        Assert.DoesNotContain('\n', line);
        Assert.Equal((game.Seed, game.Level, game.Cause, game.Frames), (back.Seed, back.Level, back.Cause, back.Frames));
        Assert.Equal(game.KindsByLevel.OrderBy(k => k.Key), back.KindsByLevel.OrderBy(k => k.Key));
        Assert.Throws<FormatException>(() => GameSummaryLine.Read(line[..^5]));
        // Here the JSON stays whole but a member has the wrong name; that must be refused too, not
        // read as a default.
        Assert.Throws<FormatException>(() => GameSummaryLine.Read(line.Replace("\"frames\"", "\"frame\"", StringComparison.Ordinal)));
    }

    private sealed class SameGame : IEqualityComparer<GameSummary>
    {
        /// <summary>
        /// Two games count as the same by level, frames, cause and number of kind entries; a null
        /// never equals anything.
        /// </summary>
        public bool Equals(GameSummary? x, GameSummary? y) =>
            x is not null && y is not null && x.Level == y.Level && x.Frames == y.Frames && x.Cause == y.Cause && x.KindsByLevel.Count == y.KindsByLevel.Count;

        public int GetHashCode(GameSummary obj) => obj.Level;
    }
}
