using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;

namespace Stormdrop.Bundles.Tests.Templates;

/// <summary>A package's assets as a dictionary; it records every lookup so tests see what a read asked for.</summary>
internal sealed class FixtureAssets : ITemplateAssetResolver
{
    private readonly Dictionary<(string, Type), EngineObject> _assets = [];

    public List<(string Location, Type Type)> Lookups { get; } = [];

    public FixtureAssets Add(string location, EngineObject asset)
    {
        _assets[(location, asset.GetType())] = asset;
        return this;
    }

    public EngineObject? Resolve(string location, Type assetType)
    {
        Lookups.Add((location, assetType));
        return _assets.GetValueOrDefault((location, assetType));
    }
}
