using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Api;

/// <summary>The user and token hash of the bearer session of the current request.</summary>
internal sealed record AuthenticatedSession(StoredUser User, byte[] TokenHash)
{
    private static readonly object ItemKey = new();

    public static AuthenticatedSession From(HttpContext context) =>
        context.Items[ItemKey] as AuthenticatedSession
        ?? throw new InvalidOperationException("The endpoint is missing the session filter.");

    public void AttachTo(HttpContext context) => context.Items[ItemKey] = this;
}
