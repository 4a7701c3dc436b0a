using System.Globalization;
using System.Text;

namespace Stormdrop.Cloud.Accounts;

/// <summary>
/// Nicknames: trimmed and in NFC, 1 to 24 characters of any script (counted as the reader sees them)
/// and at most 128 bytes of UTF-8, so one "character" cannot carry a page of combining marks. Refused:
/// control, direction-control and other invisible characters, names with nothing visible, and names
/// mixing Latin, Greek and Cyrillic letters, whose look-alikes could pass for another player's name.
/// Unique regardless of case and of equivalent Unicode forms.
/// </summary>
internal static class NicknameRules
{
    public const int MaxCharacters = 24;
    public const int MaxBytes = 128;

    private const char ZeroWidthNonJoiner = '\u200C';
    private const char ZeroWidthJoiner = '\u200D';

    /// <summary>The nickname as stored and its uniqueness key, or the reason it is refused.</summary>
    public static bool TryNormalize(string? input, out string nickname, out string key, out string error)
    {
        nickname = key = "";
        error = Refusal(input, out var normalized) ?? "";
        if (error.Length > 0)
        {
            return false;
        }
        nickname = normalized;
        key = KeyOf(normalized);
        return true;
    }

    /// <summary>
    /// The uniqueness key a login looks up. It applies none of the rules for new names, so accounts
    /// created before a rule existed still log in; null for a blank name.
    /// </summary>
    public static string? LoginKey(string? input)
    {
        var trimmed = input?.Trim() ?? "";
        return trimmed.Length == 0 ? null : KeyOf(trimmed.Normalize(NormalizationForm.FormC));
    }

    // Accounts are stored under this key, so it must not change: case-insensitive on the compatibility form.
    private static string KeyOf(string normalized) => normalized.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    private static string? Refusal(string? input, out string normalized)
    {
        normalized = "";
        // Measured before any work on it: a name far over the limit is not normalised at all.
        if (input is null || Encoding.UTF8.GetByteCount(input) > MaxBytes * 4)
        {
            return LengthRule;
        }
        var trimmed = input.Trim();
        if (!trimmed.IsNormalized(NormalizationForm.FormC))
        {
            trimmed = trimmed.Normalize(NormalizationForm.FormC);
        }
        var length = new StringInfo(trimmed).LengthInTextElements;
        if (length is < 1 or > MaxCharacters || Encoding.UTF8.GetByteCount(trimmed) > MaxBytes)
        {
            return LengthRule;
        }
        var visible = false;
        var scripts = LookAlikeScripts.None;
        for (var i = 0; i < trimmed.Length; i++)
        {
            var c = trimmed[i];
            if (char.IsControl(c))
            {
                return "A nickname cannot contain control characters.";
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(trimmed, i);
            if (IsInvisible(trimmed, i, category))
            {
                return "A nickname cannot contain invisible or direction-control characters.";
            }
            visible |= category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark);
            if (char.IsLetter(trimmed, i))
            {
                scripts |= ScriptOf(char.ConvertToUtf32(trimmed, i));
            }
            if (char.IsHighSurrogate(c))
            {
                i++;
            }
        }
        if (!visible)
        {
            return "A nickname needs at least one visible character.";
        }
        if (scripts is not (LookAlikeScripts.None or LookAlikeScripts.Latin or LookAlikeScripts.Greek or LookAlikeScripts.Cyrillic))
        {
            return "A nickname cannot mix Latin, Greek and Cyrillic letters.";
        }
        normalized = trimmed;
        return null;
    }

    private static string LengthRule => $"A nickname has 1 to {MaxCharacters} characters and at most {MaxBytes} bytes.";

    /// <summary>
    /// Direction controls, zero-width and other format characters, line separators and the blank
    /// fillers of Hangul and Braille. The two joiners stay allowed between visible characters, where
    /// emoji sequences and Persian or Indic spelling need them.
    /// </summary>
    private static bool IsInvisible(string text, int index, UnicodeCategory category)
    {
        var c = text[index];
        if (c is ZeroWidthJoiner or ZeroWidthNonJoiner)
        {
            return index == 0 || index == text.Length - 1 || text[index + 1] is ZeroWidthJoiner or ZeroWidthNonJoiner;
        }
        return category is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            || c is '\u115F' or '\u1160' or '\u3164' or '\uFFA0' or '\u2800';
    }

    private static LookAlikeScripts ScriptOf(int codePoint) => codePoint switch
    {
        <= 0x02AF or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF)
            or (>= 0xAB30 and <= 0xAB6F) or (>= 0xFF21 and <= 0xFF5A) => LookAlikeScripts.Latin,
        (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => LookAlikeScripts.Greek,
        (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => LookAlikeScripts.Cyrillic,
        _ => LookAlikeScripts.None,
    };

    [Flags]
    private enum LookAlikeScripts
    {
        None = 0,
        Latin = 1,
        Greek = 2,
        Cyrillic = 4,
    }
}
