/*
 * Each request is sorted by route template and HTTP method into a kind or none. For a known kind a
 * callback is hooked onto the response before the rest of the pipeline runs, and it turns the
 * final status code into counter labels on the shared CloudMetrics. The endpoint must already be
 * selected when this middleware runs, so it belongs after routing; without one, no request matches
 * and nothing is counted.
 */
using Microsoft.AspNetCore.Routing;

namespace Stormdrop.Cloud.Hosting;

/// <summary>
/// Counts uploads, logins and rate-limit refusals (of logins, accounts and run tickets) from the
/// answers the endpoints give, recorded just before each answer starts, so a scrape made after a
/// client got its answer already counts it.
/// Other routes pass untouched. Added to the pipeline only while metrics are on.
/// </summary>
internal sealed class RequestMetricsMiddleware(RequestDelegate next, CloudMetrics metrics)
{
    private enum Kind
    {
        Upload,
        Login,
        AccountCreation,
        AccountDeletion,
        RunTicket,
    }

    public Task InvokeAsync(HttpContext context)
    {
        if (KindOf(context) is { } kind)
        {
            // The lambda is static and captures nothing, so what it needs travels in the state
            // tuple; the cast inside must repeat the tuple's types in the same order or it throws
            // when the answer starts.
            context.Response.OnStarting(static state =>
            {
                var (metrics, kind, response) = ((CloudMetrics, Kind, HttpResponse))state;
                Record(metrics, kind, response.StatusCode);
                return Task.CompletedTask;
            }, (metrics, kind, context.Response));
        }
        return next(context);
    }

    private static Kind? KindOf(HttpContext context) => (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText switch
    {
        "/v1/users/me/statistics" when HttpMethods.IsPost(context.Request.Method) => Kind.Upload,
        "/v1/sessions" when HttpMethods.IsPost(context.Request.Method) => Kind.Login,
        "/v1/accounts" when HttpMethods.IsPost(context.Request.Method) => Kind.AccountCreation,
        "/v1/users/me" when HttpMethods.IsDelete(context.Request.Method) => Kind.AccountDeletion,
        "/v1/runs" when HttpMethods.IsPost(context.Request.Method) => Kind.RunTicket,
        _ => null,
    };

    private static void Record(CloudMetrics metrics, Kind kind, int status)
    {
        // Independent of the outcome counters below: a login answered 429 counts here as "login"
        // and again there as "rate_limited".
        if (status == StatusCodes.Status429TooManyRequests)
        {
            metrics.RateLimitRefusal(kind switch
            {
                Kind.Login => "login",
                Kind.AccountCreation => "account_creation",
                Kind.RunTicket => "run_ticket",
                _ => "account_deletion",
            });
        }
        if (kind == Kind.Upload)
        {
            // Arms are tried in order, so 503 must stand before the 5xx range: 503 gives
            // "unavailable", 500 "failed", 404 "refused".
            metrics.Upload(status switch
            {
                < 300 => "stored",
                StatusCodes.Status401Unauthorized => "session_invalid",
                StatusCodes.Status503ServiceUnavailable => "unavailable",
                >= 500 => "failed",
                _ => "refused",
            });
        }
        else if (kind == Kind.Login)
        {
            metrics.Login(status switch
            {
                < 300 => "succeeded",
                StatusCodes.Status401Unauthorized => "wrong_credentials",
                StatusCodes.Status403Forbidden => "banned",
                StatusCodes.Status429TooManyRequests => "rate_limited",
                StatusCodes.Status503ServiceUnavailable => "unavailable",
                >= 500 => "failed",
                _ => "refused",
            });
        }
    }
}
