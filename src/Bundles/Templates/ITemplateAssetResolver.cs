using Stormdrop.Engine;

namespace Stormdrop.Bundles.Templates;

/// <summary>Finds the assets a template refers to, in the package the template comes from.</summary>
public interface ITemplateAssetResolver
{
    /// <summary>The asset of <paramref name="assetType"/> at <paramref name="location"/>, or null when the package has none.</summary>
    EngineObject? Resolve(string location, Type assetType);
}
