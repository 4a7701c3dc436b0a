/*
 * Covers score uploads, leaderboard reads and their error codes against the service LiveCloud
 * shares across the class. PlayerAsync creates an account and returns its logged-in SDK, which the
 * caller disposes. Only the first test stores scores successfully, and it expects exact ranks and
 * a list of exactly two, so another test here that uploads to LevelRank would disturb it.
 */
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

public sealed class StatisticsAndRankingTests(LiveCloud live) : IClassFixture<LiveCloud>
{
    /// <summary>
    /// Always registers a new account, so each call needs a nickname not yet used in this class.
    /// </summary>
    private async Task<(PlatformSdk Sdk, PlatformUser User)> PlayerAsync(string nickname)
    {
        var sdk = live.Sdk(live.NewDevice(), new ScriptedPrompt(new LoginCredentials(nickname, "long enough", true)));
        return (sdk, await sdk.LoginWithPlatformAccountAsync());
    }

    [Fact]
    public async Task Uploaded_scores_come_back_ranked_with_nicknames()
    {
        var (alice, aliceUser) = await PlayerAsync("Alice <3");
        var (bob, bobUser) = await PlayerAsync("Bob");
        using (alice)
        using (bob)
        {
            var stored = await alice.UpdateStatisticsAsync(aliceUser, new Dictionary<string, double> { ["LevelRank"] = 57.0 }, overwrite: false);
            Assert.Equal(new PlatformStatistic("LevelRank", 57.0, 0), Assert.Single(stored));
            await bob.UpdateStatisticsAsync(bobUser, new Dictionary<string, double> { ["LevelRank"] = 80.0 }, overwrite: false);
            // With overwrite false the lower 12 does not replace 80, and the result reports the
            // value kept, not the one sent.
            var kept = await bob.UpdateStatisticsAsync(bobUser, new Dictionary<string, double> { ["LevelRank"] = 12.0 }, overwrite: false);
            Assert.Equal(80.0, Assert.Single(kept).Value);

            var leaderboard = alice.CreateLeaderboard("LevelRank", "_User");
            var rankings = await leaderboard.GetResultsAsync(version: -1, skip: 0, limit: 100, selectUserKeys: ["nickname"], includeKeys: [], includeStatistics: []);
            // Ranks count from 0, highest value first. The nickname with "<" must come back
            // character for character.
            Assert.Equal([(0, "Bob", 80.0), (1, "Alice <3", 57.0)], rankings.Select(r => (r.Rank, r.User["nickname"], r.Value)));
            Assert.Equal(bobUser.Id, rankings[0].User.Id);

            // Skipping one of the two entries leaves Alice at rank 1. Her statistics are filled
            // because this call asks for LevelRank; the call above passes an empty list.
            var second = Assert.Single(await leaderboard.GetResultsAsync(skip: 1, limit: 1, includeStatistics: ["LevelRank"]));
            Assert.Equal(aliceUser.Id, second.User.Id);
            Assert.Equal(57.0, Assert.Single(second.Statistics).Value);
        }
    }

    [Fact]
    public async Task Uploads_are_checked_before_they_leave_the_device()
    {
        var (sdk, user) = await PlayerAsync("Careful Uploader");
        var (other, otherUser) = await PlayerAsync("Someone Else");
        using (sdk)
        using (other)
        {
            var nan = await Assert.ThrowsAsync<PlatformException>(() =>
                sdk.UpdateStatisticsAsync(user, new Dictionary<string, double> { ["LevelRank"] = double.NaN }, false));
            Assert.Equal(PlatformErrorCodes.InvalidInput, nan.Code);

            // The SDK is logged in, but as another player: a user that does not match its own
            // session counts as NotLoggedIn.
            var notMine = await Assert.ThrowsAsync<PlatformException>(() =>
                sdk.UpdateStatisticsAsync(otherUser, new Dictionary<string, double> { ["LevelRank"] = 1 }, false));
            Assert.Equal(PlatformErrorCodes.NotLoggedIn, notMine.Code);
        }
        using var loggedOut = live.Sdk(live.NewDevice());
        // The user object is genuine and comes from another SDK's login, yet it grants nothing
        // here, because this device's folder holds no session.
        var none = await Assert.ThrowsAsync<PlatformException>(() =>
            loggedOut.UpdateStatisticsAsync(user, new Dictionary<string, double> { ["LevelRank"] = 1 }, false));
        Assert.Equal(PlatformErrorCodes.NotLoggedIn, none.Code);
    }

    [Fact]
    public async Task Ranking_errors_carry_their_own_codes()
    {
        // No login takes place: leaderboard reads need no session, so the codes below concern the
        // request alone.
        using var sdk = live.Sdk(live.NewDevice());
        var unknown = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("NotABoard").GetResultsAsync());
        Assert.Equal(PlatformErrorCodes.NotFound, unknown.Code);
        var tooMany = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync(limit: 1000));
        Assert.Equal(PlatformErrorCodes.InvalidInput, tooMany.Code);
        // A user key that may not be read is refused outright, not silently left out of the
        // result.
        var secret = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync(selectUserKeys: ["password"]));
        Assert.Equal(PlatformErrorCodes.InvalidInput, secret.Code);
    }

    [Fact]
    public async Task A_wrong_client_token_is_rejected()
    {
        // The copy keeps the valid client id and address, so the token is the only thing the
        // service can object to.
        using var sdk = new PlatformSdk(live.Config with { ClientToken = "WrongToken000000000000000000000000000000" },
            new PlatformSdkOptions { DataDirectory = live.NewDevice() });
        var error = await Assert.ThrowsAsync<PlatformException>(() => sdk.CreateLeaderboard("LevelRank").GetResultsAsync());
        Assert.Equal(PlatformErrorCodes.ClientRejected, error.Code);
    }
}
