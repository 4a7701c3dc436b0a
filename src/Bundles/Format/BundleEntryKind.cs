namespace Stormdrop.Bundles.Format;

/// <summary>What an entry of a bundle file holds; the values are the kind byte stored in the file.</summary>
public enum BundleEntryKind : byte
{
    Texture = 1,
    /// <summary>A sprite sheet's descriptor JSON; its image is a separate <see cref="AtlasImage"/> entry.</summary>
    Atlas = 2,
    /// <summary>A sprite sheet's PNG, stored under the sheet's location plus <see cref="BundleEntry.ImageSuffix"/>.</summary>
    AtlasImage = 3,
    Audio = 4,
    Font = 5,
    Template = 6,
    Raw = 7,
}
