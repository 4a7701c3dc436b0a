using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine;

/// <summary>
/// The run's random numbers, all from one seed. Seed it for a reproducible run; a host seeds it
/// with the run's seed at every run start, and with no host the seed comes from the system's
/// entropy. Gameplay draws come from this class; purely visual effects draw from
/// <see cref="Effects"/>, a second stream derived from the same seed.
/// </summary>
public static class GameRandom
{
    /// <summary>The seed of the current run; seeding with it again replays the run's draws.</summary>
    public static int CurrentSeed => RunState.Live.Gameplay.Seed;

    /// <summary>
    /// The stream for visual effects (particles and the like). It is separate so that how many
    /// particles a frame emits, which follows the frame time and which effects are on screen, never
    /// shifts the gameplay draws: a window and a headless re-run with the same seed and input play
    /// the same game, and adding or tuning an effect does not change it.
    /// </summary>
    public static RandomStream Effects => RunState.Live.Effects;

    public static void Seed(int seed) => RunState.Live.Reseed(seed);

    /// <summary>A float in the closed range [min, max].</summary>
    public static float Range(float min, float max) => RunState.Live.Gameplay.Range(min, max);

    /// <summary>An integer in the half-open range [min, max); min itself when the range is empty.</summary>
    public static int Range(int min, int max) => RunState.Live.Gameplay.Range(min, max);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => RunState.Live.Gameplay.Value;

    /// <summary>A double in the half-open range [0, 1).</summary>
    public static double NextDouble() => RunState.Live.Gameplay.NextDouble();
}
