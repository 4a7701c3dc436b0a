namespace Stormdrop.Bundles.Loading;

/// <summary>What a load makes of an asset: the asset's own type, or another view of the same files.</summary>
internal enum AssetForm
{
    Texture,
    Sprite,
    Atlas,
    AtlasTexture,
    Audio,
    Font,
    Template,
    Text,
}
