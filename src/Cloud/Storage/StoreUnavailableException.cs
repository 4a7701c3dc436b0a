namespace Stormdrop.Cloud.Storage;

/// <summary>
/// The database cannot take the request now: the pool had no free connection in time, or the server
/// refused another connection. Nothing was written; the caller may try again shortly.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception innerException) : Exception(message, innerException);
