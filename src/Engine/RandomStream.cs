namespace Stormdrop.Engine;

/// <summary>
/// One seeded sequence of random numbers. The same seed gives the same draws on every platform
/// and runtime version: a seeded <see cref="System.Random"/> keeps its algorithm for compatibility.
/// </summary>
public sealed class RandomStream
{
    // Scale by (2^24 - 1) so both ends can come out: 24 bits is all a float's mantissa holds.
    private const int FloatSteps = (1 << 24) - 1;

    private readonly System.Random _source;

    public RandomStream(int seed)
    {
        Seed = seed;
        _source = new System.Random(seed);
    }

    public int Seed { get; }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A float in the closed range [min, max]; the bounds may come in either order.</summary>
    public float Range(float min, float max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }

        var t = _source.Next(FloatSteps + 1) / (float)FloatSteps;
        return min + ((max - min) * t);
    }

    /// <summary>An integer in the half-open range [min, max); min itself when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _source.Next(min, max);

    /// <summary>A double in the half-open range [0, 1).</summary>
    public double NextDouble() => _source.NextDouble();
}
