using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.UI;

/// <summary>
/// Widths of one line of text as a <see cref="Label"/> draws it, in canvas units, and text cut to
/// a width with an ellipsis. Glyph metrics come with a font's atlas, which exists only while a
/// window is open: without one nothing can be measured and text is left as it is.
/// </summary>
public static class TextMetrics
{
    public const string Ellipsis = "…";

    /// <summary>The width of <paramref name="text"/> on one line at <paramref name="fontSize"/>; false when it cannot be measured (no window).</summary>
    public static bool TryMeasure(Font font, string text, float fontSize, out float width)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        width = 0f;
        if (!Prepare(font, text))
        {
            return false;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(font, rune.Value, fontSize);
        }

        return true;
    }

    /// <summary>
    /// <paramref name="text"/> when it fits in <paramref name="maxWidth"/>, else the longest start of
    /// it that fits with an ellipsis after it; the text unchanged when it cannot be measured.
    /// </summary>
    public static string FitWithEllipsis(Font? font, string text, float fontSize, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (font is null || !Prepare(font, text + Ellipsis))
        {
            return text;
        }

        return FitWithEllipsis(text, maxWidth, codepoint => Advance(font, codepoint, fontSize));
    }

    /// <summary>The cut of <see cref="FitWithEllipsis(Font?, string, float, float)"/> over any advance per code point.</summary>
    internal static string FitWithEllipsis(string text, float maxWidth, Func<int, float> advance)
    {
        var total = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            total += advance(rune.Value);
        }

        if (total <= maxWidth)
        {
            return text;
        }

        var room = maxWidth - advance(Ellipsis[0]);
        var width = 0f;
        var end = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += advance(rune.Value);
            if (width > room)
            {
                break;
            }

            end += rune.Utf16SequenceLength;
        }

        // "Storm …" reads as a cut word; "Storm…" as a cut name.
        return text[..end].TrimEnd() + Ellipsis;
    }

    /// <summary>The x of each caret place of <paramref name="text"/> (before each code point, and after the last), from its start; false when it cannot be measured.</summary>
    internal static bool TryMeasureCaretPlaces(Font font, string text, float fontSize, List<float> places)
    {
        places.Clear();
        if (!Prepare(font, text))
        {
            return false;
        }

        var x = 0f;
        places.Add(x);
        foreach (var rune in text.EnumerateRunes())
        {
            x += Advance(font, rune.Value, fontSize);
            places.Add(x);
        }

        return true;
    }

    private static bool Prepare(Font font, string text)
    {
        font.Require(text);
        return font.EnsureAtlas();
    }

    // As the label lays a line out: a character no font has takes no room.
    private static float Advance(Font font, int codepoint, float fontSize) =>
        font.TryGetGlyph(codepoint, out var glyph) ? glyph.Advance * fontSize / glyph.AtlasSize : 0f;
}
