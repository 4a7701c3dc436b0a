/*
 * Checks account deletion through the SDK against a live service that xUnit shares among the tests
 * of the class. The first test creates an account, gives it a score, fails and then succeeds in
 * deleting it, and looks for traces on the device and the leaderboard. The second shows that a
 * user object alone gives no right to delete.
 */
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

public sealed class AccountDeletionTests(LiveCloud live) : IClassFixture<LiveCloud>
{
    [Fact]
    public async Task A_deleted_account_is_gone_from_the_service_the_ranking_and_the_device()
    {
        var device = live.NewDevice();
        using var sdk = live.Sdk(device, new ScriptedPrompt(new LoginCredentials("Short Stay", "long enough", CreateAccount: true)));
        var user = await sdk.LoginWithPlatformAccountAsync();
        await sdk.UpdateStatisticsAsync(user, new Dictionary<string, double> { ["LevelRank"] = 77 }, overwrite: false);
        var sessionFile = Path.Combine(device, "platform-session.json");

        // The refused attempt has to come first: only while the account exists can it show that a
        // wrong password leaves the session file in place.
        var wrong = await Assert.ThrowsAsync<PlatformException>(() => sdk.DeleteAccountAsync(user, "not the password"));
        Assert.Equal(PlatformErrorCodes.WrongCredentials, wrong.Code);
        Assert.True(File.Exists(sessionFile));

        await sdk.DeleteAccountAsync(user, "long enough");

        Assert.False(File.Exists(sessionFile));
        Assert.Null(await sdk.GetCurrentUserAsync());
        Assert.Null(await sdk.CreateLeaderboard("LevelRank").GetUserRankAsync(user));
        var top = await sdk.CreateLeaderboard("LevelRank").GetResultsAsync(limit: 100);
        Assert.DoesNotContain(top, ranking => ranking.User.Id == user.Id);

        // The nickname is free, and the old password no longer logs in to anything.
        var prompt = new ScriptedPrompt(
            new LoginCredentials("Short Stay", "long enough", CreateAccount: false), new LoginCredentials("Short Stay", "another one", CreateAccount: true));
        // The first scripted login is refused, so the SDK asks again and hands that failure to the
        // second ask, which is why it appears at Shown[1].
        using var again = live.Sdk(live.NewDevice(), prompt);
        Assert.Equal("Short Stay", (await again.LoginWithPlatformAccountAsync()).Nickname);
        Assert.Equal(PlatformErrorCodes.WrongCredentials, prompt.Shown[1]?.Code);
    }

    [Fact]
    public async Task Only_the_logged_in_user_can_be_deleted()
    {
        using var sdk = live.Sdk(live.NewDevice());
        // Nobody has logged in on this new device, so the invented user is refused with
        // NotLoggedIn.
        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.DeleteAccountAsync(new PlatformUser("1", "Someone"), "long enough"));
        Assert.Equal(PlatformErrorCodes.NotLoggedIn, error.Code);
    }
}
