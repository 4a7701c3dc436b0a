/*
 * Checks text fitting and caret scrolling against real glyph widths from a font file. Each test
 * starts a new run on the shared window fixture, and its body goes through WindowThread.Run.
 * Expected positions are worked out from TextMetrics.TryMeasure, not written as fixed numbers, so
 * they hold for whatever widths the font has.
 */
using System.Numerics;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Tests.Rendering;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Tests.UI;

/// <summary>Measured text needs a font atlas, so these run in a window (450 × 800: a canvas unit is 0.625 pixels).</summary>
public sealed class TextFitWindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [WindowFact]
    public void A_name_too_long_for_its_room_is_cut_to_fit_with_an_ellipsis() => WindowThread.Run(() =>
    {
        using var font = Font.FromFile(TestFonts.LatinPath);
        window.NewRun();

        var fitted = TextMetrics.FitWithEllipsis(font, "TwentyTwoCharacterName", 38f, 300f);

        Assert.EndsWith("…", fitted);
        Assert.True(TextMetrics.TryMeasure(font, fitted, 38f, out var width));
        // The lower bound matters too: a result cut much shorter than the room allows would also
        // pass the upper one.
        Assert.InRange(width, 250f, 300f);
        Assert.Equal("Mira", TextMetrics.FitWithEllipsis(font, "Mira", 38f, 300f));
    });

    [WindowFact]
    public void A_field_scrolls_its_text_to_keep_the_caret_in_view_and_a_click_puts_the_caret_there() => WindowThread.Run(() =>
    {
        using var font = Font.FromFile(TestFonts.LatinPath);
        var host = window.NewRun();
        var rect = RectTransform.Create("Field", Canvas.Create("Canvas").RectTransform);
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (Vector2.Zero, Vector2.Zero, Vector2.Zero);
        (rect.AnchoredPosition, rect.SizeDelta) = (new Vector2(100f, 600f), new Vector2(400f, 80f));
        rect.GameObject.AddComponent<Image>();
        // The label lies inside a masked viewport that fills the field, so scrolling shows up as a
        // shift of the label's left edge.
        var viewport = Fill("Viewport", rect);
        viewport.GameObject.AddComponent<RectMask>();
        var label = Fill("Text", viewport).GameObject.AddComponent<Label>();
        (label.Font, label.FontSize, label.Alignment, label.WordWrap) = (font, 40f, TextAnchor.MiddleLeft, false);
        var field = rect.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Text = new string('W', 30);
        field.Focus();
        host.Step(2);

        // The caret at the end: the text's end sits at the field's right edge, its start far to the left.
        Assert.True(TextMetrics.TryMeasure(font, field.Text, 40f, out var width));
        var end = label.RectTransform.WorldRect.XMin + width;
        // The field spans x 100 to 500, and up to 10 units are allowed between the text's end and
        // its right edge.
        Assert.InRange(end, 490f, 500f);

        host.Injected.PressKey(Key.Home);
        host.Step(2);
        Assert.Equal(100f, label.RectTransform.WorldRect.XMin, 0.01f);

        // A click a third of the way along lands between the characters there.
        field.Text = "WWWWWW";
        Assert.True(TextMetrics.TryMeasure(font, "WW", 40f, out var two));
        // Injected clicks take window pixels with y downwards. Canvas y 640 is the middle of the
        // field (600 to 680), so it is flipped against 1280 and scaled by 0.625.
        host.Injected.Click(new Vector2(100f + two, 1280f - 640f) * 0.625f);
        host.Step(3);
        Assert.Equal(2, field.CaretPosition);
    });

    private static RectTransform Fill(string name, RectTransform parent)
    {
        var rect = RectTransform.Create(name, parent);
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        return rect;
    }
}
