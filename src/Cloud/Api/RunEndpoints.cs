using System.Buffers.Text;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Catalogs;
using Stormdrop.Cloud.Runs;
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>Run tickets, submitting a run's replay, and checking a run and downloading its replay.</summary>
internal static class RunEndpoints
{
    public const string ReplayContentType = "application/vnd.stormdrop.replay";
    private static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(20);

    public static IEndpointRouteBuilder MapRunEndpoints(this IEndpointRouteBuilder v1)
    {
        v1.MapPost("/runs", StartAsync).RequireSession()
            .ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status429TooManyRequests);
        v1.MapPut("/runs/{runId}", SubmitAsync).RequireSession()
            .Produces<RunResponse>().ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status403Forbidden)
            .ProducesProblem(StatusCodes.Status404NotFound).ProducesProblem(StatusCodes.Status409Conflict)
            .ProducesProblem(StatusCodes.Status410Gone).ProducesProblem(StatusCodes.Status413PayloadTooLarge);
        v1.MapGet("/runs/{runId}", GetAsync).ProducesProblem(StatusCodes.Status404NotFound);
        v1.MapGet("/runs/{runId}/replay", GetReplayAsync).Produces(StatusCodes.Status200OK, contentType: ReplayContentType)
            .ProducesProblem(StatusCodes.Status404NotFound);
        return v1;
    }

    /// <summary>Whether a request is one of the public reads, which need no client headers (the public page links them).</summary>
    public static bool IsPublicRead(HttpRequest request) =>
        HttpMethods.IsGet(request.Method) && request.Path.StartsWithSegments("/v1/runs", out var rest) && rest.HasValue;

    private static async Task<Results<Created<RunTicketResponse>, ProblemHttpResult>> StartAsync(HttpContext context, IRunStore runs,
        IOptions<VerificationOptions> options, AttemptLimiter limiter, TimeProvider time, CancellationToken cancellationToken)
    {
        var user = AuthenticatedSession.From(context).User;
        if (await limiter.CheckRunTicketAsync(user.Id, options.Value.TicketsPerUserPerMinute, cancellationToken) is { } wait)
        {
            return ApiProblems.RateLimited(context, wait);
        }
        var offline = false;
        if (context.Request.ContentLength > 0 || context.Request.Headers.TransferEncoding.Count > 0)
        {
            offline = (await context.Request.ReadFromJsonAsync<StartRunRequest>(cancellationToken))?.Offline ?? false;
        }
        var now = time.GetUtcNow();
        var expires = now + options.Value.TicketLifetime;
        var id = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(16));
        int? seed = offline ? null : BitConverter.ToInt32(RandomNumberGenerator.GetBytes(4));
        await runs.CreateRunAsync(new NewRun(id, user.Id, options.Value.Statistic, seed, Clock.Micros(now), Clock.Micros(expires)), cancellationToken);
        return TypedResults.Created($"/v1/runs/{id}", new RunTicketResponse(id, seed, expires));
    }

    private static async Task<Results<Ok<RunResponse>, ProblemHttpResult>> SubmitAsync(string runId, HttpContext context, IRunStore runs,
        IOptions<VerificationOptions> options, StatisticCatalog catalog, TimeProvider time, CancellationToken cancellationToken)
    {
        var bound = options.Value.MaxReplayBytes;
        var replay = await ReadBoundedAsync(context, bound, cancellationToken);
        if (replay is null)
        {
            return Refused(StatusCodes.Status413PayloadTooLarge, RunReasons.TooLarge, $"A replay is at most {bound} bytes.");
        }
        var user = AuthenticatedSession.From(context).User;
        switch (await runs.SubmitRunAsync(runId, user.Id, replay, Clock.Micros(time), cancellationToken))
        {
            case SubmitOutcome.NotFound:
                return ApiProblems.NotFound("There is no run with that id.");
            case SubmitOutcome.OtherUser:
                return Refused(StatusCodes.Status403Forbidden, RunReasons.TicketOfAnotherUser, "The run's ticket was given to another user.");
            case SubmitOutcome.Reused:
                return Refused(StatusCodes.Status409Conflict, RunReasons.TicketReused, "A replay was already submitted for this run's ticket.");
            case SubmitOutcome.Expired:
                return Refused(StatusCodes.Status410Gone, RunReasons.TicketExpired, "The run's ticket has expired.");
        }

        // The verifiers settle most runs within a moment; the answer waits that long, not longer, and
        // not at all where no ranking waits for verification.
        var deadline = time.GetUtcNow() + (catalog.RequiringVerifiedRuns.Count > 0 ? options.Value.SubmitWait : TimeSpan.Zero);
        while (true)
        {
            var run = await runs.GetRunAsync(runId, cancellationToken);
            if (run is null)
            {
                return ApiProblems.NotFound("There is no run with that id.");
            }
            if (run.State != RunStates.Pending || time.GetUtcNow() >= deadline)
            {
                return TypedResults.Ok(ToResponse(run));
            }
            await Task.Delay(PollInterval, time, cancellationToken);
        }
    }

    private static async Task<Results<Ok<RunResponse>, ProblemHttpResult>> GetAsync(string runId, IRunStore runs, CancellationToken cancellationToken) =>
        await runs.GetRunAsync(runId, cancellationToken) is { } run
            ? TypedResults.Ok(ToResponse(run))
            : ApiProblems.NotFound("There is no run with that id.");

    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> GetReplayAsync(string runId, IRunStore runs, CancellationToken cancellationToken) =>
        await runs.GetVerifiedReplayAsync(runId, cancellationToken) is { } replay
            ? TypedResults.File(replay, ReplayContentType, $"{runId}.replay")
            : ApiProblems.NotFound("There is no verified run with that id.");

    public static RunResponse ToResponse(StoredRun run) => new(
        run.Id, run.State, run.Reason, run.Score, new UserInfo(UserIds.Format(run.UserId), run.Nickname), run.Build, run.PlayBuild,
        HasTicket: run.Seed is not null,
        run.SubmittedAt is { } submitted ? Clock.FromMicros(submitted) : null,
        run.SettledAt is { } settled ? Clock.FromMicros(settled) : null);

    /// <summary>The body when it holds at most <paramref name="bound"/> bytes, else null (read no further than the bound).</summary>
    private static async Task<byte[]?> ReadBoundedAsync(HttpContext context, int bound, CancellationToken cancellationToken)
    {
        if (context.Request.ContentLength > bound)
        {
            return null;
        }
        // The service's own limit for JSON bodies is far below a replay's; this route has its own.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = bound + 1L;
        }
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, cancellationToken)) > 0)
        {
            if (body.Length + read > bound)
            {
                return null;
            }
            body.Write(buffer, 0, read);
        }
        return body.ToArray();
    }

    private static ProblemHttpResult Refused(int status, string reason, string title) =>
        TypedResults.Problem(statusCode: status, title: title,
            extensions: new Dictionary<string, object?> { ["code"] = ApiErrorCodes.RunRefused, ["reason"] = reason });
}
