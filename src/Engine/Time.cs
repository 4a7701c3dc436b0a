namespace Stormdrop.Engine;

/// <summary>
/// Frame timing of the running loop. Inside a physics step <see cref="DeltaTime"/> reads the fixed
/// step, so physics code can use it the same way as frame code.
/// </summary>
public static class Time
{
    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = 0.02f;
    private static float _maximumDeltaTime = 1f / 3f;

    /// <summary>Scaled time of this frame (or of this physics step, inside one), in seconds.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real time of this frame, after the clamp, in seconds.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float ElapsedTime { get; internal set; }

    /// <summary>Unscaled seconds since the loop started.</summary>
    public static float UnscaledElapsedTime { get; internal set; }

    /// <summary>Frames run since the loop started; the first frame is 1.</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>Physics steps run since the loop started.</summary>
    public static int FixedStepCount { get; internal set; }

    /// <summary>True while the physics phase of a frame runs.</summary>
    public static bool InFixedStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step, in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a finite number above 0.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame the loop accepts; longer frames (a stall, a debugger break) are cut to it.</summary>
    public static float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The largest frame time must be a finite number above 0.");
            }

            _maximumDeltaTime = value;
        }
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = ElapsedTime = UnscaledElapsedTime = 0;
        FrameCount = FixedStepCount = 0;
        InFixedStep = false;
        _timeScale = 1f;
        _fixedDeltaTime = 0.02f;
        _maximumDeltaTime = 1f / 3f;
    }
}
