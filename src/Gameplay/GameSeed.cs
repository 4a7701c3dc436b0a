namespace Stormdrop.Gameplay;

/// <summary>The seed of each game of a run, from the run's seed and the game's number.</summary>
public static class GameSeed
{
    /// <summary>
    /// A fixed mix of both numbers (not <c>HashCode</c>, which changes per process): the same run
    /// seed gives the same games in every process, and neighbouring games get unrelated seeds.
    /// </summary>
    public static int Of(int runSeed, int gameNumber)
    {
        var x = unchecked(((ulong)(uint)runSeed << 32) | (uint)gameNumber);
        x = unchecked((x ^ (x >> 30)) * 0xBF58476D1CE4E5B9ul);
        x = unchecked((x ^ (x >> 27)) * 0x94D049BB133111EBul);
        return unchecked((int)(x ^ (x >> 31)));
    }
}
