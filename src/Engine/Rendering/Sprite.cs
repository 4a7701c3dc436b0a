using System.Numerics;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as one picture: <see cref="Rect"/> in texture pixels from the
/// texture's top-left corner, a pivot (0..1 from the sprite's bottom-left, (0.5, 0.5) the centre)
/// that sits at the owner's position, and <see cref="PixelsPerUnit"/> pixels to one world unit.
/// A sprite holds nothing of its own: destroying it frees nothing else, and neither it nor a sprite
/// on a destroyed texture is drawn.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture texture, SpriteRect rect, Vector2 pivot, float pixelsPerUnit = 100f, SpriteBorder border = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The rectangle must lie inside the {texture.Width} × {texture.Height} texture.");
        }

        if (!float.IsFinite(pixelsPerUnit) || pixelsPerUnit <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be a finite number above 0.");
        }

        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>The whole texture as a sprite, pivot at the centre.</summary>
    public static Sprite FromTexture(Texture texture, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture.Name, texture, new SpriteRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    public override string Name
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Texture Texture { get; }

    public SpriteRect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The nine-slice margins in pixels; all zero for a sprite that stretches as a whole.</summary>
    public SpriteBorder Border { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public override string ToString() => Name;

    /// <summary>Whether there is something to draw: the sprite and its texture are alive.</summary>
    internal bool IsDrawable => !IsDestroyed && !Texture.IsDestroyed;

    /// <summary>A sprite of its own on the same texture, as a clone of a scene object shares its sprites' textures.</summary>
    internal override EngineObject CopyAsset() => new Sprite(Name, Texture, Rect, Pivot, PixelsPerUnit, Border);

    private protected override void MarkForDestroy() => IsDestroyed = true;
}
