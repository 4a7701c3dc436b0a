using Stormdrop.Bundles.Loading;
using Stormdrop.Engine;

namespace Stormdrop.Bundles;

/// <summary>
/// One hold on a loaded asset. Every load gives a new handle; the asset stays loaded while any
/// handle to it is unreleased, and <see cref="BundlePackage.UnloadUnusedAssets"/> frees it after
/// the last one is released. Awaiting the handle waits for the load.
/// </summary>
public sealed class AssetHandle : BundleHandle
{
    private readonly AssetLoadOperation? _load;
    private readonly BundlePackage? _package;

    internal AssetHandle(BundlePackage package, AssetLoadOperation load)
        : base(load)
    {
        _load = load;
        _package = package;
        load.References++;
    }

    internal AssetHandle(string error)
        : base(new FailedOperation(error))
    {
    }

    /// <summary>The asset once loaded; null before, after a failure and after release.</summary>
    public EngineObject? AssetObject => IsValid && Status == OperationStatus.Succeeded ? _load?.Result : null;

    public T? GetAssetObject<T>()
        where T : EngineObject => AssetObject as T;

    /// <summary>A clone of the loaded template; null when the asset is not loaded or not a template.</summary>
    public GameObject? InstantiateSync(Transform? parent = null, bool worldPositionStays = false) =>
        AssetObject is GameObject template ? InstantiateOperation.Clone(template, parent, worldPositionStays) : null;

    /// <summary>Clones the template on the frame loop once it has loaded.</summary>
    public InstantiateOperation InstantiateAsync(Transform? parent = null, bool worldPositionStays = false)
    {
        var operation = new InstantiateOperation(this, Operation, parent, worldPositionStays);
        operation.StartAsync();
        return operation;
    }

    private protected override void OnRelease()
    {
        if (_load is not null)
        {
            _load.References--;
        }
    }

    public override string ToString() => _load is null ? $"failed handle ({LastError})" : $"{_package?.PackageName}:{_load.Asset.Location} ({Status})";
}
