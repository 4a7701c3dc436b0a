namespace Stormdrop.Cloud.Storage;

/// <summary>
/// The database refused a value of the request (a number beyond its range, a character its text
/// cannot hold); nothing of the statement was stored. The message says which kind of value, for the
/// caller, and carries none of the values themselves.
/// </summary>
public sealed class StoreValueException(string message, Exception innerException) : Exception(message, innerException);
