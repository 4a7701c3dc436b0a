using System.Numerics;
using Raylib_cs;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.UI;

/// <summary>Draws UI primitives in canvas units through one canvas's mapping to the window.</summary>
internal sealed class UIDrawContext
{
    public CanvasMapping Mapping { get; private set; }

    public void Set(CanvasMapping mapping) => Mapping = mapping;

    public void FillRect(Rect rect, Rendering.Color color)
    {
        if (color.A > 0f)
        {
            Raylib.DrawRectangleRec(Mapping.ToWindow(rect), color.ToRaylib());
        }
    }

    public void DrawSprite(Sprite sprite, Rect rect, Rendering.Color color)
    {
        if (!sprite.IsDrawable)
        {
            return;
        }

        var r = sprite.Rect;
        var texture = sprite.Texture.Gpu;
        Raylib.DrawTexturePro(texture, sprite.Texture.GpuRect(r.X, r.Y, r.Width, r.Height), Mapping.ToWindow(rect), Vector2.Zero, 0f, color.ToRaylib());
    }

    /// <summary>Draws a sprite in nine pieces: corners keep their size (in canvas units), edges stretch one way, the middle both.</summary>
    public void DrawSliced(Sprite sprite, Rect rect, Rendering.Color color)
    {
        if (!sprite.IsDrawable)
        {
            return;
        }

        var b = sprite.Border;
        var r = sprite.Rect;
        // Margins shrink evenly when the rectangle is smaller than the two margins together.
        var fitX = MathF.Min(1f, rect.Width / MathF.Max(1f, b.Left + b.Right));
        var fitY = MathF.Min(1f, rect.Height / MathF.Max(1f, b.Bottom + b.Top));
        Span<float> srcX = [r.X, r.X + b.Left, r.X + r.Width - b.Right, r.X + r.Width];
        Span<float> srcY = [r.Y, r.Y + b.Top, r.Y + r.Height - b.Bottom, r.Y + r.Height];
        Span<float> dstX = [rect.XMin, rect.XMin + (b.Left * fitX), rect.XMax - (b.Right * fitX), rect.XMax];
        Span<float> dstY = [rect.YMax, rect.YMax - (b.Top * fitY), rect.YMin + (b.Bottom * fitY), rect.YMin];
        var texture = sprite.Texture.Gpu;
        var tint = color.ToRaylib();
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var source = sprite.Texture.GpuRect(srcX[column], srcY[row], srcX[column + 1] - srcX[column], srcY[row + 1] - srcY[row]);
                var piece = new Rect(dstX[column], dstY[row + 1], dstX[column + 1] - dstX[column], dstY[row] - dstY[row + 1]);
                if (source.Width > 0 && source.Height > 0 && piece.Width > 0 && piece.Height > 0)
                {
                    Raylib.DrawTexturePro(texture, source, Mapping.ToWindow(piece), Vector2.Zero, 0f, tint);
                }
            }
        }
    }

    /// <summary>Draws one glyph with its top-left at <paramref name="topLeft"/>, scaled by <paramref name="scale"/> canvas units per atlas pixel.</summary>
    public void DrawGlyph(Texture2D atlas, Rectangle source, Vector2 topLeft, float scale, Raylib_cs.Color tint)
    {
        var at = Mapping.ToWindow(topLeft);
        var k = Mapping.Scale * scale;
        Raylib.DrawTexturePro(atlas, source, new Rectangle(at.X, at.Y, source.Width * k, source.Height * k), Vector2.Zero, 0f, tint);
    }
}
