using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

/// <summary>The drawing rules of docs/ART.md as helpers: ink outlines, soft gradients, soft shadows, type.</summary>
public static class Draw
{
    /// <summary>The outline of play art, 0.02 units at 200 px per unit.</summary>
    public const float Outline = 4f;

    /// <summary>The outline of UI art on the 720 x 1280 sheet.</summary>
    public const float UiOutline = 5f;

    private static SKTypeface? s_display;

    /// <summary>The display face; set once from the fonts in the assets.</summary>
    public static SKTypeface Display
    {
        get => s_display ?? throw new InvalidOperationException("The display face is not loaded.");
        set => s_display = value;
    }

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)Math.Round(a.Red + (b.Red - a.Red) * t),
        (byte)Math.Round(a.Green + (b.Green - a.Green) * t),
        (byte)Math.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)Math.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Fade(SKColor c, float alpha) => c.WithAlpha((byte)Math.Round(c.Alpha * Math.Clamp(alpha, 0f, 1f)));

    public static SKShader Vertical(float top, float bottom, params SKColor[] colors) =>
        SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, bottom), colors, null, SKShaderTileMode.Clamp);

    public static SKShader Radial(SKPoint centre, float radius, params SKColor[] colors) =>
        SKShader.CreateRadialGradient(centre, radius, colors, null, SKShaderTileMode.Clamp);

    public static SKPath RoundRect(SKRect rect, float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(rect, radius, radius);
        return path;
    }

    public static SKPath Circle(float x, float y, float radius)
    {
        var path = new SKPath();
        path.AddCircle(x, y, radius);
        return path;
    }

    public static SKPath Polygon(params SKPoint[] points)
    {
        var path = new SKPath();
        path.AddPoly(points, close: true);
        return path;
    }

    public static void Fill(SKCanvas canvas, SKPath path, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        canvas.DrawPath(path, paint);
    }

    /// <summary>Fills with <paramref name="shader"/>, which this call disposes.</summary>
    public static void Fill(SKCanvas canvas, SKPath path, SKShader shader)
    {
        using (shader)
        using (var paint = new SKPaint { IsAntialias = true, Shader = shader })
        {
            canvas.DrawPath(path, paint);
        }
    }

    public static void Stroke(SKCanvas canvas, SKPath path, SKColor color, float width)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Color = color,
            Style = SKPaintStyle.Stroke,
            StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        canvas.DrawPath(path, paint);
    }

    /// <summary>The ink outline: a stroke under the shape, so it lies wholly outside it.</summary>
    public static void Ink(SKCanvas canvas, SKPath path, float outline = Outline) => Stroke(canvas, path, Palette.Ink, outline * 2f);

    public static void Outlined(SKCanvas canvas, SKPath path, SKColor color, float outline = Outline)
    {
        Ink(canvas, path, outline);
        Fill(canvas, path, color);
    }

    public static void Outlined(SKCanvas canvas, SKPath path, SKShader shader, float outline = Outline)
    {
        Ink(canvas, path, outline);
        Fill(canvas, path, shader);
    }

    /// <summary>Fills <paramref name="path"/> blurred: soft shadows under objects and glows.</summary>
    public static void Soft(SKCanvas canvas, SKPath path, SKColor color, float sigma)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        using var paint = new SKPaint { IsAntialias = true, Color = color, MaskFilter = blur };
        canvas.DrawPath(path, paint);
    }

    public static void Shadow(SKCanvas canvas, SKRect oval, float alpha = 0.35f)
    {
        using var path = new SKPath();
        path.AddOval(oval);
        Soft(canvas, path, Fade(Palette.Ink, alpha), oval.Height / 4f);
    }

    /// <summary>Clips to <paramref name="path"/> while <paramref name="inside"/> draws.</summary>
    public static void Within(SKCanvas canvas, SKPath path, Action inside)
    {
        canvas.Save();
        canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
        inside();
        canvas.Restore();
    }

    /// <summary>Display-face text centred on (x, y), with an ink outline of <paramref name="outline"/> pixels.</summary>
    public static void Text(SKCanvas canvas, string text, float x, float y, float size, SKColor color, float outline)
    {
        using var font = new SKFont(Display, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var path = font.GetTextPath(text, SKPoint.Empty);
        var bounds = path.TightBounds;
        path.Offset(x - bounds.MidX, y - bounds.MidY);
        if (outline > 0)
        {
            Ink(canvas, path, outline);
        }

        Fill(canvas, path, color);
    }

    /// <summary>Text with a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static void Text(SKCanvas canvas, string text, float x, float y, float size, SKColor top, SKColor bottom, float outline)
    {
        using var font = new SKFont(Display, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var path = font.GetTextPath(text, SKPoint.Empty);
        var bounds = path.TightBounds;
        path.Offset(x - bounds.MidX, y - bounds.MidY);
        if (outline > 0)
        {
            Ink(canvas, path, outline);
        }

        Fill(canvas, path, Vertical(y - bounds.Height / 2f, y + bounds.Height / 2f, top, bottom));
    }
}
