using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Loading;

/// <summary>
/// Where a package's bundle files are: a folder on the device (offline and simulation mode), or the
/// built-in folder and the download cache (host mode). Runs off the frame loop.
/// </summary>
internal abstract class BundleSource
{
    /// <summary>The path of the bundle's file, checked against its manifest entry; downloaded first if need be.</summary>
    public abstract string Locate(ManifestBundle bundle, Action<long>? progress);
}

/// <summary>Every bundle in one folder.</summary>
internal sealed class FolderBundleSource(string folder) : BundleSource
{
    public override string Locate(ManifestBundle bundle, Action<long>? progress)
    {
        var path = SafePath.ForRead(folder, bundle.Name);
        if (!File.Exists(path))
        {
            throw new BundleLoadException($"The bundle \"{bundle.Name}\" is missing from {folder}");
        }

        FileCheck.Verify(path, bundle);
        return path;
    }
}

/// <summary>Built-in bundles from the application's folder, the others from the cache, downloaded there when missing or refused.</summary>
internal sealed class HostBundleSource(
    string packageName, string builtinFolder, string cacheFolder, IBuiltinFileQueryServices builtin, RemoteFiles remote, IBundleLogger logger) : BundleSource
{
    public override string Locate(ManifestBundle bundle, Action<long>? progress)
    {
        if (builtin.QueryBuiltinFile(packageName, bundle.Name))
        {
            var shipped = SafePath.ForRead(builtinFolder, bundle.Name);
            if (File.Exists(shipped) && FileCheck.Mismatch(shipped, bundle) is null)
            {
                return shipped;
            }
        }

        Directory.CreateDirectory(cacheFolder);
        var cached = SafePath.ForRead(cacheFolder, bundle.Name);
        if (File.Exists(cached))
        {
            if (FileCheck.Mismatch(cached, bundle) is not { } problem)
            {
                return cached;
            }

            logger.Warning($"The cached bundle \"{bundle.Name}\" of package \"{packageName}\" is refused ({problem}); it is downloaded again.");
        }

        remote.Download($"{packageName}/{bundle.Name}", bundle, cacheFolder, progress);
        return cached;
    }
}
