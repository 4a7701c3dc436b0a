namespace Stormdrop.Platform;

/// <summary>The codes a <see cref="PlatformException"/> carries.</summary>
public static class PlatformErrorCodes
{
    /// <summary>The configuration is unusable (for example a plain-http address that is not loopback).</summary>
    public const int InvalidConfiguration = 80000;

    /// <summary>The service could not be reached.</summary>
    public const int Network = 80001;

    /// <summary>The player closed the login prompt.</summary>
    public const int LoginCancelled = 80002;

    /// <summary>The service did not answer within the timeout.</summary>
    public const int Timeout = 80003;

    /// <summary>The service failed or answered something the SDK does not understand.</summary>
    public const int ServerError = 80004;

    /// <summary>The service does not accept this game's client id and token.</summary>
    public const int ClientRejected = 80005;

    public const int WrongCredentials = 80010;

    public const int NicknameTaken = 80011;

    /// <summary>The service refused the input (nickname, password, statistic, paging).</summary>
    public const int InvalidInput = 80012;

    /// <summary>The stored session was expired or revoked by the service; it has been cleared.</summary>
    public const int SessionExpired = 80013;

    /// <summary>The call needs the logged-in user and there is none (or another user was passed).</summary>
    public const int NotLoggedIn = 80014;

    public const int RateLimited = 80015;

    /// <summary>There is no leaderboard for the statistic.</summary>
    public const int NotFound = 80016;

    /// <summary>The session kept on the device could not be read or written.</summary>
    public const int SessionStorage = 80017;

    /// <summary>An operator has banned the account: it cannot log in until the ban is lifted.</summary>
    public const int AccountBanned = 80018;
}
