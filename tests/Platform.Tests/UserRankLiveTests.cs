/*
 * Runs GetUserRankAsync against a hosted service holding three players with scores and one
 * without. It is called both by players asking about themselves and by an SDK that never logged
 * in, since the two must agree on ranks and on the null for an unranked player. The expected ranks
 * hold only while nothing else in this class uploads to LevelRank.
 */
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

/// <summary>The own-rank call against the real service, one of its own so that no other test's scores take places.</summary>
public sealed class UserRankLiveTests(LiveCloud live) : IClassFixture<LiveCloud>
{
    /// <summary>
    /// The caller owns the returned SDK; the test disposes them in its finally block.
    /// </summary>
    private async Task<(PlatformSdk Sdk, PlatformUser User)> PlayerAsync(string nickname)
    {
        var sdk = live.Sdk(live.NewDevice(), new ScriptedPrompt(new LoginCredentials(nickname, "long enough", true)));
        return (sdk, await sdk.LoginWithPlatformAccountAsync());
    }

    [Fact]
    public async Task A_player_finds_their_own_rank_and_the_places_around_it()
    {
        var players = new List<(PlatformSdk Sdk, PlatformUser User)>();
        // Scores fall in list order, so a player's index in the list equals the expected rank:
        // players[1] holds 98,000 and rank 1.
        foreach (var (nickname, score) in new[] { ("Rank First", 99_000.0), ("Rank Middle", 98_000.0), ("Rank Third", 97_000.0) })
        {
            var player = await PlayerAsync(nickname);
            await player.Sdk.UpdateStatisticsAsync(player.User, new Dictionary<string, double> { ["LevelRank"] = score }, false);
            players.Add(player);
        }
        // Has an account but never uploads, which makes this the "not ranked" case.
        var (unranked, unrankedUser) = await PlayerAsync("Rank None");
        using var anyone = live.Sdk(live.NewDevice());
        try
        {
            var (middle, middleUser) = players[1];
            // One place on either side plus the player's own entry gives three results, ranks 0 to
            // 2.
            var mine = await middle.CreateLeaderboard("LevelRank").GetUserRankAsync(middleUser, around: 1, selectUserKeys: ["nickname"]);
            Assert.Equal((1, 98_000.0, "Rank Middle"), (mine!.Entry.Rank, mine.Entry.Value, mine.Entry.User.Nickname));
            Assert.Equal([(0, "Rank First"), (1, "Rank Middle"), (2, "Rank Third")], mine.Around.Select(r => (r.Rank, r.User.Nickname)));

            // Without a session the lookup goes by the user's id, and the rank is still found.
            var theirs = await anyone.CreateLeaderboard("LevelRank").GetUserRankAsync(players[2].User, around: 0);
            Assert.Equal((2, players[2].User.Id), (theirs!.Entry.Rank, theirs.Entry.User.Id));

            // Having no score is an ordinary answer, null, whether the player asks or a stranger
            // does; an unknown leaderboard raises instead.
            Assert.Null(await unranked.CreateLeaderboard("LevelRank").GetUserRankAsync(unrankedUser));
            Assert.Null(await anyone.CreateLeaderboard("LevelRank").GetUserRankAsync(unrankedUser));
            var unknown = await Assert.ThrowsAsync<PlatformException>(() => anyone.CreateLeaderboard("NotABoard").GetUserRankAsync(middleUser));
            Assert.Equal(PlatformErrorCodes.NotFound, unknown.Code);
            // 11 is the first value beyond the range of 0 to 10.
            var tooFar = await Assert.ThrowsAsync<PlatformException>(() => anyone.CreateLeaderboard("LevelRank").GetUserRankAsync(middleUser, around: 11));
            Assert.Equal(PlatformErrorCodes.InvalidInput, tooFar.Code);
        }
        finally
        {
            unranked.Dispose();
            players.ForEach(p => p.Sdk.Dispose());
        }
    }
}
