namespace Stormdrop.Cloud.Storage;

/// <summary>
/// The database cannot take the request now: the pool had no free connection in time, the server
/// refused another connection, or it is down, restarting, failing over or read-only, or the
/// connection broke. What the request wrote is in no committed transaction the caller was told
/// of; the caller may try again shortly.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception innerException)
        : this(new StoreFailure(StoreFailureKind.Saturated, message), message, innerException)
    {
    }

    public StoreUnavailableException(StoreFailure failure, string message, Exception innerException) : base(message, innerException) => Failure = failure;

    /// <summary>What failed: <see cref="StoreFailureKind.Saturated"/> or <see cref="StoreFailureKind.Unavailable"/>, and why.</summary>
    public StoreFailure Failure { get; }

    /// <summary>The database is there but full (as opposed to down or unreachable).</summary>
    public bool IsSaturation => Failure.Kind == StoreFailureKind.Saturated;
}
