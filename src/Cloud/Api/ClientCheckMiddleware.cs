using Stormdrop.Cloud.Security;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>Rejects API calls whose client id and token are not among the configured clients.</summary>
internal sealed class ClientCheckMiddleware(RequestDelegate next, ClientAuthenticator clients, ILogger<ClientCheckMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (context.Request.Path.StartsWithSegments("/v1"))
        {
            var id = context.Request.Headers[ApiHeaders.ClientId].ToString();
            if (!clients.IsAllowed(id, context.Request.Headers[ApiHeaders.ClientToken].ToString()))
            {
                logger.LogWarning("Rejected client {ClientId} from {Address}", id.Length > 64 ? id[..64] : id, context.Connection.RemoteIpAddress);
                await ApiProblems.Create(StatusCodes.Status401Unauthorized, ApiErrorCodes.ClientRejected,
                    "Unknown client id or wrong client token.").ExecuteAsync(context);
                return;
            }
        }
        await next(context);
    }
}
