/*
 * Follows a single login call through repeated prompts. A ScriptedPrompt supplies the answers in
 * order, with null for a player who cancels, and records in Shown the failure passed to each ask;
 * the first ask gets null. Failures the player can act on, including a lost connection, come back
 * to the prompt, while a rejected client ends the call at once. The tests share one LiveCloud, so
 * they use different nicknames and a new device directory for each SDK. Two prompts and a
 * synchronization context at the end cover cancellation and the thread context.
 */
using System.Net;
using System.Net.Sockets;
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

/// <summary>One login call that lets the player try again after a failure they can fix.</summary>
public sealed class LoginRetryTests(LiveCloud live) : IClassFixture<LiveCloud>
{
    [Fact]
    public async Task A_fixable_failure_goes_back_to_the_prompt_and_the_next_answer_logs_in()
    {
        // Creates the account that the first two cases below rely on, from a device of its own so
        // that no session is left over for them.
        using (var owner = live.Sdk(live.NewDevice(), new ScriptedPrompt(new LoginCredentials("Known Player", "right password", true))))
        {
            await owner.LoginWithPlatformAccountAsync();
        }
        // Each case gives a first answer that fails, the code expected at the second ask, and an
        // answer that then works. \"KNOWN PLAYER\" clashes with \"Known Player\", so nicknames are
        // unique without regard to case.
        var cases = new (string Name, LoginCredentials First, int Code, LoginCredentials Second)[]
        {
            ("wrong password, then the right one",
                new("Known Player", "wrong password", false), PlatformErrorCodes.WrongCredentials, new("Known Player", "right password", false)),
            ("nickname taken on create, then a free one",
                new("KNOWN PLAYER", "long enough", true), PlatformErrorCodes.NicknameTaken, new("Free Player", "long enough", true)),
            ("nickname not allowed, then an allowed one",
                new(new string('x', 25), "long enough", true), PlatformErrorCodes.InvalidInput, new("Allowed Player", "long enough", true)),
            ("password not allowed, then an allowed one",
                new("Short Password", "short", true), PlatformErrorCodes.InvalidInput, new("Short Password", "long enough", true)),
        };
        foreach (var (name, first, code, second) in cases)
        {
            var prompt = new ScriptedPrompt(first, second);
            using var sdk = live.Sdk(live.NewDevice(), prompt);

            var user = await sdk.LoginWithPlatformAccountAsync();

            // Exactly two asks, the first without a failure. Assert.True is used because it takes
            // a message, which names the case that broke inside the loop.
            Assert.True(prompt.Shown.Count == 2 && prompt.Shown[0] is null, $"{name}: shown {string.Join(", ", prompt.Shown)}");
            var failure = prompt.Shown[1]!;
            Assert.True(code == failure.Code, $"{name}: expected {code}, got {failure}");
            Assert.EndsWith(".", failure.Message, StringComparison.Ordinal);
            // The failure's text must not repeat the password. In the last case that password is
            // \"short\", so the message cannot use that word in lower case at all.
            Assert.DoesNotContain(first.Password, failure.ToString(), StringComparison.Ordinal);
            Assert.Equal(second.Nickname, user.Nickname);
            Assert.Equal(user.Id, (await sdk.GetCurrentUserAsync())!.Id);
        }
    }

    [Fact]
    public async Task A_cancel_after_a_failure_is_code_80002_and_stores_nothing()
    {
        var device = live.NewDevice();
        // This nickname is not registered, and the server reports that as wrong credentials. The
        // null that follows is the player giving up.
        var prompt = new ScriptedPrompt(new LoginCredentials("Nobody Here", "long enough", false), null);
        using var sdk = live.Sdk(device, prompt);

        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.LoginWithPlatformAccountAsync());

        Assert.Equal(80002, error.Code);
        Assert.Equal(PlatformErrorCodes.WrongCredentials, prompt.Shown[1]!.Code);
        Assert.Null(await sdk.GetCurrentUserAsync());
        // Looks for the file itself, since a session left on disk would log the player in on the
        // next run.
        Assert.False(File.Exists(Path.Combine(device, "platform-session.json")));
    }

    [Fact]
    public async Task A_failure_the_player_cannot_fix_ends_the_login_with_its_code()
    {
        // One answer is enough, because the login must not ask a second time.
        var prompt = new ScriptedPrompt(new LoginCredentials("Any Player", "long enough", true));
        using var sdk = new PlatformSdk(live.Config with { ClientToken = "WrongToken000000000000000000000000000000" },
            new PlatformSdkOptions { DataDirectory = live.NewDevice(), LoginPrompt = prompt });

        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.LoginWithPlatformAccountAsync());

        Assert.Equal(PlatformErrorCodes.ClientRejected, error.Code);
        // A single null means that the prompt was shown once and never received the failure; the
        // caller gets it as the exception.
        Assert.Equal([null], prompt.Shown);
    }

    [Fact]
    public async Task An_unreachable_or_silent_service_reaches_the_prompt_as_offline()
    {
        // The port is read while the listener runs and then released, so connecting to it is
        // refused straight away.
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var closedPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections through the backlog and never answers
        var silentPort = ((IPEndPoint)silent.LocalEndpoint).Port;

        foreach (var (port, code) in new[] { (closedPort, PlatformErrorCodes.Network), (silentPort, PlatformErrorCodes.Timeout) })
        {
            var prompt = new ScriptedPrompt(new LoginCredentials("Offline Player", "long enough", false), null);
            // The copy keeps the client id and token and changes just the address. The 300 ms
            // timeout matters for the silent port, where nothing else would end the attempt soon.
            using var sdk = new PlatformSdk(live.Config with { ServerAddress = $"http://127.0.0.1:{port}" },
                new PlatformSdkOptions { DataDirectory = live.NewDevice(), LoginPrompt = prompt, Timeout = TimeSpan.FromMilliseconds(300) });

            var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.LoginWithPlatformAccountAsync());

            // The call ends with the cancel code because of the scripted null; the network or
            // timeout code is seen by the prompt alone.
            Assert.Equal(PlatformErrorCodes.LoginCancelled, error.Code);
            Assert.Equal(code, prompt.Shown[1]!.Code);
            Assert.Contains("connection", prompt.Shown[1]!.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task Too_many_attempts_reach_the_prompt_as_such()
    {
        // Starts a service of its own, because the limit of two failures must not apply to the
        // shared one.
        var strict = await LiveCloud.StartAsync(("Cloud:LoginFailuresPerNicknameAndAddress", "2"));
        var guess = new LoginCredentials("Guessed Player", "a guess", false);
        // The first two guesses use up the two allowed failures, the third is turned away by the
        // limit, and the null then ends the login.
        var prompt = new ScriptedPrompt(guess, guess, guess, null);
        PlatformException error;
        try
        {
            using var sdk = strict.Sdk(strict.NewDevice(), prompt);
            error = await Assert.ThrowsAsync<PlatformException>(() => sdk.LoginWithPlatformAccountAsync());
        }
        finally
        {
            await strict.DisposeAsync();
        }

        Assert.Equal(PlatformErrorCodes.LoginCancelled, error.Code);
        // The failure shown at an ask belongs to the answer before it, so four asks show null and
        // then three codes.
        Assert.Equal([null, PlatformErrorCodes.WrongCredentials, PlatformErrorCodes.WrongCredentials, PlatformErrorCodes.RateLimited],
            prompt.Shown.Select(f => f?.Code));
        Assert.Equal("Too many attempts. Wait a minute and try again.", prompt.Shown[3]!.Message);
    }

    [Fact]
    public async Task Cancelling_the_token_while_the_prompt_asks_again_ends_the_login()
    {
        using var cancel = new CancellationTokenSource();
        var prompt = new CancellingPrompt(cancel, new LoginCredentials("Nobody Here", "long enough", false));
        using var sdk = live.Sdk(live.NewDevice(), prompt);

        // ThrowsAny accepts derived types such as TaskCanceledException. Cancelling the token must
        // surface as a cancellation and not as the PlatformException that a null answer gives.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sdk.LoginWithPlatformAccountAsync(cancel.Token));

        Assert.Equal(2, prompt.Asked);
    }

    [Fact]
    public async Task Every_ask_runs_on_the_context_the_login_was_called_on()
    {
        var context = new MainThreadContext();
        // The first answer fails because the account does not exist, and the second creates it.
        // That forces a second ask after a round trip to the server, where the context could get
        // lost.
        var prompt = new ContextRecordingPrompt(new ScriptedPrompt(
            new LoginCredentials("Context Player", "long enough", false), new LoginCredentials("Context Player", "long enough", true)));
        using var sdk = live.Sdk(live.NewDevice(), prompt);

        Task<PlatformUser> login;
        var previous = SynchronizationContext.Current;
        // The context is current just while the login starts, which is when the SDK can capture
        // it. It is put back before the await, so that the test itself does not continue on it.
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            login = sdk.LoginWithPlatformAccountAsync();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        await login;

        // The contexts are compared by reference, so both asks must have run on this very object.
        // An ask resumed on a plain pool thread would have recorded something else.
        Assert.Equal([context, context], prompt.Contexts);
    }

    /// <summary>Answers once, then on the second ask cancels the login's token as a closing game would.</summary>
    private sealed class CancellingPrompt(CancellationTokenSource cancel, LoginCredentials first) : ILoginPrompt
    {
        public int Asked { get; private set; }

        public Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken)
        {
            if (++Asked == 1)
            {
                return Task.FromResult<LoginCredentials?>(first);
            }
            // The source has to be cancelled first, as Task.FromCanceled throws for a token that
            // is not cancelled yet. The token received here is therefore expected to follow the
            // caller's.
            cancel.Cancel();
            return Task.FromCanceled<LoginCredentials?>(cancellationToken);
        }
    }

    private sealed class ContextRecordingPrompt(ILoginPrompt inner) : ILoginPrompt
    {
        public List<SynchronizationContext?> Contexts { get; } = [];

        public Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken)
        {
            // Recorded before the inner prompt is called, so it is the context that the SDK made
            // the call on.
            Contexts.Add(SynchronizationContext.Current);
            return inner.AskAsync(previousFailure, cancellationToken);
        }
    }

    /// <summary>Stands for the game's main thread: work posted to it runs with it as the current context.</summary>
    private sealed class MainThreadContext : SynchronizationContext
    {
        /// <summary>
        /// Queues the work on the thread pool and sets this context around it, so awaits inside the
        /// callback capture it again and post back here. It gives no fixed thread, just a current
        /// context.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => ThreadPool.QueueUserWorkItem(_ =>
        {
            SetSynchronizationContext(this);
            try
            {
                d(state);
            }
            finally
            {
                // Pool threads are reused, so the context is cleared even when the callback
                // throws; otherwise unrelated work could run under it.
                SetSynchronizationContext(null);
            }
        });
    }
}
