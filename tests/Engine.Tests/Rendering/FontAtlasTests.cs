/*
 * Checks that text on screen survives a rebuild of the font's glyph atlas, by counting pixels in
 * captured frames. Both tests draw a Latin label first and then bring in a second one whose Ω
 * characters force a rebuild. They measure only the band of rows around the first label, so the
 * second label cannot affect the counts. All drawing runs on the shared window thread.
 */
using System.Numerics;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;
using Color = Stormdrop.Engine.Rendering.Color;

namespace Stormdrop.Engine.Tests.Rendering;

public sealed class FontAtlasTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    [WindowFact]
    public void Text_drawn_before_the_atlas_grows_in_the_same_frame_keeps_its_glyphs() => WindowThread.Run(() =>
    {
        using var font = Font.FromFile(TestFonts.LatinPath);
        var host = window.NewRun();
        var canvas = Canvas.Create("Canvas");
        AddLabel(canvas, font, "Earlier", "Stormdrop", 600f);
        // Drawn second in the same frame, with a character the atlas lacks: the atlas is rebuilt mid-frame.
        AddLabel(canvas, font, "Later", "ΩΩΩ", 200f);
        var rebuildFrame = host.CaptureFrame();
        // Nothing new is needed in this frame, so its atlas is steady and it serves as the
        // reference for the one before.
        var steadyFrame = host.CaptureFrame();

        var bright = 0;
        var differing = 0;
        // The label's bottom is at 600 canvas units and it is 80 high. At 0.625 pixels per unit
        // that is 375 to 425 pixels up an 800 pixel window, the same rows counted from either
        // edge. The "Later" label, at 125 to 175 from the bottom, stays outside.
        for (var y = 360; y < 440; y++)
        {
            for (var x = 0; x < 450; x++)
            {
                var (a, b) = (rebuildFrame.GetPixel(x, y), steadyFrame.GetPixel(x, y));
                // Counted in the steady frame, so two equally empty frames cannot pass as equal.
                bright += b.R > 0.9f && b.G > 0.9f && b.B > 0.9f ? 1 : 0;
                differing += MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.1f ? 1 : 0;
            }
        }

        Assert.True(bright > 300, $"The earlier text draws white glyphs ({bright} bright pixels).");
        Assert.True(differing < 20, $"The earlier text differs in {differing} pixels from the same text drawn with a steady atlas.");
    });

    [WindowFact]
    public void A_font_whose_file_goes_away_keeps_drawing_from_its_atlas_and_says_so_once() => WindowThread.Run(() =>
    {
        // A font made from a file reads it again for each atlas build.
        var copy = Path.Combine(Directory.CreateTempSubdirectory("font-file-").FullName, "latin.ttf");
        // A private copy can be deleted without touching the installed font.
        File.Copy(TestFonts.LatinPath, copy);
        using var log = CaptureLogSink.Attach();
        using var font = Font.FromFile(copy);
        var host = window.NewRun();
        var canvas = Canvas.Create("Canvas");
        AddLabel(canvas, font, "Earlier", "Stormdrop", 600f);
        var before = Bright(host.CaptureFrame());
        // Deleted only after a frame was captured, so the atlas already holds the first label's
        // glyphs and only the rebuild for Ω misses the file.
        File.Delete(copy);
        Directory.Delete(Path.GetDirectoryName(copy)!);

        AddLabel(canvas, font, "Later", "ΩΩΩ", 200f);
        var after = Bright(host.CaptureFrame());
        // One more frame with the glyphs still missing gives a repeated warning the chance to
        // show; the Single check below would then fail.
        host.CaptureFrame();

        Assert.True(before > 300, $"The text draws white glyphs ({before} bright pixels).");
        Assert.Equal(before, after);
        var warning = Assert.Single(log.Of(Logging.LogLevel.Warning), e => e.Message.Contains("cannot be read again", StringComparison.Ordinal));
        Assert.Contains("latin", warning.Message, StringComparison.Ordinal);
    });

    /// <summary>
    /// Counts nearly white pixels in the rows of the "Earlier" label, so the "Later" one does not
    /// add to it.
    /// </summary>
    private static int Bright(Texture frame)
    {
        var bright = 0;
        for (var y = 360; y < 440; y++)
        {
            for (var x = 0; x < 450; x++)
            {
                var pixel = frame.GetPixel(x, y);
                bright += pixel.R > 0.9f && pixel.G > 0.9f && pixel.B > 0.9f ? 1 : 0;
            }
        }

        return bright;
    }

    /// <summary>
    /// The anchors span the canvas's full width, so a SizeDelta of 0 across means canvas width, and
    /// y is the distance of the label's bottom from the canvas's bottom.
    /// </summary>
    private static void AddLabel(Canvas canvas, Font font, string name, string text, float y)
    {
        var rect = RectTransform.Create(name, canvas.RectTransform);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(1f, 0f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.SizeDelta = new Vector2(0f, 80f);
        rect.AnchoredPosition = new Vector2(0f, y);
        var label = rect.GameObject.AddComponent<Label>();
        (label.Font, label.Text, label.FontSize, label.Alignment, label.Color) = (font, text, 64f, TextAnchor.MiddleCenter, Color.White);
    }
}
