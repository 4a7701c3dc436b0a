namespace Stormdrop.Engine.Rendering;

/// <summary>Draws a sprite at the object's position, rotation and scale, tinted by <see cref="Color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    internal override void Draw(WorldDrawContext context)
    {
        if (Sprite is { } sprite && Color.A > 0f)
        {
            context.DrawSprite(sprite, Transform, Color, FlipX, FlipY);
        }
    }
}
