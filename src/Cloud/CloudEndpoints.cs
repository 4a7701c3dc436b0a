/*
 * Sets up the middleware that requests pass through and maps the API under /v1, with the
 * leaderboard page, health and OpenAPI routes outside that group.
 */
using Stormdrop.Cloud.Api;
using Stormdrop.Cloud.Pages;

namespace Stormdrop.Cloud;

/// <summary>The request pipeline and every route of the service.</summary>
internal static class CloudEndpoints
{
    public static WebApplication UseCloudPipeline(this WebApplication app)
    {
        // Runs first so that later steps see the forwarded values.
        app.UseForwardedHeaders();
        app.UseStatusCodePages();
        // Wraps the client check, so requests turned away there pass through the log step too.
        app.UseMiddleware<RequestLogMiddleware>();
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
        app.MapLeaderboardPage();
        app.MapHealthEndpoints();
        app.MapOpenApi();
        return app;
    }
}
