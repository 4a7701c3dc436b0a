using Microsoft.AspNetCore.Http.HttpResults;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// Liveness and readiness for load balancers and process supervisors; no client headers needed.
/// <c>/healthz</c> answers while the process serves requests, <c>/readyz</c> only while the database answers too.
/// </summary>
internal static class HealthEndpoints
{
    private static readonly TimeSpan ReadinessTimeout = TimeSpan.FromSeconds(2);

    // A digest no session token has, so the lookup always reaches the database and never finds a row.
    private static readonly byte[] ProbeTokenHash = new byte[32];

    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder app)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods("/healthz", methods, () => TypedResults.Text("ok")).ExcludeFromDescription();
        app.MapMethods("/readyz", methods, ReadyAsync).ExcludeFromDescription();
        return app;
    }

    private static async Task<Results<ContentHttpResult, ProblemHttpResult>> ReadyAsync(HttpContext context, ICloudStore store, ILoggerFactory loggers,
        CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timeout.CancelAfter(ReadinessTimeout);
        try
        {
            await store.FindSessionUserAsync(ProbeTokenHash, 0, timeout.Token);
            return TypedResults.Text("ready");
        }
        catch (Exception error) when (!cancellationToken.IsCancellationRequested)
        {
            loggers.CreateLogger(typeof(HealthEndpoints)).LogWarning("Not ready: the database did not answer ({Error})", error.GetType().Name);
            // A problem document like every other 5xx of the service.
            context.Response.Headers.RetryAfter = ((int)ServiceFailureHandler.RetryAfter.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return ApiProblems.Create(StatusCodes.Status503ServiceUnavailable, Stormdrop.Platform.Contracts.ApiErrorCodes.Unavailable,
                "Not ready: the database does not answer.");
        }
    }
}
