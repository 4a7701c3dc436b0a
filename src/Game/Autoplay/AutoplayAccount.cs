using System.Security.Cryptography;
using System.Text.Json;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Game.Autoplay;

/// <summary>
/// The platform account the built-in player logs in with: made up on first use and kept in the
/// data folder (readable by the user only), so every autoplayed game of this device ranks under
/// one nickname.
/// </summary>
internal sealed record AutoplayAccount(string Nickname, string Password, bool Created)
{
    public const string FileName = "autoplay-account.json";

    /// <summary>The kept account, or a new one (not yet created at the platform) kept from now on.</summary>
    public static AutoplayAccount LoadOrCreate()
    {
        var path = DataFolder.Combine(FileName);
        if (File.Exists(path))
        {
            try
            {
                if (JsonSerializer.Deserialize<AutoplayAccount>(File.ReadAllBytes(path)) is { Nickname.Length: > 0, Password.Length: > 0 } kept)
                {
                    return kept;
                }
            }
            catch (JsonException)
            {
                // A damaged file is replaced by a new account below.
            }
        }

        return New();
    }

    /// <summary>A new account with another nickname, kept in place of the old one; the platform does not know it yet.</summary>
    public static AutoplayAccount New() =>
        new AutoplayAccount(
            "Pilot-" + RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 6),
            RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 24),
            Created: false).Keep();

    /// <summary>Writes the account to the data folder, whole or not at all, and returns it.</summary>
    public AutoplayAccount Keep()
    {
        var path = DataFolder.Combine(FileName);
        AtomicFile.Write(path, stream => JsonSerializer.Serialize(stream, this), userOnly: true);
        return this;
    }

    /// <summary>The password stays out of the text form, which may end up in a log.</summary>
    public override string ToString() => $"AutoplayAccount {{ Nickname = {Nickname}, Created = {Created} }}";
}
