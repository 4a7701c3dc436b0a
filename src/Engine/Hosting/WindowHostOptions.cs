namespace Stormdrop.Engine.Hosting;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowHostOptions
{
    internal static readonly WindowHostOptions Default = new();

    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    public string Title { get; init; } = "Stormdrop";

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

    /// <summary>The data folder to use instead of the per-user default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Also writes the log to "logs/stormdrop.log" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;
}
