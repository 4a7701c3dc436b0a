using System.Text.Encodings.Web;
using System.Text.Json;

namespace Stormdrop.Cloud.Admin;

/// <summary>How the operator's command line shows what players chose, such as nicknames.</summary>
internal static class AdminOutput
{
    // Control characters are escaped, so an old account's name cannot move the cursor or recolour the operator's terminal.
    private static readonly JsonSerializerOptions Quoting = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Quote(string text) => JsonSerializer.Serialize(text, Quoting);

    public static string Player(Storage.StoredUser user) => $"player {user.Id} {Quote(user.Nickname)}";

    public static string Statistics(int count) => count == 1 ? "1 statistic" : $"{count} statistics";
}
