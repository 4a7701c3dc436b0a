using System.Reflection;

namespace Stormdrop.Engine.Storage;

/// <summary>
/// The per-user folder for what the game keeps on the device: preferences, session, downloads, logs.
/// For an application named N: XDG_DATA_HOME/n on Linux (~/.local/share/n without it; the name in
/// lower case, as the folders there go), Application Support/N on macOS, N in the local application
/// data folder on Windows. Hosts set <see cref="Path"/> from their options before the game starts.
/// </summary>
public static class DataFolder
{
    private static string? _path;

    /// <summary>The name an application goes by when its host is given none: its entry assembly's.</summary>
    internal static string EntryApplicationName { get; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "game";

    /// <summary>The folder's full path; setting it overrides the per-user default of <see cref="EntryApplicationName"/>.</summary>
    public static string Path
    {
        get => _path ??= DefaultPath();
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            _path = System.IO.Path.GetFullPath(value);
        }
    }

    /// <summary>The full path of <paramref name="relativePath"/> inside the folder, which is created if missing.</summary>
    public static string Combine(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        Directory.CreateDirectory(Path);
        return System.IO.Path.Combine(Path, relativePath);
    }

    /// <summary>Goes back to the per-user default.</summary>
    public static void ResetToDefault() => _path = null;

    /// <summary>The per-user folder of the application named <paramref name="applicationName"/>.</summary>
    public static string DefaultPath(string applicationName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationName);
        if (OperatingSystem.IsWindows())
        {
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), applicationName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return System.IO.Path.Combine(home, "Library", "Application Support", applicationName);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var dataHome = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.Combine(dataHome, applicationName.ToLowerInvariant());
    }

    internal static string DefaultPath() => DefaultPath(EntryApplicationName);
}
