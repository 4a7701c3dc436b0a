namespace Stormdrop.Cloud.Api;

/// <summary>Liveness for load balancers and process supervisors; no client headers needed.</summary>
internal static class HealthEndpoints
{
    public static IEndpointRouteBuilder MapHealthEndpoints(this IEndpointRouteBuilder app)
    {
        app.MapMethods("/healthz", [HttpMethods.Get, HttpMethods.Head], () => TypedResults.Text("ok")).ExcludeFromDescription();
        return app;
    }
}
