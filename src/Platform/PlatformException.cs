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
}
