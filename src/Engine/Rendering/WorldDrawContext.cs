using System.Numerics;
using Raylib_cs;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Maps world units (y up) to window pixels (y down) for one camera and viewport, and draws
/// textured quads through Raylib, whose batch merges consecutive quads of one texture into one call.
/// </summary>
internal sealed class WorldDrawContext
{
    private Vector2 _viewportCenter;
    private Vector2 _cameraPosition;

    /// <summary>Window pixels per world unit.</summary>
    public float PixelsPerUnit { get; private set; }

    public void Set(Rectangle viewport, Vector2 cameraPosition, float halfHeight)
    {
        _viewportCenter = new Vector2(viewport.X + (viewport.Width / 2f), viewport.Y + (viewport.Height / 2f));
        _cameraPosition = cameraPosition;
        PixelsPerUnit = viewport.Height / (2f * halfHeight);
    }

    public Vector2 WorldToWindow(Vector2 world) =>
        new(_viewportCenter.X + ((world.X - _cameraPosition.X) * PixelsPerUnit), _viewportCenter.Y - ((world.Y - _cameraPosition.Y) * PixelsPerUnit));

    /// <summary>A square of <paramref name="size"/> world units centred on <paramref name="center"/>.</summary>
    public void FillSquare(Vector2 center, float size, Color color)
    {
        var at = WorldToWindow(center);
        var side = size * PixelsPerUnit;
        Raylib.DrawRectangleRec(new Rectangle(at.X - (side / 2f), at.Y - (side / 2f), side, side), color.ToRaylib());
    }

    public void DrawSprite(Sprite sprite, Transform transform, Color tint, bool flipX, bool flipY)
    {
        var scale = transform.LossyScale;
        var position = transform.Position;
        DrawSprite(sprite, new Vector2(position.X, position.Y), new Vector2(scale.X, scale.Y), transform.Rotation, tint, flipX, flipY);
    }

    /// <summary>Draws <paramref name="sprite"/> with its pivot at <paramref name="position"/>; a negative scale mirrors it.</summary>
    public void DrawSprite(Sprite sprite, Vector2 position, Vector2 scale, float rotationDegrees, Color tint, bool flipX, bool flipY)
    {
        if (!sprite.IsDrawable)
        {
            return;
        }

        var rect = sprite.Rect;
        var width = MathF.Abs(rect.Width / sprite.PixelsPerUnit * scale.X) * PixelsPerUnit;
        var height = MathF.Abs(rect.Height / sprite.PixelsPerUnit * scale.Y) * PixelsPerUnit;
        if (width <= 0f || height <= 0f)
        {
            return;
        }

        flipX ^= scale.X < 0f;
        flipY ^= scale.Y < 0f;
        // A hair inside the region, so the quad's edge never samples the atlas neighbour beyond it.
        const float inset = 0.01f;
        var texture = sprite.Texture.Gpu;
        var source = sprite.Texture.GpuRect(rect.X + inset, rect.Y + inset, (rect.Width - (2 * inset)) * (flipX ? -1 : 1), (rect.Height - (2 * inset)) * (flipY ? -1 : 1));
        // The pivot counts from the bottom-left; flipping mirrors the picture about the pivot.
        var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        var pivotY = flipY ? 1f - sprite.Pivot.Y : sprite.Pivot.Y;
        var at = WorldToWindow(position);
        var dest = new Rectangle(at.X, at.Y, width, height);
        var origin = new Vector2(pivotX * width, (1f - pivotY) * height);
        // World angles turn counter-clockwise with y up; Raylib's turn clockwise with y down.
        Raylib.DrawTexturePro(texture, source, dest, origin, -rotationDegrees, tint.ToRaylib());
    }
}
