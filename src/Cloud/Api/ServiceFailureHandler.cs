using Microsoft.AspNetCore.Diagnostics;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// Answers what a handler did not: a saturated database with 503 and Retry-After (counted, not logged
/// one by one, since a burst brings many), anything else with a 500 problem document that carries
/// the request id, logged once with that id.
/// </summary>
internal sealed class ServiceFailureHandler(IProblemDetailsService problems, RejectionCounter rejections, ILogger<ServiceFailureHandler> logger) : IExceptionHandler
{
    /// <summary>How long a client should wait before trying again after a 503.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);

    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancellationToken)
    {
        if (context.RequestAborted.IsCancellationRequested)
        {
            return true; // the client has gone; there is no one to answer
        }
        int status;
        string code;
        string title;
        switch (exception)
        {
            case StoreUnavailableException:
                rejections.Count(RejectionCounter.Saturated);
                status = StatusCodes.Status503ServiceUnavailable;
                code = ApiErrorCodes.Unavailable;
                title = "The service is busy; try again in a moment.";
                context.Response.Headers.RetryAfter = ((int)RetryAfter.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case BadHttpRequestException bad:
                status = bad.StatusCode;
                code = "";
                title = "The request could not be read.";
                break;
            default:
                logger.LogError(exception, "Request {RequestId} {Method} {Path} failed", context.TraceIdentifier, context.Request.Method, context.Request.Path.Value);
                status = StatusCodes.Status500InternalServerError;
                code = ApiErrorCodes.ServerError;
                title = "The service failed; the request id identifies this failure in its log.";
                break;
        }
        context.Response.StatusCode = status;
        var problem = new Microsoft.AspNetCore.Mvc.ProblemDetails { Status = status, Title = title };
        if (code.Length > 0)
        {
            problem.Extensions["code"] = code;
        }
        problem.Extensions["requestId"] = context.TraceIdentifier;
        return await problems.TryWriteAsync(new ProblemDetailsContext { HttpContext = context, ProblemDetails = problem, Exception = exception });
    }
}
