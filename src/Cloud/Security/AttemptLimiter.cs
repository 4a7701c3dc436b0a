using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Stormdrop.Cloud.Security;

/// <summary>
/// Limits on account creation, logins and run tickets, counted through <see cref="IRateLimitCounterStore"/>.
/// Failed logins are limited per nickname and address, so a burst from elsewhere cannot lock the
/// owner out. A nickname with many failures from anywhere is slowed down instead: its password
/// checks take turns, one every <see cref="CloudOptions.LoginSlowdown"/>, so many addresses together
/// guess no faster than one.
/// </summary>
internal sealed class AttemptLimiter(IRateLimitCounterStore counters, IOptions<CloudOptions> options, TimeProvider time)
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private int _waiting;

    private CloudOptions Options => options.Value;

    /// <summary>Logins of this instance waiting now for their turn at a nickname under attack.</summary>
    public int LoginsWaiting => Volatile.Read(ref _waiting);

    public async ValueTask<bool> TryCreateAccountAsync(string address, CancellationToken cancellationToken) =>
        await counters.AddAsync("accounts-address:" + address, 1, Hour, cancellationToken) <= Options.AccountsPerAddressPerHour;

    public async ValueTask<bool> TryLogInFromAddressAsync(string address, CancellationToken cancellationToken) =>
        await CheckLoginAddressAsync(address, cancellationToken) is null;

    /// <summary>Counts a login attempt from <paramref name="address"/>: null when it may go on, else how long until the address may try again.</summary>
    public ValueTask<TimeSpan?> CheckLoginAddressAsync(string address, CancellationToken cancellationToken) =>
        CountAsync("login-address:" + address, Options.LoginsPerAddressPerMinute, cancellationToken);

    /// <summary>Counts a run ticket asked for by <paramref name="userId"/>: null when it may be issued, else how long until the user may ask again.</summary>
    public ValueTask<TimeSpan?> CheckRunTicketAsync(long userId, int perMinute, CancellationToken cancellationToken) =>
        CountAsync("run-tickets-user:" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture), perMinute, cancellationToken);

    private async ValueTask<TimeSpan?> CountAsync(string key, int perMinute, CancellationToken cancellationToken)
    {
        if (await counters.AddAsync(key, 1, Minute, cancellationToken) <= perMinute)
        {
            return null;
        }
        return await counters.GetTimeLeftAsync(key, cancellationToken);
    }

    /// <summary>
    /// Starts a password check for <paramref name="nicknameKey"/> from <paramref name="address"/>, or
    /// null when it may not run now (<see cref="AdmitLoginAsync"/> says for how long).
    /// </summary>
    public async ValueTask<LoginAttempt?> BeginLoginAsync(string nicknameKey, string address, CancellationToken cancellationToken) =>
        (await AdmitLoginAsync(nicknameKey, address, cancellationToken)).Attempt;

    /// <summary>
    /// Starts a password check for <paramref name="nicknameKey"/> from <paramref name="address"/>. The
    /// attempt counts as a failure of that address until <see cref="SucceededAsync"/> gives it back, and
    /// as pending for the nickname until it ends, so parallel guesses cannot pass a limit before their
    /// results are known. Refused, with the time to wait, when the address has used up its failures for
    /// the nickname, or when the nickname is past <see cref="CloudOptions.LoginFailuresPerNicknameBeforeSlowdown"/>
    /// and its next turn is more than one slowdown away; a turn that comes sooner is waited for.
    /// </summary>
    public async ValueTask<LoginAdmission> AdmitLoginAsync(string nicknameKey, string address, CancellationToken cancellationToken)
    {
        // Old accounts may have names of kilobytes; a digest keeps every counter key short.
        var nickname = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(nicknameKey)));
        var attempt = new LoginAttempt($"login-pair:{address}:{nickname}", "login-nickname:" + nickname, "login-pending:" + nickname);
        if (await counters.AddAsync(attempt.PairKey, 1, Options.LoginFailureWindow, cancellationToken) > Options.LoginFailuresPerNicknameAndAddress)
        {
            return LoginAdmission.Refused(await counters.GetTimeLeftAsync(attempt.PairKey, cancellationToken));
        }
        var pending = await counters.AddAsync(attempt.PendingKey, 1, Options.LoginFailureWindow, CancellationToken.None);
        try
        {
            if (Options.LoginSlowdown > TimeSpan.Zero
                && pending + await counters.GetAsync(attempt.NicknameKey, cancellationToken) > Options.LoginFailuresPerNicknameBeforeSlowdown)
            {
                var turn = await counters.TakeTurnAsync("login-turn:" + nickname, time.GetUtcNow(), Options.LoginSlowdown, cancellationToken);
                if (!turn.Granted)
                {
                    await GiveBackAsync(attempt);
                    return LoginAdmission.Refused(turn.Wait);
                }
                await WaitForTurnAsync(turn.Wait, cancellationToken);
            }
        }
        catch (OperationCanceledException)
        {
            // The caller hung up before a password was checked: nothing to count.
            await GiveBackAsync(attempt);
            throw;
        }
        return new LoginAdmission(attempt, TimeSpan.Zero);
    }

    public async ValueTask SucceededAsync(LoginAttempt attempt, CancellationToken cancellationToken) =>
        await GiveBackAsync(attempt);

    public async ValueTask FailedAsync(LoginAttempt attempt, CancellationToken cancellationToken)
    {
        await counters.AddAsync(attempt.NicknameKey, 1, Options.LoginFailureWindow, cancellationToken);
        await counters.AddAsync(attempt.PendingKey, -1, Options.LoginFailureWindow, cancellationToken);
    }

    private async Task WaitForTurnAsync(TimeSpan wait, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _waiting);
        try
        {
            await Task.Delay(wait, time, cancellationToken);
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
    }

    private async ValueTask GiveBackAsync(LoginAttempt attempt)
    {
        await counters.AddAsync(attempt.PairKey, -1, Options.LoginFailureWindow, CancellationToken.None);
        await counters.AddAsync(attempt.PendingKey, -1, Options.LoginFailureWindow, CancellationToken.None);
    }

    /// <summary>The counters one login attempt touches.</summary>
    public sealed record LoginAttempt(string PairKey, string NicknameKey, string PendingKey);

    /// <summary>An attempt that may check its password now, or none and how long to wait before trying again.</summary>
    public sealed record LoginAdmission(LoginAttempt? Attempt, TimeSpan RetryAfter)
    {
        public static LoginAdmission Refused(TimeSpan retryAfter) => new(null, retryAfter);
    }
}
