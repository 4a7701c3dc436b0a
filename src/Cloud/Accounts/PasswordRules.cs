using System.Globalization;
using System.Text;

namespace Stormdrop.Cloud.Accounts;

/// <summary>
/// Passwords: 8 to 256 characters (as the reader counts them, after normalising); the upper bound
/// keeps hashing cost per request bounded. Normalised before hashing, so the same password typed
/// on another keyboard or system (composed or decomposed accents, another kind of space) matches.
/// </summary>
internal static class PasswordRules
{
    public const int MinLength = 8;
    public const int MaxLength = 256;

    public static bool IsAcceptable(string? password) =>
        password is not null && new StringInfo(Normalize(password)).LengthInTextElements is >= MinLength and <= MaxLength;

    /// <summary>Every kind of space becomes the plain one, then the text is put in NFC.</summary>
    public static string Normalize(string password)
    {
        var spaced = password;
        foreach (var c in password)
        {
            if (c != ' ' && CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.SpaceSeparator)
            {
                spaced = string.Create(password.Length, password, static (span, text) =>
                {
                    for (var i = 0; i < text.Length; i++)
                    {
                        span[i] = CharUnicodeInfo.GetUnicodeCategory(text[i]) == UnicodeCategory.SpaceSeparator ? ' ' : text[i];
                    }
                });
                break;
            }
        }
        return spaced.IsNormalized(NormalizationForm.FormC) ? spaced : spaced.Normalize(NormalizationForm.FormC);
    }
}
