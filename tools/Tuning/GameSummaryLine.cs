using System.Globalization;
using System.Text.Json;

namespace Stormdrop.Tools.Tuning;

/// <summary>
/// A game's summary as one line of JSON, the way a tuning worker hands it to the process that
/// merges the report: the seed, the level, the cause, the frames and the kind of every level.
/// </summary>
internal static class GameSummaryLine
{
    public static string Write(GameSummary game)
    {
        ArgumentNullException.ThrowIfNull(game);
        using var text = new MemoryStream();
        using (var json = new Utf8JsonWriter(text))
        {
            json.WriteStartObject();
            json.WriteNumber("seed", game.Seed);
            json.WriteNumber("level", game.Level);
            json.WriteString("cause", game.Cause);
            json.WriteNumber("frames", game.Frames);
            json.WriteStartObject("kinds");
            foreach (var (level, kind) in game.KindsByLevel.OrderBy(k => k.Key))
            {
                json.WriteString(level.ToString(CultureInfo.InvariantCulture), kind);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(text.ToArray());
    }

    /// <exception cref="FormatException">The line is not a whole summary.</exception>
    public static GameSummary Read(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            var kinds = new Dictionary<int, string>();
            foreach (var kind in root.GetProperty("kinds").EnumerateObject())
            {
                kinds[int.Parse(kind.Name, NumberStyles.Integer, CultureInfo.InvariantCulture)] = kind.Value.GetString() ?? throw new FormatException($"Level {kind.Name} has no kind.");
            }

            return new GameSummary(
                root.GetProperty("seed").GetInt32(),
                root.GetProperty("level").GetInt32(),
                root.GetProperty("cause").GetString() ?? throw new FormatException("The game has no cause."),
                root.GetProperty("frames").GetInt32(),
                kinds);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or OverflowException)
        {
            throw new FormatException($"Not a game summary: {(line.Length > 80 ? line[..80] + "…" : line)} ({e.Message})", e);
        }
    }
}
