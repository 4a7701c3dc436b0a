namespace Stormdrop.Engine;

/// <summary>
/// The game's one shared random source. Seed it for a reproducible run; unseeded, it starts from
/// the system's entropy.
/// </summary>
public static class GameRandom
{
    private static System.Random _source = new();

    public static void Seed(int seed) => _source = new System.Random(seed);

    /// <summary>A float in the closed range [min, max].</summary>
    public static float Range(float min, float max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }

        // Scale by (2^24 - 1) so both ends can come out: 24 bits is all a float's mantissa holds.
        const int steps = (1 << 24) - 1;
        var t = _source.Next(steps + 1) / (float)steps;
        return min + ((max - min) * t);
    }

    /// <summary>An integer in the half-open range [min, max); min itself when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _source.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
