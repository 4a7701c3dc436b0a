/*
 * Looks up the user behind the token in the Authorization header and attaches user and token hash
 * to the request, or answers with the session-invalid problem without running the endpoint.
 */
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Api;

/// <summary>Lets a user endpoint run only with a live bearer session.</summary>
internal sealed class SessionFilter(ICloudStore store, TimeProvider time) : IEndpointFilter
{
    private const string Scheme = "Bearer ";

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var header = http.Request.Headers.Authorization.ToString();
        // A missing header reads as an empty string and fails here; "bearer abc" passes, since
        // case is ignored, and yields "abc".
        if (!header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase) || header.Length == Scheme.Length)
        {
            return ApiProblems.SessionInvalid();
        }
        var hash = SessionTokens.Hash(header[Scheme.Length..].Trim());
        var user = await store.FindSessionUserAsync(hash, Clock.Micros(time), http.RequestAborted);
        if (user is null)
        {
            return ApiProblems.SessionInvalid();
        }
        // Must precede the handler, which reads the user back through AuthenticatedSession.From.
        new AuthenticatedSession(user, hash).AttachTo(http);
        return await next(context);
    }
}
