namespace Stormdrop.Platform;

/// <summary>Every failure of an SDK call: a code from <see cref="PlatformErrorCodes"/> and a message.</summary>
public sealed class PlatformException : Exception
{
    public PlatformException(int code, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Code = code;
    }

    public int Code { get; }

    /// <summary>The service's own error code ("not_ranked", say), when it answered a problem document with one.</summary>
    internal string? ServiceCode { get; init; }

    /// <summary>The "reason" of a refused run submission.</summary>
    internal string? ServiceReason { get; init; }
}
