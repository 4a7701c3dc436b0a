using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Loading;
using Stormdrop.Engine;

namespace Stormdrop.Bundles;

/// <summary>
/// A named set of bundles and the assets in them, initialised once in a play mode. Loads share one
/// loaded asset per location and type; each gives its own handle, and an asset and its bundle are
/// freed by <see cref="UnloadUnusedAssets"/> once every handle to it has been released.
/// </summary>
public sealed class BundlePackage
{
    private readonly Dictionary<string, BundleOpenOperation> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Location, AssetForm Form), AssetLoadOperation> _assets = [];
    private InitializationOperation? _initialization;
    private PackageSetup? _setup;

    internal BundlePackage(string packageName)
    {
        PackageName = packageName;
    }

    public string PackageName { get; }

    /// <summary>True once an initialisation has succeeded.</summary>
    public bool IsInitialized => _setup is not null;

    /// <summary>The play mode it was initialised in; null before.</summary>
    public PlayMode? PlayMode => _setup?.Mode;

    /// <summary>The version of the manifest in use; null before initialisation.</summary>
    public string? ManifestVersion => _setup?.Manifest.Version;

    /// <summary>Why the last asset load that failed failed; null while none has. For a caller that only heard that a load failed.</summary>
    public string? LastLoadError { get; internal set; }

    /// <summary>Raised on the frame loop as a bundle downloads.</summary>
    public event Action<DownloadProgress>? DownloadProgressChanged;

    internal BundleSource? Source => _setup?.Source;

    internal IDecryptionServices? Decryption => _setup?.Decryption;

    internal int LoadedAssetCount => _assets.Count;

    internal int OpenBundleCount => _bundles.Count;

    /// <summary>
    /// Starts initialising in the mode of <paramref name="parameters"/>. A package that is initialised,
    /// or on its way, keeps that and the operation of its first initialisation is given back.
    /// </summary>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        if (_initialization is not null)
        {
            BundleSystem.Logger.Warning($"The package \"{PackageName}\" is already initialised; it stays as it was.");
            return _initialization;
        }

        var operation = new InitializationOperation(this, parameters);
        _initialization = operation;
        BundleSystem.EnsureDriver();
        operation.StartAsync();
        return operation;
    }

    public AssetHandle LoadAssetSync<T>(string location)
        where T : EngineObject => LoadAsset(location, typeof(T), synchronous: true);

    public AssetHandle LoadAssetAsync<T>(string location)
        where T : EngineObject => LoadAsset(location, typeof(T), synchronous: false);

    public RawFileHandle LoadRawFileSync(string location) => LoadRawFile(location, synchronous: true);

    public RawFileHandle LoadRawFileAsync(string location) => LoadRawFile(location, synchronous: false);

    /// <summary>Frees every loaded asset no handle holds, then every bundle no asset or raw file needs.</summary>
    public void UnloadUnusedAssets()
    {
        // A freed template lets go of the assets it used, which may then be unused in turn.
        bool freed;
        do
        {
            freed = false;
            foreach (var (key, asset) in _assets.ToArray())
            {
                if (asset.References <= 0 && asset.IsDone)
                {
                    _assets.Remove(key);
                    asset.Free();
                    freed = true;
                }
            }
        }
        while (freed);

        foreach (var (name, bundle) in _bundles.ToArray())
        {
            if (bundle.References <= 0 && bundle.IsDone)
            {
                _bundles.Remove(name);
                bundle.Close();
            }
        }
    }

    public override string ToString() => PackageName;

    internal AssetHandle LoadAsset(string location, Type type, bool synchronous)
    {
        var found = Find(location, "asset");
        if (found.Error is { } error)
        {
            return new AssetHandle(error);
        }

        var asset = found.Asset!;
        if (AssetDecoder.FormFor(asset.Kind, type) is not { } form)
        {
            return new AssetHandle($"The asset \"{location}\" of package \"{PackageName}\" is a {ManifestFile.KindName(asset.Kind)}; it does not load as {type.Name}");
        }

        if (!_assets.TryGetValue((location, form), out var load))
        {
            load = new AssetLoadOperation(this, asset, form);
            _assets.Add((location, form), load);
            Run(load, synchronous);
        }
        else if (synchronous && !load.IsDone)
        {
            load.RunToEnd();
        }

        return new AssetHandle(this, load);
    }

    /// <summary>The bundle opened (or being opened) for an asset, with one more hold on it.</summary>
    internal BundleOpenOperation AcquireBundle(string name, bool synchronous)
    {
        if (!_bundles.TryGetValue(name, out var bundle))
        {
            if (!_setup!.Manifest.TryGetBundle(name, out var info))
            {
                throw new InvalidDataException($"The manifest of package \"{PackageName}\" names the bundle \"{name}\" without listing it");
            }

            bundle = new BundleOpenOperation(this, info);
            _bundles.Add(name, bundle);
            Run(bundle, synchronous);
        }

        bundle.References++;
        return bundle;
    }

    internal void ReleaseBundle(BundleOpenOperation bundle) => bundle.References--;

    /// <summary>A bundle that failed to open is not kept: the next load tries again.</summary>
    internal void ForgetBundle(BundleOpenOperation bundle)
    {
        if (_bundles.TryGetValue(bundle.Bundle.Name, out var kept) && ReferenceEquals(kept, bundle))
        {
            _bundles.Remove(bundle.Bundle.Name);
        }
    }

    /// <summary>An asset that failed to load is not kept: the next load tries again.</summary>
    internal void ForgetAsset(AssetLoadOperation asset)
    {
        var key = (asset.Asset.Location, asset.Form);
        if (_assets.TryGetValue(key, out var kept) && ReferenceEquals(kept, asset))
        {
            _assets.Remove(key);
        }
    }

    internal void Install(PackageSetup setup)
    {
        _setup = setup;
        BundleSystem.Logger.Log($"The package \"{PackageName}\" is initialised in {setup.Mode} mode, manifest version {setup.Manifest.Version}.");
    }

    internal void InitializationFailed(InitializationOperation operation)
    {
        if (ReferenceEquals(_initialization, operation))
        {
            // A failed initialisation may be tried again, with the server back or other parameters.
            _initialization = null;
        }

        BundleSystem.Logger.Error($"The package \"{PackageName}\" failed to initialise: {operation.Error}");
    }

    internal void ReportDownload(DownloadProgress progress) => DownloadProgressChanged?.Invoke(progress);

    /// <summary>Frees every loaded asset, held or not, then closes every bundle.</summary>
    internal void Destroy()
    {
        foreach (var asset in _assets.Values)
        {
            if (asset.IsDone)
            {
                asset.Free();
            }
        }

        Close();
    }

    /// <summary>Closes every bundle and forgets every asset; for a fresh start of the package system.</summary>
    internal void Close()
    {
        foreach (var bundle in _bundles.Values)
        {
            bundle.Close();
        }

        _bundles.Clear();
        _assets.Clear();
    }

    private RawFileHandle LoadRawFile(string location, bool synchronous)
    {
        var found = Find(location, "raw file");
        if (found.Error is { } error)
        {
            return new RawFileHandle(error);
        }

        if (found.Asset!.Kind != AssetKind.Raw)
        {
            return new RawFileHandle($"The asset \"{location}\" of package \"{PackageName}\" is a {ManifestFile.KindName(found.Asset.Kind)}, not a raw file");
        }

        var load = new RawFileLoadOperation(this, found.Asset);
        Run(load, synchronous);
        return new RawFileHandle(load);
    }

    private (ManifestAsset? Asset, string? Error) Find(string location, string what)
    {
        if (_setup is null)
        {
            return (null, $"The package \"{PackageName}\" is not initialised; no {what} can load from it yet");
        }

        if (string.IsNullOrEmpty(location) || !_setup.Manifest.TryGetAsset(location, out var asset))
        {
            return (null, $"The package \"{PackageName}\" has no {what} at \"{location}\"");
        }

        return (asset, null);
    }

    private static void Run(BundleOperation operation, bool synchronous)
    {
        if (synchronous)
        {
            operation.RunSync();
        }
        else
        {
            operation.StartAsync();
        }
    }
}
