/*
 * Encodes a bitmap as PNG and writes it to a path, replacing an existing file.
 */
using SkiaSharp;

namespace Stormdrop.Tools.ArtGen;

public static class Png
{
    public static void Write(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
