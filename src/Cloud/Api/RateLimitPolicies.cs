namespace Stormdrop.Cloud.Api;

/// <summary>Names of the per-address rate limit policies.</summary>
internal static class RateLimitPolicies
{
    public const string Accounts = "accounts";
    public const string Logins = "logins";
}
