/*
 * Turns a package's initialise parameters into the manifest to run on and the source its bundles
 * come from. Prepare picks the route by parameter type: simulation reads the manifest at a given
 * path, offline follows the version file in the built-in folder, and host asks the server first,
 * then falls back to local copies. Outside simulation, a version file names the manifest file to
 * open, so Version checks that text before it goes into a path. No state is kept in memory between
 * calls; what lasts lies in the cache folder, which only the host route writes.
 */
using System.Text;
using Stormdrop.Bundles.Format;
using Stormdrop.Engine.Resources;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Bundles.Loading;

/// <summary>What initialising a package found: its manifest, where its bundles are and how to read scrambled ones.</summary>
internal sealed record PackageSetup(PlayMode Mode, PackageManifest Manifest, BundleSource Source, IDecryptionServices? Decryption)
{
    /// <summary>
    /// Counted in bytes of the server's answer, before decoding and trimming. FetchSmall throws
    /// InvalidDataException above it, which sends Host to its fallback manifest.
    /// </summary>
    private const long MaxVersionLength = 256;

    /// <summary>The built-in folder of <paramref name="packageName"/>: &lt;resources&gt;/bundles/NAME.</summary>
    public static string BuiltinFolder(string packageName) => Path.Combine(ResourceStore.Root, "bundles", packageName);

    /// <summary>The download cache of <paramref name="packageName"/>: &lt;data folder&gt;/bundles/NAME.</summary>
    public static string CacheFolder(string packageName) => Path.Combine(DataFolder.Path, "bundles", packageName);

    /// <summary>Reads what the parameters point at; runs off the frame loop.</summary>
    public static PackageSetup Prepare(string packageName, InitializeParameters parameters, IBundleLogger logger) => parameters switch
    {
        SimulationModeParameters simulation => Simulation(packageName, simulation),
        OfflineModeParameters offline => new PackageSetup(
            PlayMode.Offline, LocalManifest(packageName, BuiltinFolder(packageName), "built-in"), new FolderBundleSource(BuiltinFolder(packageName)), offline.DecryptionServices),
        HostModeParameters host => Host(packageName, host, logger),
        _ => throw new BundleLoadException($"The package \"{packageName}\" cannot be initialised in {parameters.PlayMode} mode: no host here supports it"),
    };

    private static PackageSetup Simulation(string packageName, SimulationModeParameters parameters)
    {
        // Made absolute first because the folder is cut from it below: a bare "a.manifest" would
        // otherwise give an empty folder name.
        var path = Path.GetFullPath(parameters.SimulatedManifestPath);
        var manifest = Checked(packageName, ManifestFile.Read(path), path);
        // The bundles are looked for beside the manifest. No decryption services are passed on, as
        // the simulation parameters supply none here.
        return new PackageSetup(PlayMode.Simulation, manifest, new FolderBundleSource(Path.GetDirectoryName(path)!), null);
    }

    /// <summary>The manifest that NAME.version in <paramref name="folder"/> names; what fails to read says so.</summary>
    private static PackageManifest LocalManifest(string packageName, string folder, string what)
    {
        // ForRead only vets the name and any link; it returns a path even when nothing is there,
        // hence the separate existence check.
        var versionFile = SafePath.ForRead(folder, PackageManifest.VersionFileName(packageName));
        if (!File.Exists(versionFile))
        {
            throw new BundleLoadException($"The package \"{packageName}\" has no {what} manifest: {versionFile} is missing");
        }

        var version = Version(File.ReadAllBytes(versionFile), versionFile);
        var manifestFile = SafePath.ForRead(folder, PackageManifest.ManifestFileName(packageName, version));
        if (!File.Exists(manifestFile))
        {
            throw new BundleLoadException($"The package \"{packageName}\" has no {what} manifest: {manifestFile} is missing");
        }

        return Checked(packageName, ManifestFile.Read(manifestFile), manifestFile);
    }

    /// <summary>
    /// Bundles keep coming from the same kind of source on both ways out; only the manifest
    /// differs. So a package running on a fallback manifest can still download the bundles it
    /// lacks.
    /// </summary>
    private static PackageSetup Host(string packageName, HostModeParameters parameters, IBundleLogger logger)
    {
        var builtinFolder = BuiltinFolder(packageName);
        var cacheFolder = CacheFolder(packageName);
        var remote = new RemoteFiles(parameters.RemoteServices);
        var builtin = parameters.BuiltinQueryServices;
        string problem;
        try
        {
            var manifest = RemoteManifest(packageName, remote, builtin, builtinFolder, cacheFolder);
            return new PackageSetup(PlayMode.Host, manifest, new HostBundleSource(packageName, builtinFolder, cacheFolder, builtin, remote, logger), parameters.DecryptionServices);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException or IOException or BundleLoadException)
        {
            // Reached only for the listed failures; any other exception ends the initialisation
            // without trying the fallback. The message is kept for both the warning and the final
            // error.
            problem = e.Message;
        }

        // Throws when no local manifest will do, so the warning below is logged only for a package
        // that does start.
        var fallback = Fallback(packageName, builtin, builtinFolder, cacheFolder, problem);
        logger.Warning($"The package \"{packageName}\" runs on its {fallback.What} manifest {fallback.Manifest.Version}: {problem}");
        return new PackageSetup(PlayMode.Host, fallback.Manifest, new HostBundleSource(packageName, builtinFolder, cacheFolder, builtin, remote, logger), parameters.DecryptionServices);
    }

    /// <summary>The manifest of the version the server announces: from the cache, the built-in folder or a download, which is then cached.</summary>
    private static PackageManifest RemoteManifest(string packageName, RemoteFiles remote, IBuiltinFileQueryServices builtin, string builtinFolder, string cacheFolder)
    {
        var versionName = PackageManifest.VersionFileName(packageName);
        // Asked of the server on each host start, even when the manifest itself is already cached,
        // since this is how a new version is noticed.
        var version = Version(remote.FetchSmall($"{packageName}/{versionName}", MaxVersionLength), $"the asset server's {versionName}");
        var manifestName = PackageManifest.ManifestFileName(packageName, version);
        Directory.CreateDirectory(cacheFolder);
        var cached = SafePath.ForRead(cacheFolder, manifestName);
        PackageManifest? manifest = null;
        if (File.Exists(cached))
        {
            // A cached manifest that is refused counts as absent, and a later download overwrites
            // it under the same name.
            manifest = TryRead(packageName, cached);
        }

        if (manifest is null && builtin.QueryBuiltinFile(packageName, manifestName))
        {
            var shipped = SafePath.ForRead(builtinFolder, manifestName);
            manifest = File.Exists(shipped) ? TryRead(packageName, shipped) : null;
        }

        if (manifest is null)
        {
            var bytes = remote.FetchSmall($"{packageName}/{manifestName}", ManifestFile.MaxFileLength);
            manifest = Checked(packageName, ManifestFile.Parse(bytes, $"the asset server's {manifestName}"), manifestName);
            // The file is stored under the announced version, so the content must agree. If the
            // server announces 1.4 and sends a manifest of 1.3, this throws before anything is
            // cached and Host falls back.
            if (manifest.Version != version)
            {
                throw new InvalidDataException($"the asset server's {manifestName} is of version {manifest.Version}, not {version}");
            }

            // Stores the bytes as received, and only after they have parsed and passed both the
            // package and version checks.
            WriteAtomically(cacheFolder, manifestName, bytes);
        }

        // Written last, so a downloaded manifest is on disk before the version file points at it;
        // a start cut short between the two leaves the earlier version file in force. Fallback
        // reads this file when the server is out of reach.
        WriteAtomically(cacheFolder, versionName, Encoding.UTF8.GetBytes(version));
        return manifest;
    }

    /// <summary>With the server's manifest out of reach: the last one cached, else the built-in one.</summary>
    private static (PackageManifest Manifest, string What) Fallback(string packageName, IBuiltinFileQueryServices builtin, string builtinFolder, string cacheFolder, string problem)
    {
        // Starts with the server's failure and gains one entry per local attempt, so the final
        // message gives three reasons in the order tried.
        var failures = new List<string> { problem };
        try
        {
            return (LocalManifest(packageName, cacheFolder, "cached"), "last cached");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BundleLoadException)
        {
            failures.Add(e.Message);
        }

        try
        {
            if (builtin.QueryBuiltinFile(packageName, PackageManifest.VersionFileName(packageName)))
            {
                return (LocalManifest(packageName, builtinFolder, "built-in"), "built-in");
            }

            failures.Add($"the package \"{packageName}\" has no built-in manifest");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BundleLoadException)
        {
            failures.Add(e.Message);
        }

        throw new BundleLoadException($"The package \"{packageName}\" could not be initialised in host mode: {string.Join("; ", failures)}");
    }

    /// <summary>
    /// Null stands for a manifest that was read but refused, including one of another package, and
    /// lets RemoteManifest try the next place. An IOException is not caught here and goes up to
    /// Host.
    /// </summary>
    private static PackageManifest? TryRead(string packageName, string path)
    {
        try
        {
            return Checked(packageName, ManifestFile.Read(path), path);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Compares names exactly, case included, and hands back the same manifest so that a read can
    /// be wrapped in it.
    /// </summary>
    private static PackageManifest Checked(string packageName, PackageManifest manifest, string source)
    {
        if (manifest.Package != packageName)
        {
            throw new InvalidDataException($"{source}: the manifest is of package \"{manifest.Package}\", not \"{packageName}\"");
        }

        return manifest;
    }

    /// <summary>A version file's one line, which becomes part of a file name and so must be a plain one.</summary>
    private static string Version(byte[] bytes, string source)
    {
        string text;
        try
        {
            // Trimming lets the file end in a newline: "1.4" followed by a line break gives "1.4".
            text = BundleFormat.StrictUtf8.GetString(bytes).Trim();
        }
        catch (DecoderFallbackException e)
        {
            // Rethrown as InvalidDataException because the catch filters in Host and Fallback list
            // that type; a DecoderFallbackException is an ArgumentException and would pass them
            // by.
            throw new InvalidDataException($"{source} is not UTF-8 text", e);
        }

        if (!BundleNames.IsPlainFileName(text))
        {
            throw new InvalidDataException($"{source} names the version \"{text}\", which is not a plain file name");
        }

        return text;
    }

    /// <summary>Writes the file whole or not at all, so a killed start never leaves half a manifest.</summary>
    private static void WriteAtomically(string folder, string fileName, byte[] bytes) =>
        AtomicFile.Write(SafePath.ForWrite(folder, fileName), bytes);
}
