/*
 * Builds the path of the default data folder without creating it; CloudServices uses it when no
 * data directory is configured.
 */
namespace Stormdrop.Cloud.Hosting;

/// <summary>The per-user data folder: $XDG_DATA_HOME/stormdrop on Linux, the usual application data folder elsewhere.</summary>
internal static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // An empty variable counts as unset: /data gives /data/stormdrop, empty gives
            // .local/share/stormdrop under the user's profile.
            var root = string.IsNullOrEmpty(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(root, "stormdrop");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "stormdrop");
    }
}
