using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// The running game as the game's own code sees it, without a reference to its host: quitting
/// and screenshots go to <see cref="GameHost.Current"/>.
/// </summary>
public static class Application
{
    /// <summary>Whether a host is live and no quit was requested.</summary>
    public static bool IsRunning => GameHost.Current?.IsRunning ?? false;

    /// <summary>Whether the player's input reaches the game (its window has the focus); false without a live host.</summary>
    public static bool IsFocused => GameHost.Current?.IsFocused ?? false;

    /// <summary>Ends the run after the current frame; the window host then closes with the game. Nothing happens without a live host.</summary>
    public static void Quit() => GameHost.Current?.RequestQuit();

    /// <summary>
    /// Writes the next frame to a PNG file at <paramref name="path"/>. Only a window draws frames:
    /// headless, and without a live host, a warning is logged and nothing is written.
    /// </summary>
    public static void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (GameHost.Current is { } host)
        {
            host.RequestScreenshot(path);
        }
        else
        {
            Log.Warning($"No screenshot is written to {path}: no host is running.");
        }
    }
}
