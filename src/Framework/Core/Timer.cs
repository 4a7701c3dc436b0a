using Stormdrop.Engine.Logging;

namespace TamselFramework.Runtime;

/// <summary>
/// A pooled countdown in scaled or unscaled game time. It calls its main callback at the end of a run
/// and, with a callback frequency, at regular points before; it can loop, pause and resume. A caller
/// holds a timer from its start until it ends without looping or is stopped; from the container's
/// next update on the object is back in the pool and may be handed to another caller under a new
/// <see cref="ID"/>.
/// </summary>
public sealed class Timer : IDisposable
{
    private static int _curID;

    private bool _disposed;
    private Action<Timer>? _onStart;
    private Action<Timer>? _onCallback;
    private Action<Timer>? _onUpdate;
    private Action<Timer>? _onPause;
    private Action<Timer>? _onResume;
    private Action<Timer>? _onStop;

    internal Timer()
    {
    }

    /// <summary>The identity of the current use of this object; 0 once disposed.</summary>
    public int ID { get; private set; }

    public float Duration { get; private set; }

    public bool Loop { get; private set; }

    /// <summary>True while the timer is not advancing: paused, not yet started, or ended.</summary>
    public bool IsPause { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Spacing of the callback points within a run; 0: the main callback comes only at the end.</summary>
    public float CallbackFrequency { get; private set; }

    public float RemainTime { get; private set; }

    /// <summary>The next callback point, as a threshold on <see cref="RemainTime"/>.</summary>
    public float NextCallbackTime { get; private set; }

    public int StartCount { get; private set; }

    public int FinishCount { get; private set; }

    /// <summary>True only while a tick ends a run, and after <see cref="Dispose"/>.</summary>
    public bool IsStop => !IsPause && RemainTime <= 0;

    public bool IsPlaying => !IsPause && RemainTime > 0;

    public float ElapsedTime => Duration - RemainTime;

    public float Ratio => 1 - (RemainTime / Duration);

    // Bookkeeping of the container, which keeps the pool sound against callers that stop a timer
    // twice, restart it after it ended, or keep their reference past its end.
    internal bool IsListed { get; set; }

    internal bool IsQueued { get; set; }

    internal bool IsEndPending { get; set; }

    internal bool IsInPool { get; set; }

    /// <summary>Starts a timer that calls <paramref name="onCallback"/> once <paramref name="duration"/> seconds have passed.</summary>
    public static Timer Startup(float duration, Action<Timer> onCallback, float callFrequency = 0, bool loop = false, bool ignoreTimeScale = false) =>
        _startup(duration, onCallback, callFrequency, loop, ignoreTimeScale);

    /// <summary>As <see cref="Startup(float, Action{Timer}, float, bool, bool)"/>, also giving the timer's <see cref="ID"/>.</summary>
    public static Timer Startup(float duration, Action<Timer> onCallback, out int guid, float callFrequency = 0, bool loop = false, bool ignoreTimeScale = false)
    {
        var timer = _startup(duration, onCallback, callFrequency, loop, ignoreTimeScale);
        guid = timer.ID;
        return timer;
    }

    /// <summary>A configured timer that does not run yet; add callbacks, then <see cref="Startup()"/>.</summary>
    public static Timer Create(float duration, Action<Timer> callback, float callFrequency = 0, bool loop = false, bool ignoreTimeScale = false)
    {
        if (callback is null)
        {
            throw new ArgumentNullException(nameof(callback), "创建计时器失败,回调方法不能为Null");
        }

        var timer = TimerContainer.Instance.Get();
        timer.ID = ++_curID;
        timer.Duration = duration;
        timer.CallbackFrequency = callFrequency;
        timer.Loop = loop;
        timer.IgnoreTimeScale = ignoreTimeScale;
        timer.ClearCallbacks();
        timer._onCallback = callback;
        timer.IsPause = true;
        timer.RemainTime = 0;
        timer.NextCallbackTime = 0;
        // Counts belong to one use of the object, as the ID does.
        timer.StartCount = 0;
        timer.FinishCount = 0;
        return timer;
    }

    /// <summary>Starts a run unless time is left (a paused timer is not started again).</summary>
    public Timer Startup()
    {
        if (RemainTime <= 0)
        {
            Restart();
        }

        return this;
    }

    /// <summary>Starts a new run from the full duration.</summary>
    public Timer Restart()
    {
        IsPause = false;
        RemainTime = Duration;
        StartCount++;
        if (CallbackFrequency > 0)
        {
            NextCallbackTime = Duration - CallbackFrequency;
        }

        TimerContainer.Instance.AddTimer(this);
        _onStart?.Invoke(this);
        return this;
    }

    public Timer Pause()
    {
        if (IsPause)
        {
            return this;
        }

        IsPause = true;
        _onPause?.Invoke(this);
        return this;
    }

    public Timer Resume()
    {
        if (!IsPause)
        {
            return this;
        }

        IsPause = false;
        _onResume?.Invoke(this);
        return this;
    }

    /// <summary>Ends the run at once: stop callbacks, then (if asked) the main callback; no finish is counted.</summary>
    public Timer Stop(bool invokeCallback = false)
    {
        try
        {
            _onStop?.Invoke(this);
            if (invokeCallback)
            {
                _onCallback?.Invoke(this);
            }
        }
        finally
        {
            // A failing callback still ends the run, so the timer cannot stay listed and keep firing.
            EndRun();
        }

        return this;
    }

    public Timer AddStartCallback(Action<Timer>? callback)
    {
        _onStart += callback;
        return this;
    }

    public Timer RemoveStartCallback(Action<Timer>? callback)
    {
        _onStart -= callback;
        return this;
    }

    public Timer AddCallback(Action<Timer>? callback)
    {
        _onCallback += callback;
        return this;
    }

    public Timer RemoveCallback(Action<Timer>? callback)
    {
        _onCallback -= callback;
        return this;
    }

    public Timer AddUpdateCallback(Action<Timer>? callback)
    {
        _onUpdate += callback;
        return this;
    }

    public Timer RemoveUpdateCallback(Action<Timer>? callback)
    {
        _onUpdate -= callback;
        return this;
    }

    public Timer AddPauseCallback(Action<Timer>? callback)
    {
        _onPause += callback;
        return this;
    }

    public Timer RemovePauseCallback(Action<Timer>? callback)
    {
        _onPause -= callback;
        return this;
    }

    public Timer AddResumeCallback(Action<Timer>? callback)
    {
        _onResume += callback;
        return this;
    }

    public Timer RemoveResumeCallback(Action<Timer>? callback)
    {
        _onResume -= callback;
        return this;
    }

    public Timer AddStopCallback(Action<Timer>? callback)
    {
        _onStop += callback;
        return this;
    }

    public Timer RemoveStopCallback(Action<Timer>? callback)
    {
        _onStop -= callback;
        return this;
    }

    /// <summary>Sets the duration of later runs; a value of 0 or less is ignored.</summary>
    public Timer SetDuration(float duration)
    {
        if (duration > 0)
        {
            Duration = duration;
        }

        return this;
    }

    public Timer SetLoop(bool loop)
    {
        Loop = loop;
        return this;
    }

    public Timer SetCallbackFrequency(float callbackFrequency)
    {
        CallbackFrequency = System.Math.Max(callbackFrequency, 0);
        return this;
    }

    /// <summary>Resets the object for good; it leaves the container at its next tick if it is still listed.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        ID = 0;
        Duration = CallbackFrequency = RemainTime = NextCallbackTime = 0;
        StartCount = FinishCount = 0;
        Loop = IsPause = IgnoreTimeScale = false;
        ClearCallbacks();
        _disposed = true;
    }

    /// <summary>Advances the run by <paramref name="deltaTime"/>; called once per frame by the container.</summary>
    internal void Tick(float deltaTime)
    {
        if (IsPause)
        {
            return;
        }

        RemainTime -= deltaTime;
        if (RemainTime > NextCallbackTime)
        {
            // Most timers have no update callback: skip the guarded call for them.
            if (_onUpdate is not null)
            {
                Invoke(_onUpdate);
            }

            return;
        }

        Invoke(_onCallback);
        if (IsEndPending)
        {
            // The main callback stopped the timer; a looping run must not start again behind the stop.
            return;
        }

        if (RemainTime <= 0)
        {
            if (Loop)
            {
                // The overshoot of this tick is dropped.
                IsPause = false;
                RemainTime = Duration;
                StartCount++;
                if (CallbackFrequency > 0)
                {
                    NextCallbackTime = Duration - CallbackFrequency;
                }

                FinishCount++;
                return;
            }

            try
            {
                _onStop?.Invoke(this);
            }
            finally
            {
                // A failing stop callback still ends the run: otherwise the timer would fire again every frame.
                EndRun();
                FinishCount++;
            }

            return;
        }

        if (CallbackFrequency > 0)
        {
            NextCallbackTime = System.Math.Max(NextCallbackTime - CallbackFrequency, 0);
        }
        else
        {
            NextCallbackTime = 0;
        }
    }

    private static Timer _startup(float duration, Action<Timer> onCallback, float callFrequency, bool loop, bool ignoreTimeScale)
    {
        if (onCallback is null)
        {
            throw new ArgumentNullException(nameof(onCallback), "启动计时器失败,回调方法不能为Null");
        }

        var timer = Create(duration, onCallback, callFrequency, loop, ignoreTimeScale);
        if (timer.RemainTime <= 0)
        {
            timer.Restart();
        }

        return timer;
    }

    private void Invoke(Action<Timer>? callbacks)
    {
        try
        {
            callbacks?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void EndRun()
    {
        IsPause = true;
        RemainTime = 0;
        NextCallbackTime = 0;
        ClearCallbacks();
        TimerContainer.Instance.RemoveTimer(this);
    }

    private void ClearCallbacks() =>
        _onStart = _onCallback = _onUpdate = _onPause = _onResume = _onStop = null;
}
