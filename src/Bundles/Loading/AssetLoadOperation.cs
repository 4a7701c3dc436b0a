using Stormdrop.Bundles.Format;
using Stormdrop.Bundles.Templates;
using Stormdrop.Engine;

namespace Stormdrop.Bundles.Loading;

/// <summary>
/// Loads one asset of a package in one form, shared by every handle to it: reads its entries from
/// its bundle and decodes them off the frame loop (a template is decoded on it), so that the
/// assets of an asynchronous load decode side by side. The asset is freed by
/// <see cref="BundlePackage.UnloadUnusedAssets"/> once no handle holds it.
/// </summary>
internal sealed class AssetLoadOperation(BundlePackage package, ManifestAsset asset, AssetForm form) : BundleOperation
{
    private readonly List<AssetHandle> _dependencies = [];
    private BundleOpenOperation? _bundle;

    public ManifestAsset Asset { get; } = asset;

    public AssetForm Form { get; } = form;

    public EngineObject? Result { get; private set; }

    /// <summary>Handles that hold the asset.</summary>
    public int References { get; set; }

    private protected override float CurrentProgress() => (_bundle?.Progress ?? 0f) * 0.9f;

    private protected override IEnumerator<object?> Execute()
    {
        _bundle = package.AcquireBundle(Asset.Bundle, IsSynchronous);
        if (!_bundle.IsDone)
        {
            yield return _bundle;
        }

        var reader = _bundle.Reader ?? throw new BundleLoadException(
            $"The asset \"{Asset.Location}\" of package \"{package.PackageName}\" could not load: {_bundle.Error}");
        var names = AssetDecoder.EntryNames(Asset.Location, Form);
        var entries = new BundleEntry[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!reader.TryGetEntry(names[i], out entries[i]))
            {
                throw new InvalidDataException($"The bundle \"{Asset.Bundle}\" has no entry \"{names[i]}\", which the manifest of package \"{package.PackageName}\" puts there");
            }
        }

        if (AssetDecoder.DecodesOffLoop(Form))
        {
            var decoded = OffLoop(() => AssetDecoder.Decode(Asset.Location, Form, entries, Array.ConvertAll(entries, reader.Read), ReadTemplate));
            yield return decoded;
            Result = decoded.GetAwaiter().GetResult();
        }
        else
        {
            var read = OffLoop(() => Array.ConvertAll(entries, reader.Read));
            yield return read;
            Result = AssetDecoder.Decode(Asset.Location, Form, entries, read.GetAwaiter().GetResult(), ReadTemplate);
        }
    }

    private protected override void OnFinished()
    {
        if (Status == OperationStatus.Failed)
        {
            package.ForgetAsset(this);
            package.LastLoadError = Error;
            Free();
        }
    }

    /// <summary>Frees the asset, lets go of the assets a template uses and of the bundle.</summary>
    public void Free()
    {
        if (Result is not null)
        {
            AssetDecoder.Free(Result);
            Result = null;
        }

        foreach (var dependency in _dependencies)
        {
            dependency.Release();
        }

        _dependencies.Clear();
        if (_bundle is not null)
        {
            package.ReleaseBundle(_bundle);
            _bundle = null;
        }
    }

    private EngineObject ReadTemplate(byte[] json, string name) => ObjectTemplate.Read(json, name, new DependencyResolver(this));

    /// <summary>An asset a template uses, from the same package, held as long as the template is.</summary>
    internal EngineObject? Dependency(string location, Type type)
    {
        // A reference that does not load resolves to nothing; the template reader names the object and field.
        var handle = package.LoadAsset(location, type, synchronous: true);
        _dependencies.Add(handle);
        return handle.AssetObject;
    }
}

/// <summary>Resolves a template's asset references from the template's own package.</summary>
internal sealed class DependencyResolver(AssetLoadOperation template) : ITemplateAssetResolver
{
    public EngineObject? Resolve(string location, Type assetType) => template.Dependency(location, assetType);
}
