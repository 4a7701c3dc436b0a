using System.Numerics;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Tweening;

/// <summary>
/// Starts and runs tweens. Tweens advance every frame on scaled time, after the frame hooks, and come
/// from a pool, so running them allocates nothing. A tween whose target object is destroyed ends
/// quietly without its completion.
/// </summary>
public static class Tweens
{
    private static readonly List<TweenState> Running = [];
    private static readonly Stack<TweenState> Free = new();
    private static readonly TweenSystem Runner = new();

    /// <summary>The ease of new tweens unless they set their own; out-quadratic to begin with.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>How many tweens are running or waiting out their delay.</summary>
    public static int RunningCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < Running.Count; i++)
            {
                if (!Running[i].Finished)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Tweens <paramref name="property"/> of <paramref name="target"/> from its current value to <paramref name="end"/>.</summary>
    public static Tween To<TTarget>(TTarget target, TweenProperty<TTarget> property, Vector4 end, float duration)
        where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(property);
        if (!float.IsFinite(duration) || duration < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be a finite number of at least 0 seconds.");
        }

        var state = Free.Count > 0 ? Free.Pop() : new TweenState();
        state.Target = target;
        state.Property = property;
        state.End = end;
        state.Duration = duration;
        state.Ease = DefaultEase;
        Running.Add(state);
        FrameLoop.AddSystem(Runner);
        return new Tween(state);
    }

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    public static int KillTweensOf(object target, bool complete = false)
    {
        var killed = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var state = Running[i];
            if (!state.Finished && ReferenceEquals(state.Target, target))
            {
                Kill(state, complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>Kills every tween without completing it.</summary>
    public static void KillAll()
    {
        for (var i = 0; i < Running.Count; i++)
        {
            Running[i].Finished = true;
        }
    }

    internal static void Kill(TweenState state, bool complete)
    {
        state.Finished = true;
        if (complete)
        {
            if (state.Target is not EngineObject engineObject || EngineObject.IsAlive(engineObject))
            {
                state.Property!.WriteValue(state.Target!, state.End);
            }

            Complete(state);
        }
    }

    internal static void Advance(float deltaTime)
    {
        // Tweens started by a completion wait for the next frame; finished ones go back to the pool after the walk.
        var count = Running.Count;
        for (var i = 0; i < count; i++)
        {
            var state = Running[i];
            if (!state.Finished && state.Advance(deltaTime))
            {
                state.Finished = true;
                if (state.Target is not EngineObject engineObject || EngineObject.IsAlive(engineObject))
                {
                    Complete(state);
                }
            }
        }

        var kept = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var state = Running[i];
            if (state.Finished)
            {
                state.Reset();
                Free.Push(state);
            }
            else
            {
                Running[kept++] = state;
            }
        }

        Running.RemoveRange(kept, Running.Count - kept);
    }

    private static void Complete(TweenState state)
    {
        var callback = state.Completed;
        state.Completed = null;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class TweenSystem : IFrameSystem
    {
        public void Frame(float deltaTime) => Advance(deltaTime);
    }
}
