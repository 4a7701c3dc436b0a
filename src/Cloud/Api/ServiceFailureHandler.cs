using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;
using JsonOptions = Microsoft.AspNetCore.Http.Json.JsonOptions;

namespace Stormdrop.Cloud.Api;

/// <summary>
/// Answers what a handler did not. A database (or Redis) that is saturated, down, restarting,
/// failing over or read-only, or a connection to it that broke, is 503 with Retry-After (counted,
/// not logged one by one, since a burst or an outage brings many; the store logs when an outage
/// begins and ends); a value the database refuses is 400; anything else is a 500 problem document
/// that carries the request id, logged once with that id. Every answer has its problem document,
/// whatever the request's Accept header says.
/// </summary>
internal sealed class ServiceFailureHandler(IProblemDetailsService problems, RejectionCounter rejections, IOptions<JsonOptions> json,
    ILogger<ServiceFailureHandler> logger) : IExceptionHandler
{
    /// <summary>How long a client should wait before trying again after a 503.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);

    /// <summary>The kind of 503 counted for a database that is down or unreachable, beside <see cref="RejectionCounter.Saturated"/>.</summary>
    public const string DatabaseUnavailable = "database unavailable (503)";

    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancellationToken)
    {
        if (context.RequestAborted.IsCancellationRequested)
        {
            return true; // the client has gone; there is no one to answer
        }
        int status;
        string code;
        string title;
        var failure = StoreFailures.Classify(exception);
        if (failure.Kind == StoreFailureKind.None && exception is StackExchange.Redis.RedisConnectionException)
        {
            failure = new StoreFailure(StoreFailureKind.Unavailable, exception.Message);
        }
        switch (exception)
        {
            case BadHttpRequestException bad:
                status = bad.StatusCode;
                code = "";
                title = "The request could not be read.";
                break;
            case var _ when failure.IsDependencyFailure:
                var saturated = failure.Kind == StoreFailureKind.Saturated;
                rejections.Count(saturated ? RejectionCounter.Saturated : DatabaseUnavailable);
                status = StatusCodes.Status503ServiceUnavailable;
                code = ApiErrorCodes.Unavailable;
                title = saturated ? "The service is busy; try again in a moment." : "The service's database is unavailable; try again in a moment.";
                context.Response.Headers.RetryAfter = ((int)RetryAfter.TotalSeconds).ToString(CultureInfo.InvariantCulture);
                break;
            case var _ when failure.Kind == StoreFailureKind.Value:
                status = StatusCodes.Status400BadRequest;
                code = ApiErrorCodes.InvalidInput;
                title = failure.Reason;
                break;
            default:
                logger.LogError(exception, "Request {RequestId} {Method} {Path} failed", context.TraceIdentifier, context.Request.Method, context.Request.Path.Value);
                status = StatusCodes.Status500InternalServerError;
                code = ApiErrorCodes.ServerError;
                title = "The service failed; the request id identifies this failure in its log.";
                break;
        }
        context.Response.StatusCode = status;
        var problem = new ProblemDetails { Status = status, Title = title };
        if (code.Length > 0)
        {
            problem.Extensions["code"] = code;
        }
        problem.Extensions["requestId"] = context.TraceIdentifier;
        if (await problems.TryWriteAsync(new ProblemDetailsContext { HttpContext = context, ProblemDetails = problem, Exception = exception }))
        {
            return true;
        }
        // The problem writer declines a request whose Accept header names neither JSON nor */* (a
        // browser's page request, a client asking for text or XML), which left the status without
        // a body: the document is sent all the same, as RFC 9110 allows a server to.
        await WriteProblemAsync(context, problem, json.Value, cancellationToken);
        return true;
    }

    /// <summary>Writes <paramref name="problem"/> as application/problem+json, completed as the problem writer completes it.</summary>
    internal static async Task WriteProblemAsync(HttpContext context, ProblemDetails problem, JsonOptions json, CancellationToken cancellationToken)
    {
        problem.Type ??= problem.Status switch
        {
            StatusCodes.Status400BadRequest => "https://tools.ietf.org/html/rfc9110#section-15.5.1",
            StatusCodes.Status503ServiceUnavailable => "https://tools.ietf.org/html/rfc9110#section-15.6.4",
            _ => "https://tools.ietf.org/html/rfc9110#section-15.6.1",
        };
        problem.Extensions.TryAdd("traceId", Activity.Current?.Id ?? context.TraceIdentifier);
        ApiProblems.AddMissingCode(new ProblemDetailsContext { HttpContext = context, ProblemDetails = problem });
        if (context.Request.Method == HttpMethods.Head)
        {
            return; // no body goes with the answer to HEAD
        }
        await context.Response.WriteAsJsonAsync(problem, json.SerializerOptions, "application/problem+json", cancellationToken);
    }
}
