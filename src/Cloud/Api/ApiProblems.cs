/*
 * Builds the API's error answers so that each carries a "code" extension beside its HTTP status.
 * Endpoints use the named helpers, which all go through Create, while AddMissingCode fills in the
 * code for problem documents made elsewhere.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>Error responses: RFC 7807 problem documents with a machine-readable "code".</summary>
internal static class ApiProblems
{
    /// <summary>Gives the framework's own error responses (bad JSON, body too large) a code as well.</summary>
    public static void AddMissingCode(ProblemDetailsContext context)
    {
        var problem = context.ProblemDetails;
        // A code that is already set is more specific than one derived from the status, so it is
        // kept.
        if (problem.Extensions.ContainsKey("code"))
        {
            return;
        }
        // Listed statuses get their own code and everything from 500 up, such as 503, becomes
        // ServerError. The rest, such as 405 or a missing status, falls to InvalidInput.
        problem.Extensions["code"] = problem.Status switch
        {
            StatusCodes.Status400BadRequest => ApiErrorCodes.InvalidInput,
            StatusCodes.Status404NotFound => ApiErrorCodes.NotFound,
            StatusCodes.Status413PayloadTooLarge => ApiErrorCodes.BodyTooLarge,
            StatusCodes.Status429TooManyRequests => ApiErrorCodes.RateLimited,
            >= 500 => ApiErrorCodes.ServerError,
            _ => ApiErrorCodes.InvalidInput,
        };
    }

    public static ProblemHttpResult Create(int status, string code, string title) =>
        TypedResults.Problem(statusCode: status, title: title, extensions: new Dictionary<string, object?> { ["code"] = code });

    public static ProblemHttpResult InvalidInput(string title) => Create(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidInput, title);

    public static ProblemHttpResult SessionInvalid() =>
        Create(StatusCodes.Status401Unauthorized, ApiErrorCodes.SessionInvalid, "The session has expired or was ended; log in again.");

    public static ProblemHttpResult NotFound(string title) => Create(StatusCodes.Status404NotFound, ApiErrorCodes.NotFound, title);

    /// <summary>
    /// Sets no Retry-After header, for callers that have no exact wait to give.
    /// </summary>
    public static ProblemHttpResult RateLimited() =>
        Create(StatusCodes.Status429TooManyRequests, ApiErrorCodes.RateLimited, "Too many attempts; wait a minute and try again.");

    /// <summary>A 429 whose Retry-After tells the client the whole seconds to wait (at least one).</summary>
    public static ProblemHttpResult RateLimited(HttpContext http, TimeSpan wait)
    {
        // Rounds up so a client does not return too early: 61.3 seconds gives 62, and 0.2 or zero
        // gives 1.
        http.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return RateLimited();
    }
}
