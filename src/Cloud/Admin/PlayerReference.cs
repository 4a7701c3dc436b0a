using System.Globalization;
using Stormdrop.Cloud.Accounts;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Admin;

/// <summary>
/// How an operator names a player: its nickname as the player logs in with it, or "id:17" for the
/// account with id 17 (for a nickname that is hard to type, or one that looks like that form).
/// </summary>
internal sealed record PlayerReference(long? Id, string? NicknameKey, string Text)
{
    private const string IdPrefix = "id:";

    /// <summary>The reference, or null with the reason when the text names no player.</summary>
    public static PlayerReference? Parse(string text, out string? error)
    {
        error = null;
        if (text.StartsWith(IdPrefix, StringComparison.OrdinalIgnoreCase))
        {
            if (long.TryParse(text.AsSpan(IdPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id >= 1)
            {
                return new PlayerReference(id, null, text);
            }
            error = $"'{text}' is not a player id: write id: and a whole number from 1, such as id:17.";
            return null;
        }
        if (NicknameRules.LoginKey(text) is { } key)
        {
            return new PlayerReference(null, key, text);
        }
        error = "A player is named by a nickname or by id:NUMBER; the name given is blank.";
        return null;
    }

    public async Task<StoredUser?> FindAsync(ICloudStore store, CancellationToken cancellationToken) => Id is { } id
        ? (await store.GetUsersAsync([id], cancellationToken)).SingleOrDefault()
        : await store.FindUserByNicknameAsync(NicknameKey!, cancellationToken);

    public string NotFound => Id is { } id ? $"No player has the id {id}." : $"No player has the nickname {AdminOutput.Quote(Text)}.";
}
