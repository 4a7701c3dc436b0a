using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// Writes a leaderboard page straight from the stored rows, in the form the serialiser gives a
/// <see cref="LeaderboardResponse"/>: without a result object and a dictionary per place, which on
/// an uncached read cost more than the rest of the service's own work on the page.
/// </summary>
internal static class RankingPageWriter
{
    private static readonly JsonEncodedText Results = JsonEncodedText.Encode("results");
    private static readonly JsonEncodedText Rank = JsonEncodedText.Encode("rank");
    private static readonly JsonEncodedText Value = JsonEncodedText.Encode("value");
    private static readonly JsonEncodedText User = JsonEncodedText.Encode("user");
    private static readonly JsonEncodedText Statistics = JsonEncodedText.Encode("statistics");
    private static readonly JsonEncodedText Name = JsonEncodedText.Encode("name");
    private static readonly JsonEncodedText Version = JsonEncodedText.Encode("version");
    private static readonly JsonEncodedText RunId = JsonEncodedText.Encode("runId");

    /// <summary>
    /// The page as UTF-8 JSON. <paramref name="included"/> is null when no statistics were asked for
    /// (the member is then left out), else each user's requested statistics. An entry's run id is
    /// written where it has one.
    /// </summary>
    public static byte[] Write(IReadOnlyList<RankedEntry> entries, IReadOnlyCollection<string> selectedKeys, ILookup<long, StatisticValue>? included,
        JsonSerializerOptions json)
    {
        var createdAt = selectedKeys.Contains(PublicUserKeys.CreatedAt);
        var buffer = new ArrayBufferWriter<byte>(64 + (entries.Count * (createdAt ? 160 : 96)));
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = json.Encoder, Indented = json.WriteIndented }))
        {
            writer.WriteStartObject();
            writer.WriteStartArray(Results);
            foreach (var entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteNumber(Rank, entry.Rank);
                WriteValue(writer, entry.Value);
                writer.WriteStartObject(User);
                writer.WriteString(PublicUserKeys.Id, UserIds.Format(entry.UserId));
                writer.WriteString(PublicUserKeys.Nickname, entry.Nickname);
                if (createdAt)
                {
                    writer.WriteString(PublicUserKeys.CreatedAt, Clock.FromMicros(entry.CreatedAt).ToString("O", CultureInfo.InvariantCulture));
                }
                writer.WriteEndObject();
                if (included is not null)
                {
                    writer.WriteStartArray(Statistics);
                    foreach (var statistic in included[entry.UserId])
                    {
                        writer.WriteStartObject();
                        writer.WriteString(Name, statistic.Name);
                        WriteValue(writer, statistic.Value);
                        writer.WriteNumber(Version, statistic.Version);
                        writer.WriteEndObject();
                    }
                    writer.WriteEndArray();
                }
                if (entry.RunId is { } runId)
                {
                    writer.WriteString(RunId, runId);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // Whole values below 10^15 print as the integer they are, the same digits a double's shortest
    // form gives, at a fraction of the cost; -0 keeps its sign through the double path.
    private static void WriteValue(Utf8JsonWriter writer, double value)
    {
        if (Math.Abs(value) < 1e15 && value == Math.Floor(value) && !(value == 0 && double.IsNegative(value)))
        {
            writer.WriteNumber(Value, (long)value);
        }
        else
        {
            writer.WriteNumber(Value, value);
        }
    }
}
