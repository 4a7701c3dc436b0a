using System.Runtime.CompilerServices;

namespace Stormdrop.Bundles;

/// <summary>
/// Awaits an operation or a handle. The continuation runs on the synchronization context it was
/// awaited on (the frame loop's, when awaited from the game), at once when the work is already done.
/// </summary>
public readonly struct BundleAwaiter : ICriticalNotifyCompletion
{
    private readonly BundleOperation _operation;

    internal BundleAwaiter(BundleOperation operation)
    {
        _operation = operation;
    }

    public bool IsCompleted => _operation.IsDone;

    /// <summary>Nothing: look at the status of what was awaited.</summary>
    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation) => _operation.AddContinuation(continuation, SynchronizationContext.Current);

    public void UnsafeOnCompleted(Action continuation) => OnCompleted(continuation);
}
