using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Building;

/// <summary>What to build: the package <see cref="PackageName"/> from <see cref="SourceFolder"/> into <see cref="OutputFolder"/>/NAME.</summary>
public sealed record BuildRequest(string PackageName, string SourceFolder, string OutputFolder)
{
    /// <summary>Bundles grow up to about this size before a top-level folder is split over more of them.</summary>
    public const long DefaultMaxBundleBytes = 16L * 1024 * 1024;

    public ScrambleForm Scramble { get; init; } = ScrambleForm.None;

    public long MaxBundleBytes { get; init; } = DefaultMaxBundleBytes;
}
