using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// What every host does: it makes the creating thread the main thread (its synchronization context
/// is installed and the previous one restored on dispose), uses the data folder it was given,
/// owns the run: it starts one (see <see cref="RunResets"/>) when it starts and on
/// <see cref="Restart"/>, and ends it on restart and dispose. It reads its input sources at the
/// start of every frame. One host is live at a time: <see cref="Current"/>.
/// </summary>
public abstract class GameHost : IGameHost
{
    private static GameHost? _current;

    private readonly int? _requestedSeed;
    private readonly bool _setDataFolder;
    private readonly string? _ownDataFolder;
    private readonly MainThreadSynchronizationContext _context = new();
    private readonly InputFrame _frame = new();
    private readonly Queue<Action> _betweenFrames = new();
    private SynchronizationContext? _previousContext;
    private bool _started;

    /// <param name="seed">The run's seed; null draws one at every run start.</param>
    /// <param name="dataFolder">The data folder to use instead of the per-user default.</param>
    /// <param name="deleteDataFolder">The data folder is the host's own: it is deleted, with all it holds, on dispose.</param>
    /// <exception cref="InvalidOperationException">Another host is live.</exception>
    protected GameHost(int? seed, string? dataFolder, bool deleteDataFolder = false)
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
            _ownDataFolder = deleteDataFolder ? DataFolder.Path : null;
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

    /// <summary>Whether the player's input goes to this game: a window that lost the focus does not have it; no window always does.</summary>
    public virtual bool IsFocused => true;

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
    /// Ends this run and starts a new one, as a new host would (see <see cref="RunResets"/>): the
    /// generator is seeded anew (with the same seed if one was given), queued work and injected
    /// input are dropped and an earlier quit request is forgotten.
    /// </summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        RunResets.EndRun();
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
            // The run ends while the host's window, device and log are still there.
            if (_started)
            {
                RunResets.EndRun();
            }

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
                if (_ownDataFolder is not null)
                {
                    DeleteFolder(_ownDataFolder);
                }
            }

            Interlocked.CompareExchange(ref _current, null, this);
            GC.SuppressFinalize(this);
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames now.</summary>
    public abstract void Step(int frames = 1);

    /// <summary>
    /// Runs one frame of a loading screen, which mostly waits for work on other threads: a host that
    /// paces its frames runs it sooner than the frame rate would, so the work is seen done sooner.
    /// </summary>
    public virtual void StepWhileLoading() => Step();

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

    /// <summary>Reads the input sources into <see cref="Engine.Input"/>, then runs the frame loop once.</summary>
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
        FrameLoop.RunFrame(frameTime);
        FramesRun++;
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The host's data folder {folder} was left behind: {error.Message}");
        }
    }

    private void StartRun()
    {
        Injected.Clear();
        _betweenFrames.Clear();
        Seed = _requestedSeed ?? Random.Shared.Next();
        RunResets.StartRun(Seed);
        FramesRun = 0;
        IsRunning = true;
    }
}
