using Stormdrop.Engine;
using Stormdrop.Engine.Pooling;

namespace TamselFramework.Runtime;

/// <summary>
/// Owns every <see cref="Timer"/>: keeps released ones in a pool, advances the active ones once per
/// frame and returns ended ones to the pool at the start of the next frame's update.
/// </summary>
public sealed class TimerContainer : Singleton<TimerContainer>
{
    /// <summary>The largest number of released timers the pool keeps.</summary>
    public const int CONST_POOL_CAPACITY = 32;

    private readonly ObjectPool<Timer> _timerPool;
    private readonly List<Timer> _timers = [];
    private readonly List<Timer> _removes = [];

    // Bumped by Clear, so that a walk that a callback cleared under it stops.
    private int _version;

    public TimerContainer()
    {
        _timerPool = new ObjectPool<Timer>(CreateTimer, onDestroy: DestroyTimer, collectionCheck: true, defaultCapacity: 8, maxSize: CONST_POOL_CAPACITY);
    }

    public override bool useDriver => true;

    /// <summary>The first active timer whose <see cref="Timer.ID"/> is <paramref name="guid"/>, or null.</summary>
    public static Timer? GetTimer(int guid)
    {
        foreach (var timer in Instance._timers)
        {
            if (timer.ID == guid)
            {
                return timer;
            }
        }

        return null;
    }

    public static bool ExistTimer(int guid) => GetTimer(guid) is not null;

    public static bool ExistTimer(Timer? timer) => timer is not null && timer.IsListed;

    /// <summary>
    /// Ticks every active timer that is not paused. Ended timers go back to the pool first; timers
    /// started during the walk are first ticked in the next frame.
    /// </summary>
    public override void SingletonUpdate()
    {
        if (_timers.Count == 0)
        {
            return;
        }

        if (_removes.Count > 0)
        {
            RecycleEnded();
        }

        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        var version = _version;
        var count = _timers.Count;
        for (var i = 0; i < count; i++)
        {
            var timer = _timers[i];
            if (!timer.IsPause)
            {
                timer.Tick(timer.IgnoreTimeScale ? unscaled : scaled);
                if (version != _version)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Takes a timer from the pool: a released one, or a new one.</summary>
    internal Timer Get()
    {
        var timer = TakeFromPool();
        // A holder that kept its reference past the end may have restarted the object while it sat
        // in the pool; it stays theirs and comes back when that run ends.
        while (timer.IsListed)
        {
            timer = TakeFromPool();
        }

        return timer;
    }

    /// <summary>Lists a started timer once; a restart also cancels a pending return to the pool.</summary>
    internal void AddTimer(Timer timer)
    {
        timer.IsEndPending = false;
        if (timer.IsListed)
        {
            return;
        }

        timer.IsListed = true;
        _timers.Add(timer);
    }

    /// <summary>Queues an ended timer for the pool; queuing it again changes nothing.</summary>
    internal void RemoveTimer(Timer timer)
    {
        if (!timer.IsListed)
        {
            return;
        }

        timer.IsEndPending = true;
        if (!timer.IsQueued)
        {
            timer.IsQueued = true;
            _removes.Add(timer);
        }
    }

    protected override void OnSingletonReset() => Clear();

    protected override void OnSingletonRelease() => Clear();

    private static Timer CreateTimer() => new();

    private static void DestroyTimer(Timer timer)
    {
        timer.IsInPool = false;
        timer.Dispose();
    }

    private Timer TakeFromPool()
    {
        var timer = _timerPool.Get();
        timer.IsInPool = false;
        return timer;
    }

    private void RecycleEnded()
    {
        foreach (var timer in _removes)
        {
            timer.IsQueued = false;
            // Restarted after it ended: it runs on and stays listed.
            if (timer.IsEndPending)
            {
                timer.IsEndPending = false;
                timer.IsListed = false;
                Recycle(timer);
            }
        }

        _removes.Clear();
        _timers.RemoveAll(static timer => !timer.IsListed);
    }

    private void Recycle(Timer timer)
    {
        // Restarted by a stale holder while pooled, the object is still there: never keep it twice.
        if (timer.IsInPool)
        {
            return;
        }

        timer.IsInPool = true;
        _timerPool.Release(timer);
    }

    /// <summary>Empties the pool and drops the active timers without calling them.</summary>
    private void Clear()
    {
        _timerPool.Clear();
        foreach (var timer in _timers)
        {
            timer.IsListed = timer.IsQueued = timer.IsEndPending = false;
        }

        _timers.Clear();
        _removes.Clear();
        _version++;
    }
}
