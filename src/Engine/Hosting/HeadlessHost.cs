namespace Stormdrop.Engine.Hosting;

/// <summary>
/// Runs the game with no window: every frame takes the same fixed time, input is injected, and
/// frames are stepped by count or by seconds. Creating a host starts a new run on the calling
/// thread, which becomes the main thread: the active scene is unloaded (objects marked to survive
/// scene loads stay) and time starts from zero.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    private readonly SynchronizationContext? _previousContext;
    private readonly MainThreadSynchronizationContext _context = new();
    private bool _disposed;

    public HeadlessHost(float frameTime = 1f / 60f, int? seed = null)
    {
        if (!float.IsFinite(frameTime) || frameTime <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "The frame time must be a finite number above 0.");
        }

        FrameTime = frameTime;
        FrameLoop.Reset();
        Engine.Input.Reset();
        if (seed is { } value)
        {
            GameRandom.Seed(value);
        }

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        FrameLoop.SynchronizationContext = _context;
        IsRunning = true;
    }

    /// <summary>The real time every stepped frame takes, in seconds.</summary>
    public float FrameTime { get; set; }

    /// <summary>The input the next frames see; change it between steps.</summary>
    public InputState Input { get; set; }

    public int FramesRun { get; private set; }

    public bool IsRunning { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var i = 0; i < frames; i++)
        {
            Engine.Input.BeginFrame(Input);
            FrameLoop.RunFrame(FrameTime);
            FramesRun++;
        }
    }

    /// <summary>Runs as many frames as it takes for <paramref name="seconds"/> of real time to pass.</summary>
    public void StepSeconds(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        // A frame count a hair under a whole number (rounding of seconds / frame time) still means that number.
        Step((int)MathF.Ceiling((seconds / FrameTime) - 1e-4f));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
        }
    }

    /// <summary>Runs frames until a quit is requested.</summary>
    public void Run()
    {
        while (IsRunning)
        {
            Step();
        }
    }

    public void RequestQuit() => IsRunning = false;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        IsRunning = false;
        FrameLoop.SynchronizationContext = null;
        if (ReferenceEquals(SynchronizationContext.Current, _context))
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}
