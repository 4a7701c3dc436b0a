namespace Stormdrop.Bundles.Building;

/// <summary>Writes a file so that a reader sees the old content or the new, never half of it: a temporary file beside it, flushed, then renamed over it.</summary>
internal static class AtomicFile
{
    public const string TemporarySuffix = ".partial";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = $"{path}.{Guid.NewGuid():N}{TemporarySuffix}";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }
}
