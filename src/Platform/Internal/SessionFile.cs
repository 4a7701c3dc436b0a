using System.Text.Json;

namespace Stormdrop.Platform.Internal;

/// <summary>
/// The session file in the data folder. It is readable by the user only and replaced atomically
/// (temporary file, flush, rename), so a killed game never leaves half a session behind. Each write
/// creates its own new temporary file, so two processes on one data folder do not collide and no
/// file left behind by someone else (with its own permissions) is ever reused.
/// </summary>
internal sealed class SessionFile(string dataDirectory)
{
    public const string FileName = "platform-session.json";
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public string Path { get; } = System.IO.Path.Combine(dataDirectory, FileName);

    /// <summary>The stored session, or null when there is none; an unreadable file raises.</summary>
    public async Task<StoredSession?> ReadAsync(CancellationToken cancellationToken)
    {
        try
        {
            if (!File.Exists(Path))
            {
                return null;
            }
            using var stream = File.OpenRead(Path);
            var session = await JsonSerializer.DeserializeAsync<StoredSession>(stream, Json, cancellationToken).ConfigureAwait(false);
            if (session is null || string.IsNullOrEmpty(session.UserId) || string.IsNullOrEmpty(session.SessionToken) || session.Nickname is null)
            {
                throw new PlatformException(PlatformErrorCodes.SessionStorage, $"The stored session in {Path} is incomplete; log in again after deleting it.");
            }
            return session;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new PlatformException(PlatformErrorCodes.SessionStorage, $"The stored session in {Path} cannot be read: {error.Message}", error);
        }
    }

    public async Task WriteAsync(StoredSession session, CancellationToken cancellationToken)
    {
        var temporary = $"{Path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(dataDirectory);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temporary, options))
            {
                await JsonSerializer.SerializeAsync(stream, session, Json, cancellationToken).ConfigureAwait(false);
                await stream.FlushAsync(cancellationToken).ConfigureAwait(false);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, Path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new PlatformException(PlatformErrorCodes.SessionStorage, $"The session cannot be stored in {Path}: {error.Message}", error);
        }
        finally
        {
            // Gone after the rename; left only by a failed or cancelled write.
            TryDelete(temporary);
        }
    }

    private static void TryDelete(string temporary)
    {
        try
        {
            File.Delete(temporary);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A temporary file left over is harmless; the write's own outcome is what the caller needs.
        }
    }

    public void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new PlatformException(PlatformErrorCodes.SessionStorage, $"The session in {Path} cannot be removed: {error.Message}", error);
        }
    }
}
