using System.Diagnostics;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// One line per request at Debug: request id, method, path, status, time. Headers, query and bodies
/// are left out because they carry client tokens, session tokens and passwords. Failures are logged
/// once, by <see cref="ServiceFailureHandler"/>; this line only carries the same request id.
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (!logger.IsEnabled(LogLevel.Debug))
        {
            await next(context);
            return;
        }
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            logger.LogDebug("{RequestId} {Method} {Path} answered {Status} in {ElapsedMs:0.0} ms", context.TraceIdentifier,
                context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
