namespace Stormdrop.Platform.Contracts;

/// <summary>
/// Values of the "code" member of an error response (an RFC 7807 problem document), so that
/// clients can tell failures apart without parsing the human-readable title.
/// </summary>
public static class ApiErrorCodes
{
    public const string InvalidInput = "invalid_input";
    public const string ClientRejected = "client_rejected";
    public const string WrongCredentials = "wrong_credentials";
    public const string AccountBanned = "account_banned";
    public const string SessionInvalid = "session_invalid";
    public const string NicknameTaken = "nickname_taken";
    public const string NotFound = "not_found";
    public const string NotRanked = "not_ranked";
    public const string RateLimited = "rate_limited";
    public const string BodyTooLarge = "body_too_large";
    public const string ServerError = "server_error";
    public const string Unavailable = "unavailable";

    /// <summary>A run submission refused before its replay was taken; the document's "reason" is one of <see cref="RunReasons"/>.</summary>
    public const string RunRefused = "run_refused";
}
