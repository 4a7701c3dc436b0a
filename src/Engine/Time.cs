using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine;

/// <summary>
/// Frame timing of the running loop. Inside a physics step <see cref="DeltaTime"/> reads the fixed
/// step, so physics code can use it the same way as frame code. The values belong to the run: a new
/// run starts them from zero and the settings from their defaults.
/// </summary>
public static class Time
{
    /// <summary>Scaled time of this frame (or of this physics step, inside one), in seconds.</summary>
    public static float DeltaTime
    {
        get => RunState.Live.DeltaTime;
        internal set => RunState.Live.DeltaTime = value;
    }

    /// <summary>Real time of this frame, after the clamp, in seconds.</summary>
    public static float UnscaledDeltaTime
    {
        get => RunState.Live.UnscaledDeltaTime;
        internal set => RunState.Live.UnscaledDeltaTime = value;
    }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float ElapsedTime
    {
        get => RunState.Live.ElapsedTime;
        internal set => RunState.Live.ElapsedTime = value;
    }

    /// <summary>Unscaled seconds since the loop started.</summary>
    public static float UnscaledElapsedTime
    {
        get => RunState.Live.UnscaledElapsedTime;
        internal set => RunState.Live.UnscaledElapsedTime = value;
    }

    /// <summary>Frames run since the loop started; the first frame is 1.</summary>
    public static int FrameCount
    {
        get => RunState.Live.FrameCount;
        internal set => RunState.Live.FrameCount = value;
    }

    /// <summary>Physics steps run since the loop started.</summary>
    public static int FixedStepCount
    {
        get => RunState.Live.FixedStepCount;
        internal set => RunState.Live.FixedStepCount = value;
    }

    /// <summary>True while the physics phase of a frame runs.</summary>
    public static bool InFixedStep
    {
        get => RunState.Live.InFixedStep;
        internal set => RunState.Live.InFixedStep = value;
    }

    public static float TimeScale
    {
        get => RunState.Live.TimeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }

            RunState.Live.TimeScale = value;
        }
    }

    /// <summary>Length of one physics step, in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime
    {
        get => RunState.Live.FixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a finite number above 0.");
            }

            RunState.Live.FixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame the loop accepts; longer frames (a stall, a debugger break) are cut to it.</summary>
    public static float MaximumDeltaTime
    {
        get => RunState.Live.MaximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The largest frame time must be a finite number above 0.");
            }

            RunState.Live.MaximumDeltaTime = value;
        }
    }
}
