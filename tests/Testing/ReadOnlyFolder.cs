/*
 * Takes write access to a folder away from the current process and gives it back, for tests of
 * failing writes. Make and Release are a pair, and a folder must be released before it can be
 * cleaned up. Probe runs both once on a temporary folder when the type is initialized, and
 * IsPossible keeps the outcome.
 */
using System.Diagnostics;

namespace Stormdrop.Testing;

/// <summary>
/// Makes a folder read-only for the process: permission bits, and the immutable attribute as well
/// when running as root, whom permission bits do not stop.
/// </summary>
public static class ReadOnlyFolder
{
    private const UnixFileMode Writable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// Execute stays set so that the folder can still be entered and its files reached; only
    /// creating, renaming and deleting entries is blocked.
    /// </summary>
    private const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute;

    /// <summary>True when <see cref="Make"/> can stop this process from writing to a folder.</summary>
    public static bool IsPossible { get; } = Probe();

    public static void Make(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("Read-only folders are arranged with Unix permissions.");
        }

        // The mode has to change first, because an immutable folder refuses chmod even from root.
        // Release undoes the two steps in the opposite order for the same reason.
        File.SetUnixFileMode(folder, ReadOnly);
        if (Environment.IsPrivilegedProcess && !ChangeAttribute("+i", folder))
        {
            throw new InvalidOperationException($"chattr +i {folder} failed.");
        }
    }

    public static void Release(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (Environment.IsPrivilegedProcess)
        {
            ChangeAttribute("-i", folder);
        }

        File.SetUnixFileMode(folder, Writable);
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        var folder = Directory.CreateTempSubdirectory("stormdrop-readonly-").FullName;
        try
        {
            Make(folder);
            // Getting past this write means the protection had no effect, hence the false that
            // follows.
            File.WriteAllText(Path.Combine(folder, "probe"), string.Empty);
            return false;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or InvalidOperationException)
        {
            // Only a denied write counts as success. An InvalidOperationException from Make, when
            // chattr fails, or another I/O error gives false.
            return e is UnauthorizedAccessException;
        }
        finally
        {
            Release(folder);
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool ChangeAttribute(string change, string folder)
    {
        try
        {
            using var chattr = Process.Start(new ProcessStartInfo("chattr", [change, folder]) { RedirectStandardError = true });
            if (chattr is null)
            {
                return false;
            }

            chattr.WaitForExit();
            return chattr.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when chattr is not installed or cannot be run, which
            // counts as a failed change.
            return false;
        }
    }
}
