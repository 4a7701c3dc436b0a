using System.Numerics;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.UI;

/// <summary>
/// Draws text in its rectangle: aligned, wrapped at the rectangle's width (between words, and
/// between CJK characters, which have no spaces), with an optional shadow or outline. The layout
/// is redone only when the text, size, width or glyph atlas changed.
/// </summary>
public sealed class Label : Graphic
{
    [NonSerialized]
    private readonly List<TextLine> _lines = [];

    private string _text = string.Empty;
    private Font? _font;
    private float _fontSize = 32f;

    [NonSerialized]
    private string? _layoutText;

    [NonSerialized]
    private Font? _layoutFont;

    [NonSerialized]
    private float _layoutSize;

    [NonSerialized]
    private float _layoutWidth;

    [NonSerialized]
    private bool _layoutWrap;

    [NonSerialized]
    private int _layoutAtlas;

    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>The font labels use when none is set on them.</summary>
    public static Font? DefaultFont { get; set; }

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Font? Font
    {
        get => _font ?? DefaultFont;
        set => _font = value;
    }

    /// <summary>The height of a line in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = MathF.Max(0f, value);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    public TextEffect Effect { get; set; }

    public Rendering.Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>The offset of the shadow, or the outline's thickness on each axis, in canvas units.</summary>
    public Vector2 EffectDistance { get; set; } = new(2f, -2f);

    /// <summary>The number of lines of the last layout (0 before the first drawing with a window).</summary>
    public int LineCount => _lines.Count;

    /// <summary>Where a caret after the last character goes: its top-left in canvas units.</summary>
    internal bool TryGetEndOfText(out Vector2 topLeft)
    {
        topLeft = default;
        if (Font is not { } font || !Layout(font))
        {
            return false;
        }

        var last = _lines.Count - 1;
        topLeft = new Vector2(LineLeft(_lines[last]) + _lines[last].Width, FirstLineTop() - (last * LineHeight));
        return true;
    }

    internal override void Draw(UIDrawContext context, float alpha)
    {
        var color = EffectiveColor(alpha);
        if (color.A <= 0f || _text.Length == 0 || Font is not { } font || !Layout(font))
        {
            return;
        }

        if (Effect != TextEffect.None && EffectColor.A > 0f)
        {
            var effect = (EffectColor with { A = EffectColor.A * color.A }).ToRaylib();
            var d = EffectDistance;
            if (Effect == TextEffect.Shadow)
            {
                DrawText(context, font, d, effect);
            }
            else
            {
                DrawText(context, font, d, effect);
                DrawText(context, font, new Vector2(-d.X, d.Y), effect);
                DrawText(context, font, new Vector2(d.X, -d.Y), effect);
                DrawText(context, font, -d, effect);
            }
        }

        DrawText(context, font, Vector2.Zero, color.ToRaylib());
    }

    private float LineHeight => _fontSize * LineSpacing;

    private float FirstLineTop()
    {
        var rect = RectTransform.WorldRect;
        var height = _lines.Count * LineHeight;
        return ((int)Alignment / 3) switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (height / 2f),
            _ => rect.YMin + height,
        };
    }

    private float LineLeft(TextLine line)
    {
        var rect = RectTransform.WorldRect;
        return ((int)Alignment % 3) switch
        {
            0 => rect.XMin,
            1 => rect.Center.X - (line.Width / 2f),
            _ => rect.XMax - line.Width,
        };
    }

    private void DrawText(UIDrawContext context, Font font, Vector2 offset, Raylib_cs.Color tint)
    {
        var top = FirstLineTop() + offset.Y;
        foreach (var line in _lines)
        {
            var pen = LineLeft(line) + offset.X;
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                var codepoint = CodepointAt(_text, i);
                if (codepoint > 0xFFFF)
                {
                    i++;
                }

                if (!font.TryGetGlyph(codepoint, out var glyph))
                {
                    continue;
                }

                var scale = _fontSize / glyph.AtlasSize;
                if (glyph.Source.Width > 0)
                {
                    context.DrawGlyph(glyph.Atlas, glyph.Source, new Vector2(pen + (glyph.OffsetX * scale), top - (glyph.OffsetY * scale)), scale, tint);
                }

                pen += glyph.Advance * scale;
            }

            top -= LineHeight;
        }
    }

    /// <summary>Breaks the text into lines for the current width; false while the font has no atlas (no window).</summary>
    private bool Layout(Font font)
    {
        if (!ReferenceEquals(_layoutText, _text) || !ReferenceEquals(_layoutFont, font))
        {
            // New text or another font: the atlas may lack some of the characters.
            font.Require(_text);
        }

        if (!font.EnsureAtlas())
        {
            return false;
        }

        var width = RectTransform.WorldRect.Width;
        if (ReferenceEquals(_layoutText, _text) && ReferenceEquals(_layoutFont, font) && _layoutSize == _fontSize
            && _layoutWidth == width && _layoutWrap == WordWrap && _layoutAtlas == font.AtlasVersion)
        {
            return true;
        }

        (_layoutText, _layoutFont, _layoutSize, _layoutWidth, _layoutWrap, _layoutAtlas) = (_text, font, _fontSize, width, WordWrap, font.AtlasVersion);
        _lines.Clear();
        var text = _text;
        var lineStart = 0;
        var lineWidth = 0f;
        var breakAt = -1;
        var breakWidth = 0f;
        var i = 0;
        while (i < text.Length)
        {
            var codepoint = CodepointAt(text, i);
            var length = codepoint > 0xFFFF ? 2 : 1;
            if (codepoint == '\n')
            {
                _lines.Add(new TextLine(lineStart, i - lineStart, lineWidth));
                i += length;
                (lineStart, lineWidth, breakAt) = (i, 0f, -1);
                continue;
            }

            var advance = font.TryGetGlyph(codepoint, out var glyph) ? glyph.Advance * _fontSize / glyph.AtlasSize : 0f;
            // A line may break at a space (dropping it) or before a CJK character.
            if ((codepoint == ' ' || codepoint >= 0x2E80) && i > lineStart)
            {
                (breakAt, breakWidth) = (i, lineWidth);
            }

            if (WordWrap && lineWidth + advance > width && i > lineStart)
            {
                var cut = breakAt > lineStart;
                var end = cut ? breakAt : i;
                _lines.Add(new TextLine(lineStart, end - lineStart, cut ? breakWidth : lineWidth));
                i = end;
                while (i < text.Length && text[i] == ' ')
                {
                    i++;
                }

                (lineStart, lineWidth, breakAt) = (i, 0f, -1);
                continue;
            }

            lineWidth += advance;
            i += length;
        }

        _lines.Add(new TextLine(lineStart, text.Length - lineStart, lineWidth));
        return true;
    }

    private static int CodepointAt(string text, int index) =>
        char.IsSurrogatePair(text, index) ? char.ConvertToUtf32(text[index], text[index + 1]) : text[index];

    private readonly record struct TextLine(int Start, int Length, float Width);
}
