namespace Stormdrop.Cloud.Accounts;

/// <summary>Passwords: at least 8 characters; the upper bound keeps hashing cost per request bounded.</summary>
internal static class PasswordRules
{
    public const int MinLength = 8;
    public const int MaxLength = 256;

    public static bool IsAcceptable(string? password) => password is { Length: >= MinLength and <= MaxLength };
}
