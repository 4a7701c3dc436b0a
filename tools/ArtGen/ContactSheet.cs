using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>
/// Every frame of every sheet on the sky, each sheet under its name, beside a mock-up of the play
/// field put together from the same frames: one picture to judge the set by.
/// </summary>
public static class ContactSheet
{
    private const int Width = 2400;
    private const int Pad = 16;
    private const int MockWidth = 696;
    private const int MockHeight = 1280;
    private const float BackgroundScale = 0.5f;

    public static void Write(IReadOnlyList<Sheet> sheets, string path)
    {
        var placed = new List<(SheetFrame Frame, float X, float Y)>();
        var labels = new List<(string Text, float Y)>();
        float y = Pad;
        const float left = MockWidth + 3 * Pad;
        foreach (var sheet in sheets)
        {
            labels.Add((sheet.Name, y + 22));
            y += 40;
            float x = left, row = 0;
            foreach (var frame in sheet.Frames)
            {
                var scale = Scale(frame);
                if (x + frame.Width * scale + Pad > Width)
                {
                    x = left;
                    y += row + Pad;
                    row = 0;
                }

                placed.Add((frame, x, y));
                x += frame.Width * scale + Pad;
                row = Math.Max(row, frame.Height * scale);
            }

            y += row + 2 * Pad;
        }

        var height = (int)Math.Max(y, MockHeight + 2 * Pad + 40);
        using var bitmap = new SKBitmap(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using (var all = Draw.RoundRect(new SKRect(0, 0, Width, height), 0))
        {
            Draw.Fill(canvas, all, Draw.Vertical(0, height, Palette.SkyTop, Palette.SkyMid, Palette.SkyLow, Palette.SkyGlow));
        }

        foreach (var (text, labelY) in labels)
        {
            using var font = new SKFont(Draw.Display, 28) { Edging = SKFontEdging.Antialias };
            using var paint = new SKPaint { IsAntialias = true, Color = Palette.CloudRim };
            canvas.DrawText(text, left, labelY, SKTextAlign.Left, font, paint);
        }

        canvas.Save();
        canvas.Translate(Pad, Pad + 40);
        Mockup(canvas, sheets);
        canvas.Restore();

        foreach (var (frame, x, frameY) in placed)
        {
            using var picture = Sheet.RenderFrame(frame);
            var scale = Scale(frame);
            using var image = SKImage.FromBitmap(picture);
            canvas.DrawImage(image, new SKRect(x, frameY, x + frame.Width * scale, frameY + frame.Height * scale), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
        }

        Png.Write(bitmap, path);
    }

    /// <summary>The mock-up of the play field on its own, at 200 px per unit (696 x 1280).</summary>
    public static void WriteMockup(IReadOnlyList<Sheet> sheets, string path)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(MockWidth, MockHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        Mockup(canvas, sheets);
        Png.Write(bitmap, path);
    }

    // Background frames are shown at half size so the small ones are not lost among them.
    private static float Scale(SheetFrame frame) => frame.Width > 600 ? BackgroundScale : 1f;

    // The field as the play will show it: 3.48 x 6.4 units at 200 px per unit, y up from the centre.
    private static void Mockup(SKCanvas c, IReadOnlyList<Sheet> sheets)
    {
        var frames = sheets.SelectMany(s => s.Frames).ToDictionary(f => f.Name);
        c.ClipRect(new SKRect(0, 0, MockWidth, MockHeight));

        void Put(string name, float x, float y, bool flip = false)
        {
            var frame = frames[name];
            var pivot = frame.Pivot ?? new SKPoint(0.5f, 0.5f);
            var px = MockWidth / 2f + x * 200f;
            var py = MockHeight / 2f - y * 200f;
            using var picture = Sheet.RenderFrame(frame);
            c.Save();
            c.Translate(px, py);
            if (flip)
            {
                c.Scale(-1, 1);
            }

            c.DrawBitmap(picture, -pivot.X * frame.Width, -(1f - pivot.Y) * frame.Height);
            c.Restore();
        }

        // Cloud strips tile: each is put once more a strip's width to the side.
        void Strip(string name, float x, float y)
        {
            Put(name, x, y);
            Put(name, x - MathF.Sign(x) * 3.6f, y);
        }

        Put("sky", 0, 0);
        Strip("cloud_back", 0.2f, 0.6f);
        Strip("cloud_back", 0.4f, -1.8f);
        Strip("cloud_front", -0.3f, -0.9f);
        Put("thunder_cloud", 0, 2.75f);
        Put("thunder_flash_1", 0, 2.6f);
        for (var i = 0; i < 26; i++)
        {
            Put($"rain_{i % 3}", -1.6f + (i * 0.137f % 3.3f), 2.2f - (i * 0.61f % 5.2f));
        }

        Put("platform_normal", -0.9f, 1.3f);
        Put("platform_conveyor_1", 0.8f, 0.6f, flip: true);
        Put("platform_spring_0", -0.6f, -0.1f);
        Put("platform_trap", 1.0f, -0.8f);
        Put("platform_crumble_0", -1.1f, -1.5f);
        Put("platform_fall", 0.5f, -2.1f);
        Put("heart_1", 0.9f, 0.95f);
        Put("gem_2", -0.2f, -1.15f);
        Put("hero_run_2", -0.55f, -0.1f);
        Put("cloud_mask_01", 0, -2.75f);
        Strip("cloud_mask_02", 0.5f, -2.95f);

        // The gaming screen's top bar, at the UI's scale (720 reference pixels across 696).
        c.Save();
        c.Scale(MockWidth / 720f);
        foreach (var (name, x, y) in new[] { ("plate_score", 24f, 150f), ("plate_gem", 416f, 160f), ("hp_back", 140f, 290f), ("hp_fill", 148f, 298f) })
        {
            using var picture = Sheet.RenderFrame(frames[name]);
            c.DrawBitmap(picture, x, y);
        }

        Draw.Text(c, "37", 230, 208, 60, SKColors.White, 5);
        Draw.Text(c, "12", 560, 206, 44, SKColors.White, 4);
        c.Restore();
    }
}
