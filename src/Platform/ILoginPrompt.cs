namespace Stormdrop.Platform;

/// <summary>The game's login UI: asks the player for a nickname and password and whether to create an account.</summary>
public interface ILoginPrompt
{
    /// <summary>The entered credentials, or null when the player cancels.</summary>
    Task<LoginCredentials?> AskAsync(CancellationToken cancellationToken);
}
