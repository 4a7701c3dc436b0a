namespace Stormdrop.Bundles.Format;

/// <summary>An asset's kind in the manifest ("texture", "atlas", ...), decided by its source files.</summary>
public enum AssetKind
{
    Texture,
    Atlas,
    Audio,
    Font,
    Template,
    Raw,
}
