namespace Stormdrop.Engine.Hosting;

/// <summary>How the window host opens its window, and what the application is called.</summary>
public sealed record WindowHostOptions
{
    internal static readonly WindowHostOptions Default = new();

    /// <summary>
    /// The application's name, which names its per-user data folder (see <see cref="Storage.DataFolder"/>)
    /// and, unless given, the window's title and the log file; the entry assembly's name unless set.
    /// </summary>
    public string ApplicationName
    {
        get;
        init => field = string.IsNullOrWhiteSpace(value) ? throw new ArgumentException("The application needs a name.", nameof(value)) : value;
    } = Storage.DataFolder.EntryApplicationName;

    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    /// <summary>The window's title; the application's name unless set.</summary>
    public string Title
    {
        get => field ?? ApplicationName;
        init;
    }

    /// <summary>Frames per second the host waits for; 0 runs as fast as the machine allows.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Waits for the screen's refresh where the driver offers it.</summary>
    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>The run's seed, as for the headless host; null draws one.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Reads the real keyboard, mouse and touch screen. Without them only the host's injected
    /// input (and any source added) steers the game, as when a built-in player plays in the window.
    /// </summary>
    public bool ReadDevices { get; init; } = true;

    /// <summary>The data folder to use instead of the application's per-user one.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Also writes the log to "logs/<see cref="LogFileName"/>" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>The log file's name; the application's name in lower case, with ".log", unless set.</summary>
    public string LogFileName
    {
        get => field ?? $"{ApplicationName.ToLowerInvariant()}.log";
        init;
    }
}
