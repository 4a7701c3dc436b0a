using System.Numerics;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Gameplay.Scenes;

/// <summary>
/// The art the play field is dressed in: sprites, frame animations and sound clips by name, filled
/// by the program. Whatever is missing is drawn as a plain rectangle of the object's size, or stays
/// silent, so the field plays the same with or without art; nothing in play reads an image's size.
/// </summary>
public sealed class FieldArt
{
    private const float ShapePixelsPerUnit = 100f;

    private readonly Dictionary<string, Sprite> _sprites = [];
    private readonly Dictionary<string, SpriteAnimation> _animations = [];
    private readonly Dictionary<string, AudioClip> _clips = [];
    private readonly Dictionary<string, Sprite> _shapes = [];

    public FieldArt AddSprite(string name, Sprite sprite)
    {
        _sprites[name] = sprite ?? throw new ArgumentNullException(nameof(sprite));
        return this;
    }

    public FieldArt AddAnimation(string name, SpriteAnimation animation)
    {
        _animations[name] = animation ?? throw new ArgumentNullException(nameof(animation));
        return this;
    }

    public FieldArt AddClip(string name, AudioClip clip)
    {
        _clips[name] = clip ?? throw new ArgumentNullException(nameof(clip));
        return this;
    }

    /// <summary>The sprite of that name, or a plain rectangle of <paramref name="size"/> world units in <paramref name="color"/>.</summary>
    public Sprite Sprite(string name, Vector2 size, Color color)
    {
        if (_sprites.TryGetValue(name, out var sprite))
        {
            return sprite;
        }

        if (!_shapes.TryGetValue(name, out var shape))
        {
            var width = Math.Max(1, (int)MathF.Round(size.X * ShapePixelsPerUnit));
            var height = Math.Max(1, (int)MathF.Round(size.Y * ShapePixelsPerUnit));
            shape = Stormdrop.Engine.Rendering.Sprite.FromTexture(Texture.Solid(name, width, height, color), ShapePixelsPerUnit);
            _shapes[name] = shape;
        }

        return shape;
    }

    /// <summary>The animation of that name, or one that shows <paramref name="still"/> and nothing else.</summary>
    public SpriteAnimation Animation(string name, Sprite still, bool loop = true) =>
        _animations.TryGetValue(name, out var animation) ? animation : new SpriteAnimation(name, [still], loop: loop);

    /// <summary>The clip of that name; null (silence) when the program gave none.</summary>
    public AudioClip? Clip(string name) => _clips.GetValueOrDefault(name);
}
