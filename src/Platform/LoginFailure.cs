namespace Stormdrop.Platform;

/// <summary>
/// Why the previous login attempt failed, for the prompt to show before it asks again: the code
/// from <see cref="PlatformErrorCodes"/> and a sentence written for the player.
/// </summary>
public sealed record LoginFailure(int Code, string Message)
{
    /// <summary>
    /// The failure the player can do something about (other credentials, another nickname, the
    /// connection, waiting), or null when asking again cannot help and the login ends with it.
    /// </summary>
    internal static LoginFailure? ForPlayer(PlatformException error) => error.Code switch
    {
        PlatformErrorCodes.WrongCredentials => new(error.Code, "The nickname or password is wrong. Check both and try again."),
        PlatformErrorCodes.NicknameTaken => new(error.Code, "This nickname is already taken. Choose another one."),
        // The service says which rule was broken (length, characters); that part is for the player too.
        PlatformErrorCodes.InvalidInput => new(error.Code, $"This nickname or password is not allowed. {error.Message}"),
        PlatformErrorCodes.Network => new(error.Code, "The game service cannot be reached. Check your connection and try again."),
        PlatformErrorCodes.Timeout => new(error.Code, "The game service did not answer in time. Check your connection and try again."),
        PlatformErrorCodes.RateLimited => new(error.Code, "Too many attempts. Wait a minute and try again."),
        _ => null,
    };
}
