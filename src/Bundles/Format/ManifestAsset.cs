namespace Stormdrop.Bundles.Format;

/// <summary>An asset of a package: its location, its kind and the bundle that holds it.</summary>
public sealed record ManifestAsset(string Location, AssetKind Kind, string Bundle);
