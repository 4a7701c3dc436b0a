using System.Numerics;

namespace Stormdrop.Engine.Rendering;

/// <summary>Named sprites that share one texture, so drawing them needs no texture switch.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly List<Sprite> _ordered = [];

    public SpriteAtlas(string name, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        Name = name;
        Texture = texture;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public int SpriteCount => _ordered.Count;

    /// <summary>The sprites in the order they were added.</summary>
    public IReadOnlyList<Sprite> Sprites => _ordered;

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

    /// <summary>The sprite named <paramref name="name"/>, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    public bool TryGetSprite(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? sprite) => _sprites.TryGetValue(name, out sprite);
}
