namespace Stormdrop.Engine.UI;

/// <summary>
/// Draws a sprite, or a plain colour without one (a destroyed sprite counts as none), over its
/// rectangle; a sprite whose texture was destroyed draws nothing.
/// </summary>
public sealed class Image : Graphic
{
    public Rendering.Sprite? Sprite { get; set; }

    public ImageType Type { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels (one pixel per canvas unit).</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } sprite)
        {
            RectTransform.SizeDelta = new System.Numerics.Vector2(sprite.Rect.Width, sprite.Rect.Height);
        }
    }

    internal override void Draw(UIDrawContext context, float alpha)
    {
        var color = EffectiveColor(alpha);
        if (color.A <= 0f)
        {
            return;
        }

        var rect = RectTransform.WorldRect;
        var sprite = Sprite;
        if (!IsAlive(sprite))
        {
            context.FillRect(rect, color);
        }
        else if (Type == ImageType.Sliced && !sprite.Border.IsEmpty)
        {
            context.DrawSliced(sprite, rect, color);
        }
        else
        {
            context.DrawSprite(sprite, rect, color);
        }
    }
}
