using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles.Tests.Templates;

/// <summary>
/// A package's assets by location; it gives what is there whatever type is asked for, so a read
/// must check the type itself, and records every lookup so tests see what a read asked for.
/// </summary>
internal sealed class FixtureAssets : ITemplateAssetResolver
{
    private readonly Dictionary<string, EngineObject> _assets = [];

    public List<(string Location, Type Type)> Lookups { get; } = [];

    /// <summary>The assets platform.template.json refers to.</summary>
    public static FixtureAssets ForPlatform(out SpriteAtlas platforms, out Sprite spring, out TextAsset notes)
    {
        var sheet = Texture.Solid("art/platforms", 64, 32, Color.White);
        platforms = new SpriteAtlas("art/platforms", sheet);
        platforms.Add("normal", new SpriteRect(0, 0, 32, 8));
        spring = Sprite.FromTexture(Texture.Solid("art/spring", 8, 8, Color.Yellow));
        notes = new TextAsset("text/spring", "boing"u8.ToArray());
        return new FixtureAssets().Add("art/platforms", platforms).Add("art/spring", spring).Add("text/spring", notes);
    }

    public FixtureAssets Add(string location, EngineObject asset)
    {
        _assets[location] = asset;
        return this;
    }

    public EngineObject? Resolve(string location, Type assetType)
    {
        Lookups.Add((location, assetType));
        return _assets.GetValueOrDefault(location);
    }
}
