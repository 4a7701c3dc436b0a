namespace Stormdrop.Bundles.Templates;

/// <summary>
/// One asset a template refers to: its location in the package and the type it must load as. A
/// sprite cut from an atlas is the atlas at <see cref="Location"/> and the sprite's name in it.
/// </summary>
/// <param name="Location">The asset's location in the package ("sprites/hero").</param>
/// <param name="AssetType">The type the location must load as.</param>
/// <param name="SpriteName">For an atlas sprite, its name in the atlas; otherwise null.</param>
/// <param name="ObjectPath">The object that refers to it ("Root/Child").</param>
/// <param name="Field">The field that refers to it ("SpriteRenderer.Sprite").</param>
public sealed record TemplateAssetReference(string Location, Type AssetType, string? SpriteName, string ObjectPath, string Field);
