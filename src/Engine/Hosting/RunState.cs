namespace Stormdrop.Engine.Hosting;

/// <summary>
/// The values of one run that the static facades forward to: <see cref="Time"/>'s clock and
/// settings, the physics step's accumulator and <see cref="GameRandom"/>'s two streams. A run start
/// replaces the live state with a new one, so nothing of an earlier run is left to reset; with no
/// host live the facades use an idle state, as at process start.
/// </summary>
internal sealed class RunState
{
    public RunState(int seed) => Reseed(seed);

    /// <summary>The state the facades read and write now.</summary>
    public static RunState Live { get; set; } = Idle();

    public RandomStream Gameplay { get; private set; } = null!;

    public RandomStream Effects { get; private set; } = null!;

    public float DeltaTime { get; set; }

    public float UnscaledDeltaTime { get; set; }

    public float ElapsedTime { get; set; }

    public float UnscaledElapsedTime { get; set; }

    public int FrameCount { get; set; }

    public int FixedStepCount { get; set; }

    public bool InFixedStep { get; set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time not yet taken by a physics step.</summary>
    public double PhysicsAccumulator { get; set; }

    /// <summary>A state for no run in particular, its seed drawn from entropy.</summary>
    public static RunState Idle() => new(System.Random.Shared.Next());

    /// <summary>Both streams start over from <paramref name="seed"/>.</summary>
    public void Reseed(int seed)
    {
        Gameplay = new RandomStream(seed);
        Effects = new RandomStream(EffectsSeed(seed));
    }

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
