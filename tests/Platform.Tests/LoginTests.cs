/*
 * Exercises login, logout and session storage of PlatformSdk against the service that LiveCloud
 * hosts once for the class. Each test takes a fresh folder from NewDevice as its device, and SDKs
 * opened on the same folder share the session kept there in platform-session.json. ScriptedPrompt
 * or ClosingPrompt plays the player at the login dialog. Accounts stay in the shared service after
 * a test ends, so the tests log in under different nicknames.
 */
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

public sealed class LoginTests(LiveCloud live) : IClassFixture<LiveCloud>
{
    [Fact]
    public async Task A_new_player_creates_an_account_and_the_session_outlives_the_sdk_and_the_network()
    {
        var device = live.NewDevice();
        // The block disposes this SDK before the next one opens the folder, so nothing held in
        // memory can carry over.
        using (var sdk = live.Sdk(device, new ScriptedPrompt(new LoginCredentials("Rain Runner", "long enough", CreateAccount: true))))
        {
            Assert.Null(await sdk.GetCurrentUserAsync());
            var user = await sdk.LoginWithPlatformAccountAsync();
            Assert.Equal("Rain Runner", user["nickname"]);
            Assert.Equal(user.Id, (await sdk.GetCurrentUserAsync())!.Id);
        }

        // A new run of the game on the same device, with the service unreachable.
        var offline = live.Config with { ServerAddress = "http://127.0.0.1:9" };
        // No prompt is given and the address is meant to have no listener, so the nickname can
        // only come from what the first run stored in the device folder.
        using var later = new PlatformSdk(offline, new PlatformSdkOptions { DataDirectory = device });
        var kept = await later.GetCurrentUserAsync();
        Assert.Equal("Rain Runner", kept!.Nickname);
    }

    [Fact]
    public async Task The_session_file_is_private_and_the_user_text_never_shows_the_token()
    {
        var device = live.NewDevice();
        using var sdk = live.Sdk(device, new ScriptedPrompt(new LoginCredentials("Quiet One", "long enough", true)));
        var user = await sdk.LoginWithPlatformAccountAsync();

        var file = Path.Combine(device, "platform-session.json");
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
        {
            // Equality is exact: one extra bit for group or others fails the test, not only a
            // missing owner bit.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        // The token is read from the raw file, which ties this test to the property name
        // sessionToken; GetProperty throws if it is renamed.
        var token = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(file)).RootElement.GetProperty("sessionToken").GetString()!;
        Assert.True(token.Length >= 43);
        Assert.DoesNotContain(token, user.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(token, (await sdk.GetCurrentUserAsync())!.ToString(), StringComparison.Ordinal);
        // Without this check an empty ToString would satisfy the two assertions above.
        Assert.Contains("Quiet One", user.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task An_existing_player_logs_in_on_a_second_device()
    {
        using (var first = live.Sdk(live.NewDevice(), new ScriptedPrompt(new LoginCredentials("Two Phones", "long enough", true))))
        {
            await first.LoginWithPlatformAccountAsync();
        }
        // A second folder means no stored session to reuse. The lower-case name with CreateAccount
        // false has to find the existing account, and the answer must carry the spelling used at
        // registration.
        using var second = live.Sdk(live.NewDevice(), new ScriptedPrompt(new LoginCredentials("two phones", "long enough", false)));
        var user = await second.LoginWithPlatformAccountAsync();
        Assert.Equal("Two Phones", user.Nickname);
    }

    [Fact]
    public async Task Cancelling_the_prompt_is_code_80002_and_stores_nothing()
    {
        var device = live.NewDevice();
        // The array is spelled out because a bare null would be taken as the whole params array,
        // not as one answer meaning "cancelled".
        using var sdk = live.Sdk(device, new ScriptedPrompt(answers: [null]));
        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.LoginWithPlatformAccountAsync());
        // Checking the literal as well as the constant pins the number, so renumbering the
        // constant fails here.
        Assert.Equal(80002, error.Code);
        Assert.Equal(PlatformErrorCodes.LoginCancelled, error.Code);
        Assert.Null(await sdk.GetCurrentUserAsync());
        Assert.False(File.Exists(Path.Combine(device, "platform-session.json")));
    }

    [Fact]
    public async Task A_prompt_closed_by_cancellation_also_counts_as_cancelled()
    {
        using var sdk = live.Sdk(live.NewDevice(), new ClosingPrompt());
        // ThrowsAsync accepts only the exact type, so a TaskCanceledException that leaks out of
        // the login fails the test.
        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.LoginWithPlatformAccountAsync());
        Assert.Equal(PlatformErrorCodes.LoginCancelled, error.Code);
    }

    [Fact]
    public async Task A_revoked_session_is_found_by_the_next_call_and_cleared()
    {
        var device = live.NewDevice();
        using var game = live.Sdk(device, new ScriptedPrompt(new LoginCredentials("Revoked Player", "long enough", true)));
        var user = await game.LoginWithPlatformAccountAsync();

        // Another SDK on the same device logs the session out at the service.
        using (var other = live.Sdk(device))
        {
            // This SDK has no prompt and never logged in itself; it ends the session that the
            // game's login left in the shared folder.
            await other.LogoutAsync();
        }
        Assert.NotNull(await game.GetCurrentUserAsync()); // still only known locally

        // This call needs the service to accept the session, so the logout comes to light here, as
        // SessionExpired and not as NotLoggedIn.
        var error = await Assert.ThrowsAsync<PlatformException>(() =>
            game.UpdateStatisticsAsync(user, new Dictionary<string, double> { ["LevelRank"] = 3 }, overwrite: false));
        Assert.Equal(PlatformErrorCodes.SessionExpired, error.Code);
        // The user was still present before the failed call, so it is that call which cleared the
        // session.
        Assert.Null(await game.GetCurrentUserAsync());
    }

    [Fact]
    public async Task An_unreadable_session_file_raises()
    {
        var device = live.NewDevice();
        await File.WriteAllTextAsync(Path.Combine(device, "platform-session.json"), "{ not json");
        using var sdk = live.Sdk(device);
        // A missing file means "nobody logged in" and gives null, but a damaged one must raise, so
        // the two cases stay distinguishable.
        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.GetCurrentUserAsync());
        Assert.Equal(PlatformErrorCodes.SessionStorage, error.Code);
    }

    /// <summary>
    /// Throws from AskAsync itself instead of returning a cancelled task, and does so although the
    /// test never cancels a token.
    /// </summary>
    private sealed class ClosingPrompt : ILoginPrompt
    {
        public Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken) => throw new TaskCanceledException("closed");
    }
}
