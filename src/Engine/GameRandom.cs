namespace Stormdrop.Engine;

/// <summary>
/// The run's random numbers, all from one seed. Seed it for a reproducible run; unseeded, the
/// seed comes from the system's entropy. Gameplay draws come from this class; purely visual
/// effects draw from <see cref="Effects"/>, a second stream derived from the same seed.
/// </summary>
public static class GameRandom
{
    private static RandomStream _gameplay = new(System.Random.Shared.Next());

    /// <summary>The seed of the current run; seeding with it again replays the run's draws.</summary>
    public static int CurrentSeed => _gameplay.Seed;

    /// <summary>
    /// The stream for visual effects (particles and the like). It is separate so that how many
    /// particles a frame emits, which follows the frame time and which effects are on screen, never
    /// shifts the gameplay draws: a window and a headless re-run with the same seed and input play
    /// the same game, and adding or tuning an effect does not change it.
    /// </summary>
    public static RandomStream Effects { get; private set; } = new(EffectsSeed(_gameplay.Seed));

    public static void Seed(int seed)
    {
        _gameplay = new RandomStream(seed);
        Effects = new RandomStream(EffectsSeed(seed));
    }

    /// <summary>A float in the closed range [min, max].</summary>
    public static float Range(float min, float max) => _gameplay.Range(min, max);

    /// <summary>An integer in the half-open range [min, max); min itself when the range is empty.</summary>
    public static int Range(int min, int max) => _gameplay.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => _gameplay.Value;

    /// <summary>A double in the half-open range [0, 1).</summary>
    public static double NextDouble() => _gameplay.NextDouble();

    // A fixed mix (not string.GetHashCode or HashCode, which change per process), so the effects
    // stream is the same for a seed in every run yet unrelated to the gameplay stream.
    private static int EffectsSeed(int seed)
    {
        var x = unchecked((uint)seed + 0x9E3779B9u);
        x = unchecked((x ^ (x >> 16)) * 0x85EBCA6Bu);
        x = unchecked((x ^ (x >> 13)) * 0xC2B2AE35u);
        return unchecked((int)(x ^ (x >> 16)));
    }
}
