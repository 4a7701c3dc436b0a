using System.Text.Json;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Game.UI;

/// <summary>
/// The score of a game whose upload failed, kept in the data folder until an upload of that user
/// succeeds. The leaderboard keeps the greater of stored and sent value, so only the greatest
/// unsent score of the user needs keeping.
/// </summary>
internal static class UnsentScore
{
    public const string FileName = "unsent-score.json";

    /// <summary>The kept score of <paramref name="userId"/>, or null.</summary>
    public static int? For(string userId) => Read() is { } entry && entry.UserId == userId ? entry.Score : null;

    /// <summary>Keeps <paramref name="score"/> for <paramref name="userId"/> unless a greater one is kept; a score of another user is replaced.</summary>
    public static void Keep(string userId, int score)
    {
        if (For(userId) is { } kept && kept >= score)
        {
            return;
        }

        Write(new Entry(userId, score));
    }

    /// <summary>Forgets the kept score of <paramref name="userId"/> once <paramref name="sent"/> (at least as great) was accepted.</summary>
    public static void Delivered(string userId, int sent)
    {
        if (For(userId) is { } kept && kept <= sent)
        {
            File.Delete(DataFolder.Combine(FileName));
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
            File.Delete(path);
            return null;
        }
    }

    private static void Write(Entry entry)
    {
        // Temporary file, flush, rename: a killed game never leaves half a file.
        var path = DataFolder.Combine(FileName);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(stream, entry);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private sealed record Entry(string UserId, int Score);
}
