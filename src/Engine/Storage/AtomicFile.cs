namespace Stormdrop.Engine.Storage;

/// <summary>
/// Writes a file so that a reader, or the next start after a crash or a power cut, finds the old
/// content or the new and never half of it: the bytes go to a temporary file beside the target
/// under a name no other writer uses, reach the disk, and the temporary file is then renamed over
/// the target. A write that fails leaves the target as it was and no temporary file behind.
/// </summary>
public static class AtomicFile
{
    /// <summary>Every temporary file ends in this, so a folder's leftovers of killed writers can be told apart.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>.</summary>
    /// <param name="userOnly">Creates the file readable and writable by its owner only (Unix), for secrets.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool userOnly = false)
    {
        var temporary = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temporary, CreateOptions(userOnly)))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            DeleteLeftover(temporary);
        }
    }

    /// <summary>Writes what <paramref name="write"/> puts into the stream as the whole content of <paramref name="path"/>.</summary>
    /// <param name="userOnly">Creates the file readable and writable by its owner only (Unix), for secrets.</param>
    public static void Write(string path, Action<Stream> write, bool userOnly = false)
    {
        var temporary = TemporaryPathFor(path);
        try
        {
            using (var stream = new FileStream(temporary, CreateOptions(userOnly)))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            DeleteLeftover(temporary);
        }
    }

    /// <summary>
    /// Puts <paramref name="completeFile"/>, written to the end by its own writer (a download kept
    /// across restarts, say), in place of <paramref name="path"/>: its bytes reach the disk first, so
    /// a crash leaves the old file or the whole new one.
    /// </summary>
    public static void Replace(string completeFile, string path)
    {
        using (var stream = new FileStream(completeFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            stream.Flush(flushToDisk: true);
        }

        File.Move(completeFile, path, overwrite: true);
    }

    /// <summary>
    /// The temporary files that writers of <paramref name="path"/> left when they were killed before
    /// their rename; never the target itself.
    /// </summary>
    public static IEnumerable<string> LeftoversOf(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TemporarySuffix)
            : [];
    }

    private static string TemporaryPathFor(string path) => $"{path}.{Guid.NewGuid():N}{TemporarySuffix}";

    private static FileStreamOptions CreateOptions(bool userOnly)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (userOnly && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        return options;
    }

    /// <summary>Gone after a rename; still there only when the write or the rename failed.</summary>
    private static void DeleteLeftover(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder refuses changes; the next writer's leftover sweep takes it.
        }
    }
}
