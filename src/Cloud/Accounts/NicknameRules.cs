using System.Globalization;
using System.Text;

namespace Stormdrop.Cloud.Accounts;

/// <summary>
/// Nicknames: 1 to 24 characters of any script (counted as the reader sees them), trimmed, without
/// control characters, unique regardless of case and of equivalent Unicode forms.
/// </summary>
internal static class NicknameRules
{
    public const int MaxCharacters = 24;

    /// <summary>The nickname as stored and its uniqueness key, or the reason it is refused.</summary>
    public static bool TryNormalize(string? input, out string nickname, out string key, out string error)
    {
        nickname = key = "";
        var trimmed = input?.Trim() ?? "";
        if (!trimmed.IsNormalized(NormalizationForm.FormC))
        {
            trimmed = trimmed.Normalize(NormalizationForm.FormC);
        }
        var length = new StringInfo(trimmed).LengthInTextElements;
        if (length is < 1 or > MaxCharacters)
        {
            error = $"A nickname has 1 to {MaxCharacters} characters.";
            return false;
        }
        if (trimmed.Any(char.IsControl))
        {
            error = "A nickname cannot contain control characters.";
            return false;
        }
        nickname = trimmed;
        key = trimmed.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
        error = "";
        return true;
    }
}
