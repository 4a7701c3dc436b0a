using System.Diagnostics;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// One structured line per request: method, path, status, time. Headers, query and bodies are left
/// out because they carry client tokens, session tokens and passwords.
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            var status = context.Response.StatusCode;
            var level = status >= 500 ? LogLevel.Error : LogLevel.Debug;
            if (logger.IsEnabled(level))
            {
                logger.Log(level, "{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms",
                    context.Request.Method, context.Request.Path.Value, status, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        }
    }
}
