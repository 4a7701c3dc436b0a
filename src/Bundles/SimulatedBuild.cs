using System.Security.Cryptography;
using System.Text;
using Stormdrop.Bundles.Building;

namespace Stormdrop.Bundles;

/// <summary>
/// Builds a package from its source folder for simulation mode, so a developer runs on the assets as
/// they are without building bundles first. Only inside a source checkout: the application's folder
/// or one above it holds Stormdrop.slnx. The package's sources are &lt;checkout&gt;/assets/NAME unless
/// <see cref="SourceRoot"/> says where package folders are.
/// </summary>
public static class SimulatedBuild
{
    public const string CheckoutMarker = "Stormdrop.slnx";

    /// <summary>The folder holding one source folder per package; null: &lt;checkout&gt;/assets.</summary>
    public static string? SourceRoot { get; set; }

    /// <summary>Builds <paramref name="packageName"/> into a temporary folder and gives its manifest's path.</summary>
    /// <exception cref="InvalidOperationException">Not running from a source checkout.</exception>
    public static string Run(string packageName) => Run(packageName, AppContext.BaseDirectory);

    /// <summary>The checkout <paramref name="startFolder"/> is in: the nearest folder at or above it holding <see cref="CheckoutMarker"/>.</summary>
    public static string? FindCheckout(string startFolder)
    {
        for (var folder = new DirectoryInfo(Path.GetFullPath(startFolder)); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, CheckoutMarker)))
            {
                return folder.FullName;
            }
        }

        return null;
    }

    internal static string Run(string packageName, string startFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(packageName);
        var checkout = FindCheckout(startFolder)
            ?? throw new InvalidOperationException(
                $"Simulation mode builds the package \"{packageName}\" from its sources, which only a source checkout has: no {CheckoutMarker} in {startFolder} or above it. Use offline or host mode.");
        var source = Path.Combine(SourceRoot ?? Path.Combine(checkout, "assets"), packageName);
        // One output folder per checkout, rebuilt on every run: a rebuild writes only what changed.
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(checkout)))[..12];
        var output = Path.Combine(Path.GetTempPath(), $"stormdrop-simulated-{key}");
        Directory.CreateDirectory(output);
        return PackageBuilder.Build(new BuildRequest(packageName, source, output)).ManifestPath;
    }
}
