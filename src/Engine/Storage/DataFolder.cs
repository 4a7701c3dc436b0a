namespace Stormdrop.Engine.Storage;

/// <summary>
/// The per-user folder for what the game keeps on the device: preferences, session, downloads, logs.
/// XDG_DATA_HOME/stormdrop on Linux (~/.local/share/stormdrop without it), Application Support on
/// macOS, the local application data folder on Windows. Hosts set <see cref="Path"/> from their
/// data-folder option before the game starts.
/// </summary>
public static class DataFolder
{
    public const string ApplicationName = "stormdrop";

    private static string? _path;

    /// <summary>The folder's full path; setting it overrides the per-user default.</summary>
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

    internal static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
        {
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Stormdrop");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return System.IO.Path.Combine(home, "Library", "Application Support", "Stormdrop");
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var dataHome = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.Combine(dataHome, ApplicationName);
    }
}
