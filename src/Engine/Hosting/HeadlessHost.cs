using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// Runs the game with no window: every frame takes the same fixed time, input comes from
/// <see cref="GameHost.Injected"/> (and any other source added), and frames are stepped by count
/// or by seconds. Nothing is drawn, so screenshots are not written.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    /// <param name="frameTime">The real time every stepped frame takes, in seconds.</param>
    /// <param name="seed">The run's seed; null draws one.</param>
    /// <param name="dataFolder">The data folder to use instead of the per-user default.</param>
    /// <exception cref="InvalidOperationException">Another host is live.</exception>
    public HeadlessHost(float frameTime = 1f / 60f, int? seed = null, string? dataFolder = null)
        : this(frameTime, seed, dataFolder, deleteDataFolder: false)
    {
    }

    private HeadlessHost(float frameTime, int? seed, string? dataFolder, bool deleteDataFolder)
        : base(seed, dataFolder, deleteDataFolder)
    {
        try
        {
            FrameTime = frameTime;
        }
        catch
        {
            Dispose();
            throw;
        }

        Start();
    }

    /// <summary>
    /// A host in a data folder of its own: a new temporary folder whose name starts with
    /// <paramref name="folderPrefix"/>, deleted with all it holds when the host is disposed, after
    /// the run has ended and the preferences are written. For runs that must leave nothing behind:
    /// a replay check, a tuning game, a test.
    /// </summary>
    /// <exception cref="InvalidOperationException">Another host is live.</exception>
    public static HeadlessHost WithTemporaryDataFolder(string folderPrefix, float frameTime = 1f / 60f, int? seed = null)
    {
        var folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        try
        {
            return new HeadlessHost(frameTime, seed, folder, deleteDataFolder: true);
        }
        catch
        {
            // A host that got as far as its own dispose has deleted the folder already.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }

            throw;
        }
    }

    /// <summary>The real time every stepped frame takes, in seconds.</summary>
    public float FrameTime
    {
        get;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The frame time must be a finite number above 0.");
            }

            field = value;
        }
    }

    /// <summary>What the injected input holds, in the one-touch summary; setting it holds that from the next frame on.</summary>
    public InputState Input
    {
        get => Injected.State;
        set => Injected.State = value;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public override void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        for (var i = 0; i < frames; i++)
        {
            RunFrameLoop(FrameTime);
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

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for work that finishes on other threads
    /// (file and network reads): a frame after which it still does not hold waits a millisecond of
    /// real time. Fails after <paramref name="timeout"/>; gives the number of frames run.
    /// </summary>
    public int StepUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"The condition did not hold within {timeout.TotalSeconds:0.###} s ({frames} frames).");
            }

            Step();
            frames++;
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }

        return frames;
    }

    public override void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Log.Warning($"No screenshot is written to {path}: a headless run draws no frames.");
    }

    protected override void RunFrame() => RunFrameLoop(FrameTime);
}
