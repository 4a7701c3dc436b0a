namespace Stormdrop.Bundles.Loading;

/// <summary>Reads an object template from its data form, its assets loaded from the same package.</summary>
internal static class TemplateLoader
{
    public static object Read(byte[] json, string name, AssetLoadOperation owner) =>
        throw new NotSupportedException($"The template \"{name}\" cannot be read: templates are not readable yet");
}
