using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Stormdrop.Cloud.Security;

/// <summary>
/// Limits on account creation and logins, counted through <see cref="IRateLimitCounterStore"/>.
/// Failed logins are limited per nickname and address, so a burst from elsewhere cannot lock the
/// owner out; the nickname as a whole is only slowed down once it collects many failures.
/// </summary>
internal sealed class AttemptLimiter(IRateLimitCounterStore counters, IOptions<CloudOptions> options, TimeProvider time)
{
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    private CloudOptions Options => options.Value;

    public async ValueTask<bool> TryCreateAccountAsync(string address, CancellationToken cancellationToken) =>
        await counters.AddAsync("accounts-address:" + address, 1, Hour, cancellationToken) <= Options.AccountsPerAddressPerHour;

    public async ValueTask<bool> TryLogInFromAddressAsync(string address, CancellationToken cancellationToken) =>
        await counters.AddAsync("login-address:" + address, 1, Minute, cancellationToken) <= Options.LoginsPerAddressPerMinute;

    /// <summary>
    /// Starts a password check for <paramref name="nicknameKey"/> from <paramref name="address"/>, or
    /// returns null when that address has used up its failures for the nickname. The attempt counts as
    /// a failure until <see cref="SucceededAsync"/> gives it back, so parallel guesses from one address
    /// cannot pass the limit before their results are known. While the nickname has many failures
    /// from anywhere, the check waits <see cref="CloudOptions.LoginSlowdown"/> first.
    /// </summary>
    public async ValueTask<LoginAttempt?> BeginLoginAsync(string nicknameKey, string address, CancellationToken cancellationToken)
    {
        // Old accounts may have names of kilobytes; a digest keeps every counter key short.
        var nickname = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(nicknameKey)));
        var attempt = new LoginAttempt($"login-pair:{address}:{nickname}", "login-nickname:" + nickname);
        if (await counters.AddAsync(attempt.PairKey, 1, Options.LoginFailureWindow, cancellationToken) > Options.LoginFailuresPerNicknameAndAddress)
        {
            return null;
        }
        if (await counters.GetAsync(attempt.NicknameKey, cancellationToken) >= Options.LoginFailuresPerNicknameBeforeSlowdown)
        {
            await Task.Delay(Options.LoginSlowdown, time, cancellationToken);
        }
        return attempt;
    }

    public async ValueTask SucceededAsync(LoginAttempt attempt, CancellationToken cancellationToken) =>
        await counters.AddAsync(attempt.PairKey, -1, Options.LoginFailureWindow, cancellationToken);

    public async ValueTask FailedAsync(LoginAttempt attempt, CancellationToken cancellationToken) =>
        await counters.AddAsync(attempt.NicknameKey, 1, Options.LoginFailureWindow, cancellationToken);

    /// <summary>The counters one login attempt touches.</summary>
    public sealed record LoginAttempt(string PairKey, string NicknameKey);
}
