namespace Stormdrop.Bundles.Format;

/// <summary>
/// One entry of a bundle file: the asset's location (or a sheet's location plus
/// <see cref="ImageSuffix"/>), what it holds, the source file's extension, and where its bytes are.
/// </summary>
/// <param name="Offset">From the first byte of the bundle's magic.</param>
public sealed record BundleEntry(string Name, BundleEntryKind Kind, string Extension, long Offset, long Length)
{
    /// <summary>Added to a sprite sheet's location to name the entry of its image.</summary>
    public const string ImageSuffix = "#image";
}
