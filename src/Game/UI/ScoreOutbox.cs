using System.Text.Json;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Game.UI;

/// <summary>
/// The score on its way to the leaderboard, in the data folder, with the replay of its game and the
/// run id of its ticket (none for a game played without one) until the replay is submitted: put in before the upload starts and
/// taken out once the service accepted it, so a score whose upload failed, or whose game was killed
/// while it was in flight, is sent at that user's next login. The leaderboard keeps the greater of
/// stored and sent value, so the outbox holds only the greatest unsent score, of one user. When
/// the file cannot be written (a full or read-only disk) the score waits in memory for this run's
/// next upload or login instead.
/// </summary>
internal static class ScoreOutbox
{
    public const string FileName = "unsent-score.json";

    // What the disk would not take; a new run starts without it, as its data folder may be another.
    private static Entry? _unwritten;

    static ScoreOutbox() => RunResets.AtRunStart(static () => _unwritten = null);

    /// <summary>The score waiting for <paramref name="userId"/>, or null.</summary>
    public static int? For(string userId) => Read() is { } entry && entry.UserId == userId ? entry.Score : null;

    /// <summary>The replay kept with the score of <paramref name="userId"/> and its run id (null for a game without a ticket), or null.</summary>
    public static (string? RunId, byte[] Replay)? ReplayFor(string userId) =>
        Read() is { Replay: { } replay } entry && entry.UserId == userId ? (entry.RunId, replay) : null;

    /// <summary>
    /// Puts <paramref name="score"/> in before it is sent. A score of another user waiting here stays
    /// (that user sends it at their next login), and this one then goes unguarded.
    /// </summary>
    public static void Hold(string userId, int score, (string? RunId, byte[] Replay)? run = null)
    {
        if (Read() is { } entry && (entry.UserId != userId || entry.Score >= score))
        {
            return;
        }

        Write(new Entry(userId, score, run?.RunId, run?.Replay));
    }

    /// <summary>Drops the replay kept with the score of <paramref name="userId"/> once the service has it; the score stays until it is accepted.</summary>
    public static void ReplaySubmitted(string userId)
    {
        if (Read() is { Replay: not null } entry && entry.UserId == userId)
        {
            Write(entry with { RunId = null, Replay = null });
        }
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
            _unwritten = null;
            Delete(DataFolder.Combine(FileName));
        }
    }

    private static Entry? Read() => _unwritten ?? ReadFile();

    private static Entry? ReadFile()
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
        var path = DataFolder.Combine(FileName);
        try
        {
            // Whole or not at all: a killed game never leaves half a file.
            AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, entry));
            _unwritten = null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk must not stop the game: the score waits in memory.
            _unwritten = entry;
            Log.Warning($"The score {entry.Score} cannot be written to {path} ({error.Message}); it waits in memory for the next upload of this run.");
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

    // A replay is a few hundred bytes: it goes in the same file, written in the same rename.
    private sealed record Entry(string UserId, int Score, string? RunId = null, byte[]? Replay = null);
}
