/*
 * Handles the account and session requests of the v1 API. Registering and logging in both end in
 * StartSessionAsync, which stores a token's hash and returns the token itself to the client. The
 * routes marked RequireSession read the caller from AuthenticatedSession, so they throw if that
 * session was not attached to the request first. Logging in and deleting an account follow the
 * same order: address limit, input check, admission of the attempt, password check, then a report
 * of the outcome to the limiter. That order keeps password hashing behind the limits.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Mvc;
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Accounts;
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Api;

/// <summary>Accounts and sessions: register, log in, who am I, log out, delete the account.</summary>
internal static class AccountEndpoints
{
    /// <summary>
    /// Shared by blank input, an unknown nickname and a wrong password, so the answer does not tell
    /// a caller which nicknames exist.
    /// </summary>
    private const string WrongCredentials = "Wrong nickname or password.";

    public static IEndpointRouteBuilder MapAccountEndpoints(this IEndpointRouteBuilder v1)
    {
        v1.MapPost("/accounts", CreateAccountAsync)
            .ProducesProblem(StatusCodes.Status400BadRequest).ProducesProblem(StatusCodes.Status409Conflict).ProducesProblem(StatusCodes.Status429TooManyRequests);
        v1.MapPost("/sessions", LogInAsync)
            .ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status403Forbidden).ProducesProblem(StatusCodes.Status429TooManyRequests);
        v1.MapGet("/users/me", GetMe).RequireSession()
            .ProducesProblem(StatusCodes.Status401Unauthorized);
        v1.MapDelete("/sessions/current", LogOutAsync).RequireSession()
            .ProducesProblem(StatusCodes.Status401Unauthorized);
        v1.MapDelete("/users/me", DeleteAccountAsync).RequireSession()
            .ProducesProblem(StatusCodes.Status401Unauthorized).ProducesProblem(StatusCodes.Status429TooManyRequests);
        return v1;
    }

    private static async Task<Results<Created<SessionResponse>, ProblemHttpResult>> CreateAccountAsync(CredentialsRequest request, HttpContext http, ICloudStore store,
        PasswordHasher hasher, AttemptLimiter limiter, TimeProvider time, IOptions<CloudOptions> options, ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        // Asked first, so a refused address costs neither a password hash nor a store call.
        if (!await limiter.TryCreateAccountAsync(ClientAddress.Of(http), cancellationToken))
        {
            return ApiProblems.RateLimited();
        }
        if (!NicknameRules.TryNormalize(request.Nickname, out var nickname, out var key, out var error))
        {
            return ApiProblems.InvalidInput(error);
        }
        if (!PasswordRules.IsAcceptable(request.Password))
        {
            return ApiProblems.InvalidInput($"A password has {PasswordRules.MinLength} to {PasswordRules.MaxLength} characters.");
        }
        // One reading of the clock serves both the account and its first session.
        var now = Clock.Micros(time);
        // No earlier lookup asks whether the nickname is free. The store's null is the only sign
        // that it is taken, so two simultaneous requests are not judged on a stale answer; the
        // cost is that the password is hashed even for a taken name.
        var user = await store.CreateUserAsync(nickname, key, await hasher.HashAsync(request.Password!), now, cancellationToken);
        if (user is null)
        {
            return ApiProblems.Create(StatusCodes.Status409Conflict, ApiErrorCodes.NicknameTaken, "This nickname is taken; choose another.");
        }
        loggers.CreateLogger(typeof(AccountEndpoints)).LogInformation("Created account {UserId}", user.Id);
        var body = await StartSessionAsync(store, user, now, options.Value, cancellationToken);
        return TypedResults.Created("/v1/users/me", body);
    }

    private static async Task<Results<Ok<SessionResponse>, ProblemHttpResult>> LogInAsync(CredentialsRequest request, HttpContext http, ICloudStore store,
        PasswordHasher hasher, AttemptLimiter limiter, TimeProvider time, IOptions<CloudOptions> options, ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        var address = ClientAddress.Of(http);
        // A non-null result is the time this address still has to wait; null lets the login go on.
        if (await limiter.CheckLoginAddressAsync(address, cancellationToken) is { } addressWait)
        {
            return ApiProblems.RateLimited(http, addressWait);
        }
        var wrong = ApiProblems.Create(StatusCodes.Status401Unauthorized, ApiErrorCodes.WrongCredentials, WrongCredentials);
        // Input that cannot match an account is refused before admission, so it opens no attempt
        // and reaches neither the store nor the hasher.
        if (NicknameRules.LoginKey(request.Nickname) is not { } key || string.IsNullOrEmpty(request.Password))
        {
            return wrong;
        }
        // The attempt is tied to both the nickname key and the address. The result carries either
        // an attempt, which is handed back to the limiter with the outcome, or the time to wait.
        var admission = await limiter.AdmitLoginAsync(key, address, cancellationToken);
        if (admission.Attempt is not { } attempt)
        {
            return ApiProblems.RateLimited(http, admission.RetryAfter);
        }
        var user = await store.FindUserByNicknameAsync(key, cancellationToken);
        if (user is null)
        {
            // Takes the place of the real password check, so that an unknown nickname is not given
            // away by a quicker answer.
            await hasher.VerifyDecoyAsync(request.Password);
            // Counted even when the caller hangs up now: a guesser must not escape the count that way.
            await limiter.FailedAsync(attempt, CancellationToken.None);
            return wrong;
        }
        if (!await hasher.VerifyAsync(request.Password, user.PasswordHash))
        {
            loggers.CreateLogger(typeof(AccountEndpoints)).LogInformation("Failed login for account {UserId}", user.Id);
            // Uses CancellationToken.None for the same reason as the unknown nickname above:
            // hanging up must not undo the count.
            await limiter.FailedAsync(attempt, CancellationToken.None);
            return wrong;
        }
        // Checked only after the password proved right, so a caller without it gets the ordinary
        // wrong-credentials answer and does not learn of the ban.
        if (await store.IsBannedAsync(user.Id, cancellationToken))
        {
            return AccountBanned();
        }
        await limiter.SucceededAsync(attempt, cancellationToken);
        return TypedResults.Ok(await StartSessionAsync(store, user, Clock.Micros(time), options.Value, cancellationToken));
    }

    private static Ok<UserInfo> GetMe(HttpContext context)
    {
        // The user was attached to the request along with the session, so no store call is needed
        // here.
        var user = AuthenticatedSession.From(context).User;
        return TypedResults.Ok(new UserInfo(UserIds.Format(user.Id), user.Nickname));
    }

    private static async Task<NoContent> LogOutAsync(HttpContext context, ICloudStore store, CancellationToken cancellationToken)
    {
        // The session is identified by the hash of the token this request came with, since the
        // store is given hashes and not tokens.
        await store.DeleteSessionAsync(AuthenticatedSession.From(context).TokenHash, cancellationToken);
        return TypedResults.NoContent();
    }

    /// <summary>
    /// Deletes the session's own account once its password is checked as a login checks it, under the
    /// same attempt limits: a stolen session must not become a way to guess the password. The body is
    /// marked as one, since a DELETE's body is never inferred.
    /// </summary>
    private static async Task<Results<NoContent, ProblemHttpResult>> DeleteAccountAsync([FromBody] DeleteAccountRequest request, HttpContext http, ICloudStore store,
        PasswordHasher hasher, AttemptLimiter limiter, RankingCache rankings, ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        // Uses the same address check as a login, so attempts made here and there meet the same
        // limit.
        var address = ClientAddress.Of(http);
        if (await limiter.CheckLoginAddressAsync(address, cancellationToken) is { } addressWait)
        {
            return ApiProblems.RateLimited(http, addressWait);
        }
        var user = AuthenticatedSession.From(http).User;
        var wrong = ApiProblems.Create(StatusCodes.Status401Unauthorized, ApiErrorCodes.WrongCredentials, WrongCredentials);
        // The key comes from the stored nickname by the same rule a login uses, so wrong passwords
        // here count against the same key as failed logins.
        if (string.IsNullOrEmpty(request.Password) || NicknameRules.LoginKey(user.Nickname) is not { } key)
        {
            return wrong;
        }
        var admission = await limiter.AdmitLoginAsync(key, address, cancellationToken);
        if (admission.Attempt is not { } attempt)
        {
            return ApiProblems.RateLimited(http, admission.RetryAfter);
        }
        // The user is already known from the session, so there is no unknown-nickname case and no
        // decoy check.
        if (!await hasher.VerifyAsync(request.Password, user.PasswordHash))
        {
            await limiter.FailedAsync(attempt, CancellationToken.None);
            return wrong;
        }
        await limiter.SucceededAsync(attempt, cancellationToken);
        // Once the password is right the deletion is carried through, even if the caller hangs up.
        await store.DeleteUserAsync(user.Id, CancellationToken.None);
        // Cached leaderboard pages may still list the deleted player. Clearing comes after the
        // deletion, because a page reloaded in between would bring the player back into the cache.
        rankings.Clear();
        loggers.CreateLogger(typeof(AccountEndpoints)).LogInformation("Deleted account {UserId} at its owner's request", user.Id);
        return TypedResults.NoContent();
    }

    private static ProblemHttpResult AccountBanned() =>
        ApiProblems.Create(StatusCodes.Status403Forbidden, ApiErrorCodes.AccountBanned, "This account is banned and cannot log in.");

    private static async Task<SessionResponse> StartSessionAsync(ICloudStore store, StoredUser user, long now, CloudOptions options, CancellationToken cancellationToken)
    {
        // The token goes only into the response and its hash only into the store, so a later
        // request has to be matched by hash.
        var (token, hash) = SessionTokens.Create();
        // Times are whole microseconds, so a lifetime of one day adds 86,400,000,000 to now.
        var expires = now + (long)options.SessionLifetime.TotalMicroseconds;
        await store.CreateSessionAsync(hash, user.Id, now, expires, cancellationToken);
        return new SessionResponse(new UserInfo(UserIds.Format(user.Id), user.Nickname), token);
    }
}
