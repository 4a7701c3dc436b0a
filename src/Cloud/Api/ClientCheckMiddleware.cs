using Stormdrop.Cloud.Security;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>Rejects API calls whose client id and token are not among the configured clients; checking a run needs none.</summary>
internal sealed class ClientCheckMiddleware(RequestDelegate next, ClientAuthenticator clients, RejectionCounter rejections)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (context.Request.Path.StartsWithSegments("/v1") && !RunEndpoints.IsPublicRead(context.Request))
        {
            var id = context.Request.Headers[ApiHeaders.ClientId].ToString();
            if (!clients.IsAllowed(id, context.Request.Headers[ApiHeaders.ClientToken].ToString()))
            {
                // Counted, never logged: a wrong header may be a token sent in the wrong place.
                rejections.Count(RejectionCounter.ClientRejected);
                await ApiProblems.Create(StatusCodes.Status401Unauthorized, ApiErrorCodes.ClientRejected,
                    "Unknown client id or wrong client token.").ExecuteAsync(context);
                return;
            }
        }
        await next(context);
    }
}
