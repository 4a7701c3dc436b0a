using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Building;

/// <summary>An asset the build will store: its location, its kind and the source files of its entries.</summary>
internal sealed class PlannedAsset(string location, AssetKind kind)
{
    public string Location { get; } = location;

    public AssetKind Kind { get; } = kind;

    public List<PlannedEntry> Entries { get; } = [];

    /// <summary>A sprite sheet's sprite names, once the sheet has been read; templates may refer to them.</summary>
    public HashSet<string> SpriteNames { get; } = new(StringComparer.Ordinal);

    public long Size => Entries.Sum(e => e.Data.Length);
}
