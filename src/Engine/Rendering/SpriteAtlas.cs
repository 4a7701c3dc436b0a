using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Named sprites that share one texture, so drawing them needs no texture switch, and the frame
/// animations made of them. A sprite sheet (a PNG and its JSON descriptor) loads as one.
/// Destroying an atlas destroys its sprites, which are its own; the texture may be shared and stays.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = [];
    private readonly Dictionary<string, SpriteAnimation> _animations = new(StringComparer.Ordinal);
    private readonly List<SpriteAnimation> _orderedAnimations = [];

    public SpriteAtlas(string name, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
    }

    public override string Name
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Texture Texture { get; }

    public int SpriteCount => _ordered.Count;

    /// <summary>The sprites in the order they were added.</summary>
    public IReadOnlyList<Sprite> Sprites => _ordered;

    /// <summary>The animations in the order they were added.</summary>
    public IReadOnlyList<SpriteAnimation> Animations => _orderedAnimations;

    /// <summary>
    /// Reads a sprite sheet: <paramref name="descriptor"/> is the JSON that names the frames of
    /// <paramref name="texture"/> and the animations made of them (see docs/RENDERING-AND-UI.md).
    /// A descriptor that does not fit the texture or the format throws <see cref="InvalidDataException"/>.
    /// </summary>
    public static SpriteAtlas FromSheet(string name, Texture texture, ReadOnlySpan<byte> descriptor) =>
        SpriteSheetReader.Read(name, texture, descriptor);

    /// <summary>Cuts a named sprite out of the atlas texture.</summary>
    public Sprite Add(string name, SpriteRect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, SpriteBorder border = default)
    {
        if (_sprites.ContainsKey(name))
        {
            throw new ArgumentException($"The atlas \"{Name}\" already has a sprite named \"{name}\".", nameof(name));
        }

        var sprite = new Sprite(name, Texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border);
        _sprites.Add(name, sprite);
        _ordered.Add(sprite);
        return sprite;
    }

    /// <summary>Makes a named animation of the atlas's sprites <paramref name="frames"/>, shown in that order (a sprite may repeat).</summary>
    public SpriteAnimation AddAnimation(string name, IReadOnlyList<string> frames, float frameRate = 12f, bool loop = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (_animations.ContainsKey(name))
        {
            throw new ArgumentException($"The atlas \"{Name}\" already has an animation named \"{name}\".", nameof(name));
        }

        var sprites = new Sprite[frames.Count];
        for (var i = 0; i < sprites.Length; i++)
        {
            sprites[i] = GetSprite(frames[i])
                ?? throw new ArgumentException($"The animation \"{name}\" names the frame \"{frames[i]}\", which the atlas \"{Name}\" does not have.", nameof(frames));
        }

        var animation = new SpriteAnimation(name, sprites, frameRate, loop);
        _animations.Add(name, animation);
        _orderedAnimations.Add(animation);
        return animation;
    }

    /// <summary>The sprite named <paramref name="name"/>, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public bool TryGetSprite(string name, [NotNullWhen(true)] out Sprite? sprite) => _sprites.TryGetValue(name, out sprite);

    /// <summary>The animation named <paramref name="name"/>, or null.</summary>
    public SpriteAnimation? GetAnimation(string name) => _animations.GetValueOrDefault(name);

    public override string ToString() => Name;

    /// <summary>An atlas of its own on the same texture, with copies of the sprites and animations made of the copies.</summary>
    internal override EngineObject CopyAsset()
    {
        var copy = new SpriteAtlas(Name, Texture);
        var sprites = new Dictionary<Sprite, Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var sprite in _ordered)
        {
            var spriteCopy = (Sprite)sprite.CopyAsset();
            sprites.Add(sprite, spriteCopy);
            copy._ordered.Add(spriteCopy);
        }

        foreach (var (name, sprite) in _sprites)
        {
            copy._sprites.Add(name, sprites[sprite]);
        }

        var animations = new Dictionary<SpriteAnimation, SpriteAnimation>(ReferenceEqualityComparer.Instance);
        foreach (var animation in _orderedAnimations)
        {
            var frames = animation.Frames.Select(frame => sprites.GetValueOrDefault(frame, frame)).ToArray();
            var animationCopy = new SpriteAnimation(animation.Name, frames, animation.FrameRate, animation.Loop);
            animations.Add(animation, animationCopy);
            copy._orderedAnimations.Add(animationCopy);
        }

        foreach (var (name, animation) in _animations)
        {
            copy._animations.Add(name, animations[animation]);
        }

        return copy;
    }

    private protected override void MarkForDestroy()
    {
        IsDestroyed = true;
        foreach (var sprite in _ordered)
        {
            Destroy(sprite);
        }
    }
}
