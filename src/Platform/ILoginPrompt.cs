namespace Stormdrop.Platform;

/// <summary>
/// The game's login UI: asks the player for a nickname and password and whether to create an
/// account. The SDK asks again after each failure the player can fix, until a login succeeds or
/// the player cancels.
/// </summary>
public interface ILoginPrompt
{
    /// <summary>
    /// The entered credentials, or null when the player cancels. <paramref name="previousFailure"/>
    /// is null on the first ask and, on each later ask, why the attempt before failed.
    /// </summary>
    Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken);
}
