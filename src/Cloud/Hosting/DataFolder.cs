namespace Stormdrop.Cloud.Hosting;

/// <summary>
/// The per-user data folder of a standalone start, by the game's own rule so both find the same
/// folder: "Stormdrop" in the local application data folder on Windows, ~/Library/Application
/// Support/Stormdrop on macOS, elsewhere $XDG_DATA_HOME/stormdrop (~/.local/share/stormdrop when
/// the variable is unset or relative, as the XDG rules say). The embedded service is given the
/// game's folder instead (Cloud:DataDirectory) and never computes one.
/// </summary>
internal static class DataFolder
{
    private const string ApplicationName = "Stormdrop";

    public enum Platform
    {
        Windows,
        MacOS,
        Unix,
    }

    public static string Default() => For(
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Unix,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"));

    public static string For(Platform platform, string home, string localApplicationData, string? xdgDataHome) => platform switch
    {
        Platform.Windows => Path.Combine(localApplicationData, ApplicationName),
        Platform.MacOS => Path.Combine(home, "Library", "Application Support", ApplicationName),
        _ => Path.Combine(
            !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome) ? xdgDataHome : Path.Combine(home, ".local", "share"),
            ApplicationName.ToLowerInvariant()),
    };
}
