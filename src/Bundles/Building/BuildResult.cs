using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Building;

/// <summary>A finished build: the package folder it wrote, the version and where the manifest is.</summary>
public sealed record BuildResult(string PackageFolder, string Version, string ManifestPath, PackageManifest Manifest);
