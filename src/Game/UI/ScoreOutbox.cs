using System.Text.Json;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Game.UI;

/// <summary>
/// The score on its way to the leaderboard, in the data folder: put in before the upload starts and
/// taken out once the service accepted it, so a score whose upload failed, or whose game was killed
/// while it was in flight, is sent at that user's next login. The leaderboard keeps the greater of
/// stored and sent value, so the outbox holds only the greatest unsent score, of one user.
/// </summary>
internal static class ScoreOutbox
{
    public const string FileName = "unsent-score.json";

    /// <summary>The score waiting for <paramref name="userId"/>, or null.</summary>
    public static int? For(string userId) => Read() is { } entry && entry.UserId == userId ? entry.Score : null;

    /// <summary>
    /// Puts <paramref name="score"/> in before it is sent. A score of another user waiting here stays
    /// (that user sends it at their next login), and this one then goes unguarded.
    /// </summary>
    public static void Hold(string userId, int score)
    {
        if (Read() is { } entry && (entry.UserId != userId || entry.Score >= score))
        {
            return;
        }

        Write(new Entry(userId, score));
    }

    /// <summary>Keeps <paramref name="score"/> for <paramref name="userId"/> unless a greater one is kept; a score of another user is replaced.</summary>
    public static void Keep(string userId, int score)
    {
        if (For(userId) is { } kept && kept >= score)
        {
            return;
        }

        Write(new Entry(userId, score));
    }

    /// <summary>Takes out the score of <paramref name="userId"/> once <paramref name="sent"/> (at least as great) was accepted.</summary>
    public static void Delivered(string userId, int sent)
    {
        if (For(userId) is { } kept && kept <= sent)
        {
            Delete(DataFolder.Combine(FileName));
        }
    }

    private static Entry? Read()
    {
        var path = DataFolder.Combine(FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<Entry>(File.ReadAllBytes(path));
        }
        catch (JsonException error)
        {
            Log.Warning($"The unsent score in {path} cannot be read and is dropped: {error.Message}");
            Delete(path);
            return null;
        }
    }

    private static void Write(Entry entry)
    {
        // Temporary file, flush, rename: a killed game never leaves half a file.
        var path = DataFolder.Combine(FileName);
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, entry);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The upload goes on without its guard: a full or read-only disk must not stop the game.
            Log.Warning($"The score {entry.Score} cannot be kept in {path}: {error.Message}");
        }
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Left behind, it is sent again at the next login, which the leaderboard takes as the same score.
            Log.Warning($"The sent score in {path} cannot be removed: {error.Message}");
        }
    }

    private sealed record Entry(string UserId, int Score);
}
