using Stormdrop.Bundles.Loading;

namespace Stormdrop.Bundles;

/// <summary>
/// Work the package does in steps: asynchronous operations are stepped by the package's driver
/// within each frame's time slice, synchronous ones run to their end at once. File and network
/// reads run off the frame loop while the operation waits for them; every step, and so everything
/// that touches engine objects, runs on the frame loop.
/// </summary>
public abstract class BundleOperation
{
    private IEnumerator<object?>? _routine;
    private object? _waitingOn;
    private bool _stepping;
    private List<(Action Continuation, SynchronizationContext? Context)>? _continuations;

    private protected BundleOperation()
    {
    }

    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; null unless it did.</summary>
    public string? Error { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress => IsDone ? 1f : Math.Clamp(CurrentProgress(), 0f, 1f);

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>Raised on the frame loop when the operation ends, or at once for one that already has.</summary>
    public event Action<BundleOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            AddContinuation(() => value(this), null);
        }
        remove => throw new NotSupportedException("A completion handler cannot be removed.");
    }

    public BundleAwaiter GetAwaiter() => new(this);

    /// <summary>Started to run to its end at once: its reads run on the calling thread.</summary>
    private protected bool IsSynchronous { get; private set; }

    /// <summary>Waiting for a background read or another operation to end.</summary>
    internal bool IsWaiting => _waitingOn switch
    {
        Task task => !task.IsCompleted,
        BundleOperation operation => !operation.IsDone,
        _ => false,
    };

    /// <summary>The steps; each yield ends a step and may name a task or operation to wait for.</summary>
    private protected abstract IEnumerator<object?> Execute();

    private protected virtual float CurrentProgress() => 0f;

    /// <summary>Called once a frame while the operation runs, waiting or not; for progress reports.</summary>
    internal virtual void Poll()
    {
    }

    /// <summary>Starts the operation on the package's driver.</summary>
    internal void StartAsync()
    {
        Begin();
        OperationScheduler.Add(this);
    }

    /// <summary>Runs the operation to its end now, blocking on its reads.</summary>
    internal void RunSync()
    {
        IsSynchronous = true;
        Begin();
        RunToEnd();
    }

    /// <summary>Ends an operation that never started, as failed.</summary>
    internal void FailAtOnce(string error) => Finish(OperationStatus.Failed, error);

    /// <summary>Runs what remains now, blocking on reads; for a synchronous load that needs a running operation.</summary>
    internal void RunToEnd()
    {
        if (_stepping)
        {
            throw new BundleLoadException("an asset depends on itself");
        }

        while (!IsDone)
        {
            switch (_waitingOn)
            {
                case Task task:
                    while (!task.Wait(50))
                    {
                        Poll();
                    }

                    break;
                case BundleOperation operation when !operation.IsDone:
                    operation.RunToEnd();
                    break;
            }

            Step();
        }
    }

    /// <summary>Runs one step, unless the operation is done or waiting.</summary>
    internal void Step()
    {
        if (IsDone || IsWaiting || _routine is null || _stepping)
        {
            return;
        }

        _waitingOn = null;
        _stepping = true;
        try
        {
            if (_routine.MoveNext())
            {
                _waitingOn = _routine.Current;
            }
            else if (!IsDone)
            {
                Finish(OperationStatus.Succeeded, null);
            }
        }
        catch (Exception e)
        {
            Finish(OperationStatus.Failed, Describe(e));
        }
        finally
        {
            _stepping = false;
        }
    }

    internal void AddContinuation(Action continuation, SynchronizationContext? context)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        if (IsDone)
        {
            continuation();
            return;
        }

        (_continuations ??= []).Add((continuation, context));
    }

    /// <summary>Work to wait for: off the frame loop for an asynchronous operation, done at once for a synchronous one.</summary>
    private protected Task<T> OffLoop<T>(Func<T> work)
    {
        if (!IsSynchronous)
        {
            return Task.Run(work);
        }

        try
        {
            return Task.FromResult(work());
        }
        catch (Exception e)
        {
            return Task.FromException<T>(e);
        }
    }

    /// <summary>Ends the operation as failed from inside its steps.</summary>
    private protected void Fail(string error) => Finish(OperationStatus.Failed, error);

    private static string Describe(Exception e)
    {
        // Expected failures (bad files, unreachable servers, refused names) carry their own sentence;
        // anything else is a fault of the package, which the log should show with its stack.
        if (e is not (BundleLoadException or InvalidDataException or IOException or UnauthorizedAccessException
            or HttpRequestException or TaskCanceledException or NotImplementedException or NotSupportedException))
        {
            BundleSystem.Logger.Exception(e);
        }

        return e.Message;
    }

    private void Begin()
    {
        if (Status != OperationStatus.None)
        {
            throw new InvalidOperationException("The operation has already started.");
        }

        Status = OperationStatus.Processing;
        _routine = Execute();
    }

    private void Finish(OperationStatus status, string? error)
    {
        if (IsDone)
        {
            return;
        }

        Error = error;
        Status = status;
        (_routine as IDisposable)?.Dispose();
        _routine = null;
        _waitingOn = null;
        OnFinished();
        var continuations = _continuations;
        _continuations = null;
        if (continuations is null)
        {
            return;
        }

        foreach (var (continuation, context) in continuations)
        {
            if (context is null)
            {
                continuation();
            }
            else
            {
                context.Post(static state => ((Action)state!)(), continuation);
            }
        }
    }

    /// <summary>Called once when the operation ends, before its continuations.</summary>
    private protected virtual void OnFinished()
    {
    }
}
