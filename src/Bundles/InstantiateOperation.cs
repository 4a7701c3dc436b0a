using Stormdrop.Engine;

namespace Stormdrop.Bundles;

/// <summary>Clones a template asset once its load has ended; <see cref="Result"/> is the clone.</summary>
public sealed class InstantiateOperation : BundleOperation
{
    private readonly AssetHandle _handle;
    private readonly BundleOperation _load;
    private readonly Transform? _parent;
    private readonly bool _worldPositionStays;

    internal InstantiateOperation(AssetHandle handle, BundleOperation load, Transform? parent, bool worldPositionStays)
    {
        _handle = handle;
        _load = load;
        _parent = parent;
        _worldPositionStays = worldPositionStays;
    }

    public GameObject? Result { get; private set; }

    /// <summary>
    /// A clone of <paramref name="template"/> under <paramref name="parent"/>: with
    /// <paramref name="worldPositionStays"/> it keeps the template's world placement, otherwise the
    /// template's placement is taken as relative to the parent.
    /// </summary>
    internal static GameObject Clone(GameObject template, Transform? parent, bool worldPositionStays) =>
        EngineObject.Instantiate(template, parent, worldPositionStays);

    private protected override IEnumerator<object?> Execute()
    {
        if (!_load.IsDone)
        {
            yield return _load;
        }

        if (_handle.Status != OperationStatus.Succeeded)
        {
            Fail($"Nothing to instantiate: {_handle.LastError}");
            yield break;
        }

        if (_handle.AssetObject is not GameObject template)
        {
            Fail(_handle.IsValid ? $"The asset {_handle} is not a template; only templates are instantiated" : "The handle was released before the instantiation");
            yield break;
        }

        if (_parent is not null && _parent == null)
        {
            Fail("The parent to instantiate under was destroyed");
            yield break;
        }

        Result = Clone(template, _parent, _worldPositionStays);
    }
}
