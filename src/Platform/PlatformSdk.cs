using Stormdrop.Platform.Contracts;
using Stormdrop.Platform.Internal;

namespace Stormdrop.Platform;

/// <summary>
/// The game platform's account SDK: the session on this device, login with the platform account,
/// statistics uploads and leaderboards. Creating it is the initialisation; one instance serves the
/// whole run of the game and may be called from several flows at once. The login prompt is asked
/// on the caller's context; the SDK's own continuations do not need it (ConfigureAwait(false)),
/// while the caller's awaits resume where they started.
/// </summary>
public sealed class PlatformSdk : IDisposable
{
    private readonly ApiClient _api;
    private readonly SessionFile _sessionFile;
    private readonly ILoginPrompt? _prompt;
    private readonly SemaphoreSlim _sessionGate = new(1, 1);
    private StoredSession? _session;
    private bool _sessionLoaded;

    public PlatformSdk(PlatformConfig config, PlatformSdkOptions options)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(options);
        if (string.IsNullOrWhiteSpace(config.ClientId) || string.IsNullOrWhiteSpace(config.ClientToken))
        {
            throw new PlatformException(PlatformErrorCodes.InvalidConfiguration, "The configuration needs the game's client id and client token.");
        }
        if (!Enum.IsDefined(config.Region))
        {
            throw new PlatformException(PlatformErrorCodes.InvalidConfiguration, $"Region {(int)config.Region} is unknown; use 0 (mainland China) or 1 (global).");
        }
        if (string.IsNullOrWhiteSpace(options.DataDirectory))
        {
            throw new PlatformException(PlatformErrorCodes.InvalidConfiguration, "The options need the data folder that keeps the session.");
        }
        if (options.Timeout <= TimeSpan.Zero)
        {
            throw new PlatformException(PlatformErrorCodes.InvalidConfiguration, "The call timeout must be positive.");
        }
        if (options.MaxResponseBytes <= 0)
        {
            throw new PlatformException(PlatformErrorCodes.InvalidConfiguration, "The answer size limit must be positive.");
        }
        Config = config;
        _api = new ApiClient(config, ServerAddress.Parse(config.ServerAddress), options.Timeout, options.MaxResponseBytes);
        _sessionFile = new SessionFile(options.DataDirectory);
        _prompt = options.LoginPrompt;
    }

    public PlatformConfig Config { get; }

    internal ApiClient Api => _api;

    /// <summary>
    /// The user of the session kept on this device, or null when there is none. It is read locally,
    /// so it answers offline; a session the service has ended shows up at the next call that reaches it.
    /// </summary>
    public async Task<PlatformUser?> GetCurrentUserAsync(CancellationToken cancellationToken = default)
    {
        var session = await LoadSessionAsync(cancellationToken).ConfigureAwait(false);
        return session is null ? null : new PlatformUser(session.UserId, session.Nickname);
    }

    /// <summary>
    /// Asks the login prompt for credentials, then logs in or creates the account. A failure the
    /// player can fix (see <see cref="LoginFailure"/>) goes back to the prompt, which is asked again;
    /// any other failure ends the login with its code. Cancelling is code
    /// <see cref="PlatformErrorCodes.LoginCancelled"/>; on success the session is stored.
    /// </summary>
    public async Task<PlatformUser> LoginWithPlatformAccountAsync(CancellationToken cancellationToken = default)
    {
        if (_prompt is null)
        {
            throw new PlatformException(PlatformErrorCodes.InvalidConfiguration, "No login prompt was given in the SDK options.");
        }
        LoginFailure? failure = null;
        while (true)
        {
            cancellationToken.ThrowIfCancellationRequested();
            // The awaits of this loop keep the caller's context, so every ask of the prompt runs
            // where the first one did (the game's main thread), not on a thread of the pool.
            var credentials = await AskAsync(_prompt, failure, cancellationToken);
            var path = credentials.CreateAccount ? "v1/accounts" : "v1/sessions";
            SessionResponse response;
            try
            {
                response = await _api.SendAsync<SessionResponse>(HttpMethod.Post, path,
                    new CredentialsRequest(credentials.Nickname, credentials.Password), null, cancellationToken, redirects: false);
            }
            catch (PlatformException error) when (LoginFailure.ForPlayer(error) is { } fixable)
            {
                failure = fixable;
                continue;
            }
            return await StoreSessionAsync(Answers.Session(response), cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Ends the session at the service and forgets it on the device.</summary>
    public async Task LogoutAsync(CancellationToken cancellationToken = default)
    {
        var session = await LoadSessionAsync(cancellationToken).ConfigureAwait(false);
        if (session is null)
        {
            return;
        }
        try
        {
            await _api.SendAsync(HttpMethod.Delete, "v1/sessions/current", session.SessionToken, cancellationToken).ConfigureAwait(false);
        }
        catch (PlatformException error) when (error.Code == PlatformErrorCodes.SessionExpired)
        {
            // Already ended at the service; forgetting it here is all that is left.
        }
        await ClearSessionAsync(session, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Deletes the logged-in <paramref name="user"/>'s account at the service, after it checks
    /// <paramref name="password"/> as a login would (a wrong one is
    /// <see cref="PlatformErrorCodes.WrongCredentials"/> and changes nothing), then forgets the session
    /// on the device. The account's statistics and places leave every leaderboard, and its nickname is
    /// free again. Like a login, the call follows no redirect, so the password goes to the server only.
    /// </summary>
    public async Task DeleteAccountAsync(PlatformUser user, string password, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        var session = await LoadSessionAsync(cancellationToken).ConfigureAwait(false);
        if (session is null || session.UserId != user.Id)
        {
            throw new PlatformException(PlatformErrorCodes.NotLoggedIn, $"Only the logged-in user's account can be deleted, and {user} is not logged in on this device.");
        }
        await AsUserAsync(session, async () =>
        {
            await _api.SendAsync(HttpMethod.Delete, "v1/users/me", session.SessionToken, cancellationToken,
                new DeleteAccountRequest(password), redirects: false).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);
        await ClearSessionAsync(session, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Stores statistics of the logged-in <paramref name="user"/>. With <paramref name="overwrite"/>
    /// false the leaderboard keeps the greater of stored and sent value. Returns the stored values.
    /// </summary>
    public async Task<IReadOnlyList<PlatformStatistic>> UpdateStatisticsAsync(PlatformUser user, IReadOnlyDictionary<string, double> statistics,
        bool overwrite, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(statistics);
        foreach (var (name, value) in statistics)
        {
            if (!StatisticNames.IsValid(name) || !double.IsFinite(value))
            {
                throw new PlatformException(PlatformErrorCodes.InvalidInput,
                    $"Statistic '{name}' = {value} is refused: names have 1 to {StatisticNames.MaxLength} letters, digits or underscores and values are finite.");
            }
        }
        var session = await SessionOfAsync(user, "Statistics", cancellationToken).ConfigureAwait(false);
        var response = await AsUserAsync(session, () => _api.SendAsync<StatisticsResponse>(HttpMethod.Post, "v1/users/me/statistics",
            new UpdateStatisticsRequest(statistics, overwrite), session.SessionToken, cancellationToken), cancellationToken).ConfigureAwait(false);
        return Answers.Statistics(response.Statistics, "statistics answer");
    }

    /// <summary>
    /// Asks for a run ticket for the next game of the logged-in <paramref name="user"/>: the game is
    /// played with the ticket's seed. With <paramref name="offline"/> the run is for a game already
    /// played without a ticket (its replay brings its own seed) and is marked as such.
    /// </summary>
    public async Task<PlatformRunTicket> StartRunAsync(PlatformUser user, bool offline = false, CancellationToken cancellationToken = default)
    {
        var session = await SessionOfAsync(user, "A run", cancellationToken).ConfigureAwait(false);
        var response = await AsUserAsync(session, () => _api.SendAsync<RunTicketResponse>(HttpMethod.Post, "v1/runs",
            new StartRunRequest(offline), session.SessionToken, cancellationToken), cancellationToken).ConfigureAwait(false);
        return Answers.Ticket(response);
    }

    /// <summary>
    /// Submits the replay of the game played on <paramref name="runId"/>'s ticket and answers how the
    /// service settled it: a refused ticket or replay is a rejected run with its reason, not an exception.
    /// </summary>
    public async Task<PlatformRun> SubmitRunAsync(PlatformUser user, string runId, byte[] replay, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(runId);
        ArgumentNullException.ThrowIfNull(replay);
        var session = await SessionOfAsync(user, "A run", cancellationToken).ConfigureAwait(false);
        try
        {
            var response = await AsUserAsync(session, () => _api.SendAsync<RunResponse>(HttpMethod.Put, $"v1/runs/{Uri.EscapeDataString(runId)}",
                replay, session.SessionToken, cancellationToken), cancellationToken).ConfigureAwait(false);
            return Answers.Run(response);
        }
        catch (PlatformException refused) when (refused.ServiceCode == ApiErrorCodes.RunRefused && refused.ServiceReason is { } reason)
        {
            return new PlatformRun(runId, RunStates.Rejected, reason, null);
        }
    }

    /// <summary>The replay file of a verified run (a leaderboard row's <see cref="PlatformRanking.RunId"/>); 80016 when there is none.</summary>
    public Task<byte[]> GetRunReplayAsync(string runId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(runId);
        return _api.GetBytesAsync($"v1/runs/{Uri.EscapeDataString(runId)}/replay", cancellationToken);
    }

    /// <summary>A handle on the leaderboard of a statistic; it makes no request.</summary>
    public PlatformLeaderboard CreateLeaderboard(string statisticName, string memberType = MemberTypes.User)
    {
        if (!StatisticNames.IsValid(statisticName))
        {
            throw new PlatformException(PlatformErrorCodes.InvalidInput, $"'{statisticName}' is not a statistic name.");
        }
        return new PlatformLeaderboard(this, statisticName, memberType);
    }

    public void Dispose()
    {
        _api.Dispose();
        _sessionGate.Dispose();
    }

    internal async Task<T> AsUserAsync<T>(StoredSession session, Func<Task<T>> call, CancellationToken cancellationToken)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (PlatformException error) when (error.Code == PlatformErrorCodes.SessionExpired)
        {
            await ClearSessionAsync(session, cancellationToken).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The session of <paramref name="user"/>, who must be the one logged in on this device.</summary>
    private async Task<StoredSession> SessionOfAsync(PlatformUser user, string what, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(user);
        var session = await LoadSessionAsync(cancellationToken).ConfigureAwait(false);
        return session is not null && session.UserId == user.Id
            ? session
            : throw new PlatformException(PlatformErrorCodes.NotLoggedIn, $"{what} can be sent only for the logged-in user, and {user} is not logged in on this device.");
    }

    internal async Task<StoredSession?> LoadSessionAsync(CancellationToken cancellationToken)
    {
        await _sessionGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (!_sessionLoaded)
            {
                _session = await _sessionFile.ReadAsync(cancellationToken).ConfigureAwait(false);
                _sessionLoaded = true;
            }
            return _session;
        }
        finally
        {
            _sessionGate.Release();
        }
    }

    /// <summary>Forgets <paramref name="ended"/> unless a newer login has replaced it meanwhile.</summary>
    private async Task ClearSessionAsync(StoredSession ended, CancellationToken cancellationToken)
    {
        await _sessionGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (_session == ended)
            {
                _sessionFile.Delete();
                _session = null;
            }
        }
        finally
        {
            _sessionGate.Release();
        }
    }

    private static async Task<LoginCredentials> AskAsync(ILoginPrompt prompt, LoginFailure? previousFailure, CancellationToken cancellationToken)
    {
        LoginCredentials? credentials;
        try
        {
            credentials = await prompt.AskAsync(previousFailure, cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException error) when (!cancellationToken.IsCancellationRequested)
        {
            throw Cancelled(error);
        }
        return credentials ?? throw Cancelled(null);
    }

    private async Task<PlatformUser> StoreSessionAsync(StoredSession session, CancellationToken cancellationToken)
    {
        await _sessionGate.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await _sessionFile.WriteAsync(session, cancellationToken).ConfigureAwait(false);
            _session = session;
            _sessionLoaded = true;
        }
        finally
        {
            _sessionGate.Release();
        }
        return new PlatformUser(session.UserId, session.Nickname);
    }

    private static PlatformException Cancelled(Exception? cause) =>
        new(PlatformErrorCodes.LoginCancelled, "The player cancelled the login.", cause);
}
