using Stormdrop.Engine.Storage;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// What every host does: it makes the creating thread the main thread (its synchronization context
/// is installed and the previous one restored on dispose), uses the data folder it was given,
/// starts a new run (the active scene is unloaded, objects marked to survive scene loads stay,
/// time starts from zero, input is cleared, the shared random generator is seeded), and reads its
/// input sources at the start of every frame. One host is live at a time: <see cref="Current"/>.
/// </summary>
public abstract class GameHost : IGameHost
{
    private static GameHost? _current;

    private readonly int? _requestedSeed;
    private readonly bool _setDataFolder;
    private readonly MainThreadSynchronizationContext _context = new();
    private readonly InputFrame _frame = new();
    private readonly Queue<Action> _betweenFrames = new();
    private SynchronizationContext? _previousContext;
    private bool _started;

    /// <exception cref="InvalidOperationException">Another host is live.</exception>
    protected GameHost(int? seed, string? dataFolder)
    {
        if (Interlocked.CompareExchange(ref _current, this, null) is { } live)
        {
            throw new InvalidOperationException($"A {live.GetType().Name} is already running; dispose it before creating another host.");
        }

        _requestedSeed = seed;
        if (dataFolder is not null)
        {
            try
            {
                DataFolder.Path = dataFolder;
            }
            catch
            {
                _current = null;
                throw;
            }

            _setDataFolder = true;
        }

        InputSources = [Injected];
    }

    /// <summary>The live host, or null when none is.</summary>
    public static GameHost? Current => _current;

    /// <summary>Input given by code; every host reads it, headless or in a window.</summary>
    public InjectedInput Injected { get; } = new();

    /// <summary>Where each frame's input comes from, read in order; the window's devices come before <see cref="Injected"/>.</summary>
    public IList<IInputSource> InputSources { get; }

    /// <summary>The seed of this run: the one given, else one drawn from entropy. A replay records it.</summary>
    public int Seed { get; private set; }

    /// <summary>Frames run since this run started.</summary>
    public int FramesRun { get; private set; }

    /// <summary>True until a quit was requested.</summary>
    public bool IsRunning { get; protected set; }

    protected bool IsDisposed { get; private set; }

    /// <summary>Runs frames until a quit is requested.</summary>
    public void Run()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        while (IsRunning)
        {
            RunFrame();
        }
    }

    /// <summary>Ends <see cref="Run"/> after the current frame.</summary>
    public void RequestQuit() => IsRunning = false;

    /// <summary>
    /// Starts a new run, as a new host would: the active scene is unloaded (objects marked to
    /// survive scene loads stay), time starts from zero, input is cleared, the generator is seeded
    /// anew (with the same seed if one was given) and an earlier quit request is forgotten.
    /// </summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        StartRun();
    }

    /// <summary>
    /// Runs <paramref name="action"/> after the current frame, before the next one reads its input:
    /// the point where a frame's work is all done, as between two steps of the headless host.
    /// </summary>
    public void RunBetweenFrames(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _betweenFrames.Enqueue(action);
    }

    /// <summary>Writes the next frame drawn to a PNG file at <paramref name="path"/>, where a window draws one.</summary>
    public abstract void RequestScreenshot(string path);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        IsRunning = false;
        try
        {
            Dispose(true);
        }
        finally
        {
            if (_started)
            {
                FrameLoop.SynchronizationContext = null;
                if (ReferenceEquals(SynchronizationContext.Current, _context))
                {
                    SynchronizationContext.SetSynchronizationContext(_previousContext);
                }
            }

            if (_setDataFolder)
            {
                DataFolder.ResetToDefault();
            }

            Interlocked.CompareExchange(ref _current, null, this);
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames now.</summary>
    public abstract void Step(int frames = 1);

    /// <summary>Runs one frame; a host that cannot (its window closed) stops running instead.</summary>
    protected abstract void RunFrame();

    /// <summary>Releases what the derived host holds; called once, from <see cref="Dispose()"/>.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }

    /// <summary>Installs the main thread and starts the first run; the derived constructor calls it last, once its own set-up worked.</summary>
    protected void Start()
    {
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        FrameLoop.SynchronizationContext = _context;
        _started = true;
        StartRun();
    }

    /// <summary>Reads the input sources into <see cref="Input"/> and the UI, then runs the frame loop once.</summary>
    protected void RunFrameLoop(float frameTime)
    {
        // An action may queue another: that one waits for the next gap.
        for (var pending = _betweenFrames.Count; pending > 0; pending--)
        {
            _betweenFrames.Dequeue()();
        }

        _frame.Clear();
        for (var i = 0; i < InputSources.Count; i++)
        {
            InputSources[i].Read(_frame);
        }

        Engine.Input.BeginFrame(_frame);
        UIInput.BeginFrame(_frame);
        FrameLoop.RunFrame(frameTime);
        FramesRun++;
    }

    private void StartRun()
    {
        FrameLoop.Reset();
        Engine.Input.Reset();
        UIInput.Reset();
        UIEventSystem.Reset();
        Injected.Clear();
        _betweenFrames.Clear();
        Seed = _requestedSeed ?? Random.Shared.Next();
        GameRandom.Seed(Seed);
        FramesRun = 0;
        IsRunning = true;
    }
}
