using Stormdrop.Bundles.Loading;

namespace Stormdrop.Bundles;

/// <summary>What asset and raw-file handles share: the load they wait on, and one release.</summary>
public abstract class BundleHandle
{
    private protected BundleHandle(BundleOperation operation)
    {
        Operation = operation;
    }

    public OperationStatus Status => Operation.Status;

    public string? LastError => Operation.Error;

    public float Progress => Operation.Progress;

    public bool IsDone => Operation.IsDone;

    /// <summary>Until <see cref="Release"/>.</summary>
    public bool IsValid { get; private set; } = true;

    private protected BundleOperation Operation { get; }

    public BundleAwaiter GetAwaiter() => Operation.GetAwaiter();

    /// <summary>Gives this handle's hold back; a second call does nothing.</summary>
    public void Release()
    {
        if (!IsValid)
        {
            return;
        }

        IsValid = false;
        OnRelease();
    }

    private protected abstract void OnRelease();
}
