namespace Stormdrop.Bundles.Format;

/// <summary>
/// A package's manifest: its version, its bundle files and which bundle holds each asset.
/// <see cref="ManifestFile.Parse(ReadOnlySpan{byte}, string)"/> only returns manifests whose names
/// are plain file names and whose assets all point at a listed bundle.
/// </summary>
public sealed class PackageManifest
{
    public const int CurrentFormat = 1;

    private readonly Dictionary<string, ManifestBundle> _bundles;
    private readonly Dictionary<string, ManifestAsset> _assets;

    public PackageManifest(string package, string version, IReadOnlyList<ManifestBundle> bundles, IReadOnlyList<ManifestAsset> assets)
    {
        Package = package;
        Version = version;
        Bundles = bundles;
        Assets = assets;
        _bundles = bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        _assets = assets.ToDictionary(a => a.Location, StringComparer.Ordinal);
    }

    public int Format => CurrentFormat;

    public string Package { get; }

    public string Version { get; }

    public IReadOnlyList<ManifestBundle> Bundles { get; }

    public IReadOnlyList<ManifestAsset> Assets { get; }

    /// <summary>The manifest's file name in the package folder: NAME_VERSION.manifest.json.</summary>
    public string FileName => ManifestFileName(Package, Version);

    public static string ManifestFileName(string package, string version) => $"{package}_{version}.manifest.json";

    /// <summary>The file holding the package's current version: NAME.version.</summary>
    public static string VersionFileName(string package) => package + ".version";

    public bool TryGetAsset(string location, out ManifestAsset asset) => _assets.TryGetValue(location, out asset!);

    public bool TryGetBundle(string name, out ManifestBundle bundle) => _bundles.TryGetValue(name, out bundle!);
}
