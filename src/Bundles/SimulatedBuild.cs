using System.Security.Cryptography;
using System.Text;
using Stormdrop.Bundles.Building;

namespace Stormdrop.Bundles;

/// <summary>
/// Builds a package from its source folder for simulation mode, so a developer runs on the assets as
/// they are without building bundles first. The caller says where the package sources are: an
/// application knows that only when it runs from them, so outside a development setting there is
/// nothing to build from.
/// </summary>
public static class SimulatedBuild
{
    /// <summary>
    /// Builds <paramref name="packageName"/> from &lt;<paramref name="sourceRoot"/>&gt;/NAME into a
    /// temporary folder and gives its manifest's path.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no such source folder.</exception>
    public static string Run(string packageName, string sourceRoot)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        ArgumentException.ThrowIfNullOrEmpty(sourceRoot);
        var source = Path.GetFullPath(Path.Combine(sourceRoot, packageName));
        if (!Directory.Exists(source))
        {
            throw new InvalidOperationException(
                $"Simulation mode builds the package \"{packageName}\" from its sources, and {source} does not exist. Give the folder that holds the package sources, or use offline or host mode.");
        }

        // One output folder per source folder, rebuilt on every run: a rebuild writes only what changed.
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(source)))[..12];
        var output = Path.Combine(Path.GetTempPath(), $"stormdrop-simulated-{key}");
        Directory.CreateDirectory(output);
        return PackageBuilder.Build(new BuildRequest(packageName, source, output)).ManifestPath;
    }
}
