/*
 * Holds one tween's data and steps it: Tweens fills it, calls Advance each frame until it returns
 * true, then resets it for reuse.
 */
using System.Numerics;

namespace Stormdrop.Engine.Tweening;

/// <summary>One running tween's data; pooled, and handed to callers only through a <see cref="Tween"/> handle.</summary>
internal sealed class TweenState
{
    public int Version;
    public object? Target;
    public TweenProperty? Property;
    public Vector4 Start;
    public Vector4 End;
    public float Duration;
    public float Delay;
    public float Elapsed;
    public Ease Ease;
    public bool Started;
    public bool Finished;
    public Action? Completed;

    public void Reset()
    {
        // Makes handles to the finished tween stale, since they compare this number with their
        // own.
        Version++;
        Target = null;
        Property = null;
        Completed = null;
        Started = Finished = false;
        Elapsed = Delay = 0;
    }

    /// <summary>Advances by <paramref name="deltaTime"/>; true once the tween has reached its end.</summary>
    public bool Advance(float deltaTime)
    {
        // Ends without writing; Tweens then skips the completion.
        if (Target is EngineObject engineObject && !EngineObject.IsAlive(engineObject))
        {
            return true;
        }

        Elapsed += deltaTime;
        if (Elapsed < Delay)
        {
            return false;
        }

        if (!Started)
        {
            Started = true;
            // Read only after the delay, so earlier changes to the target count.
            Start = Property!.ReadValue(Target!);
        }

        var time = Elapsed - Delay;
        // A duration of 0 ends here, before the division below. With delay 1 and duration 2,
        // elapsed 2.5 eases from 0.75.
        if (time >= Duration)
        {
            Property!.WriteValue(Target!, End);
            return true;
        }

        var t = Easing.Evaluate(Ease, time / Duration);
        Property!.WriteValue(Target!, Start + ((End - Start) * t));
        return false;
    }
}
