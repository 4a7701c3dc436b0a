namespace Stormdrop.Engine.Hosting;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowHostOptions
{
    public int Width { get; init; } = 450;

    public int Height { get; init; } = 800;

    public string Title { get; init; } = "Stormdrop";

    /// <summary>Frames per second the host waits for; 0 runs as fast as the machine allows.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Waits for the screen's refresh where the driver offers it.</summary>
    public bool VSync { get; init; } = true;

    public bool Resizable { get; init; } = true;

    /// <summary>Seeds the shared random generator, as for the headless host.</summary>
    public int? Seed { get; init; }
}
