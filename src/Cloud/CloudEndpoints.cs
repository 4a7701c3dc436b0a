using Stormdrop.Cloud.Api;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Cloud.Pages;

namespace Stormdrop.Cloud;

/// <summary>The request pipeline and every route of the service.</summary>
internal static class CloudEndpoints
{
    public static WebApplication UseCloudPipeline(this WebApplication app)
    {
        app.UseForwardedHeaders();
        // Outside the failure handler, so the request line shows the status the client got.
        app.UseMiddleware<RequestLogMiddleware>();
        if (MetricsServices.Enabled(app.Configuration))
        {
            app.UseMiddleware<RequestMetricsMiddleware>();
        }
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseMiddleware<ClientCheckMiddleware>();
        return app;
    }

    public static IEndpointRouteBuilder MapCloudEndpoints(this IEndpointRouteBuilder app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapAccountEndpoints();
        v1.MapStatisticsEndpoints();
        v1.MapLeaderboardEndpoints();
        v1.MapUserRankEndpoints();
        v1.MapRunEndpoints();
        app.MapLeaderboardPage();
        app.MapHealthEndpoints();
        return app;
    }

    /// <summary>The OpenAPI document at /openapi/v1.json; needs <see cref="CloudServices.AddCloudApiDocument"/>.</summary>
    public static IEndpointRouteBuilder MapCloudApiDocument(this IEndpointRouteBuilder app)
    {
        app.MapOpenApi();
        return app;
    }
}
