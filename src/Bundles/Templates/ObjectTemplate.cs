using Stormdrop.Engine;

namespace Stormdrop.Bundles.Templates;

/// <summary>
/// Object templates in data form (docs/BUNDLES.md, "Object templates"): a hierarchy of objects with
/// their transforms and registered components, whose asset fields refer to assets of the same
/// package by location.
/// </summary>
public static class ObjectTemplate
{
    /// <summary>How many levels of objects a template may nest, its root being the first.</summary>
    public const int MaxObjectDepth = 64;

    /// <summary>The largest template document, in bytes.</summary>
    public const int MaxDocumentBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Builds the template's hierarchy: its root is a template, inactive and outside every scene,
    /// ready for <see cref="EngineObject.Instantiate{T}(T, Transform?)"/>.
    /// </summary>
    /// <param name="json">The UTF-8 document.</param>
    /// <param name="name">The template's name (its location) for error messages.</param>
    /// <param name="assets">Finds the assets the fields refer to.</param>
    /// <exception cref="InvalidDataException">
    /// The document is not a template this engine can build: malformed, too large or too deep, an
    /// unknown component or field, a read-only field, a value of the wrong type, a missing asset. The
    /// message names the template, the object path ("Root/Child") and the field.
    /// </exception>
    public static GameObject Read(ReadOnlySpan<byte> json, string name, ITemplateAssetResolver assets)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(assets);
        return TemplateReader.Read(json, name, assets);
    }

    /// <summary>
    /// The assets a template refers to, in document order, for a build to check before it ships the
    /// template. It needs no registered components: in the data form only asset references are objects.
    /// </summary>
    /// <exception cref="InvalidDataException">The document is malformed or an asset reference is not one.</exception>
    public static IReadOnlyList<TemplateAssetReference> References(ReadOnlySpan<byte> json, string name = "template")
    {
        ArgumentNullException.ThrowIfNull(name);
        return TemplateReader.References(json, name);
    }

    /// <summary>
    /// The data form of a hierarchy, from <paramref name="root"/> down; reading it back gives an
    /// equal hierarchy. An asset field is written as the asset's location: what
    /// <paramref name="locate"/> says, or by default the asset's name.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// The hierarchy holds something the form cannot: an unregistered component, a changed field of
    /// a type without a data form, a number that is not finite, an asset without a location.
    /// </exception>
    public static byte[] Write(GameObject root, Func<EngineObject, string?>? locate = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (!EngineObject.IsAlive(root))
        {
            throw new ArgumentException("Cannot write a destroyed object.", nameof(root));
        }

        return TemplateWriter.Write(root, locate ?? (asset => asset.Name));
    }
}
