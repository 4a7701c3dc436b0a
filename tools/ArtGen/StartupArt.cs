using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>
/// What the game draws before its bundle package opens: the sky's gradient, small enough to ship as
/// a plain resource and drawn stretched and smoothed behind the first frames.
/// </summary>
public static class StartupArt
{
    public const string BackdropFileName = "backdrop.png";

    private const int Width = 8;
    private const int Height = 160;

    public static void WriteBackdrop(string folder)
    {
        using var bitmap = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint())
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Height - 1),
                [Palette.SkyTop, Palette.SkyMid, Palette.SkyLow, Palette.SkyGlow], [0f, 0.45f, 0.8f, 1f], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, Width, Height, paint);
        }

        Directory.CreateDirectory(folder);
        Png.Write(bitmap, Path.Combine(folder, BackdropFileName));
    }
}
