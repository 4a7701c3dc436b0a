/*
 * Plays one story from registration to deletion, in which each step relies on the state the last
 * one left. Commands run through AdminRun with the caller's settings, which must point at the
 * store of the given server, and between them the server is asked over HTTP for the ranking, the
 * session and a login. Repeating a command checks the answer when there is nothing left to do, and
 * the SQLite and PostgreSQL tests both call it.
 */
using System.Net;
using System.Net.Http.Json;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Admin;

/// <summary>
/// An operator bans, unbans, removes a statistic of and deletes a player with the command line,
/// pointed at the store of a running service, and the service answers accordingly at once.
/// </summary>
internal static class OperatorScenario
{
    public static async Task RunAsync(CloudServer server, string[] settings)
    {
        var cheater = await server.RegisterAsync("Cheater Éa");
        var honest = await server.RegisterAsync("Honest Player");
        (await server.UploadAsync(cheater.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 99_999 })).Dispose();
        (await server.UploadAsync(honest.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 10 })).Dispose();
        var id = cheater.User.Id;
        // The wording the commands use for this player. Where it opens a sentence, player[1..]
        // drops the small p and a capital is put before it: "player 7 ..." becomes "Player 7 ...".
        var player = $"player {id} \"Cheater Éa\"";

        // Named as the player logs in: any case.
        (await AdminRun.RunAsync(settings, "ban", "CHEATER éa")).AssertDone($"Banned {player}: its sessions are ended and 1 statistic left the leaderboards.");
        await AssertRankedAsync(server, honest);
        using (var me = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", cheater.SessionToken)))
        {
            await Problems.AssertAsync(me, HttpStatusCode.Unauthorized, ApiErrorCodes.SessionInvalid);
        }
        // The password is right, so the refusal is for the ban (403) and not for the credentials
        // (401).
        using (var login = await LogInAsync(server))
        {
            await Problems.AssertAsync(login, HttpStatusCode.Forbidden, ApiErrorCodes.AccountBanned);
        }
        (await AdminRun.RunAsync(settings, "ban", $"id:{id}")).AssertDone($"P{player[1..]} was banned already; nothing changed.");

        (await AdminRun.RunAsync(settings, "unban", $"id:{id}")).AssertDone($"Unbanned {player}: it may log in again and 1 statistic came back to the leaderboards.");
        // The score of 99,999 was kept during the ban, so the cheater is back in first place,
        // ahead of the honest player's 10.
        await AssertRankedAsync(server, cheater, honest);
        using (var login = await LogInAsync(server))
        {
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        }
        (await AdminRun.RunAsync(settings, "unban", $"id:{id}")).AssertDone($"P{player[1..]} is not banned; nothing changed.");

        (await AdminRun.RunAsync(settings, "remove-statistic", "Cheater Éa", "LevelRank")).AssertDone($"Removed LevelRank of {player} from the leaderboards and its statistics.");
        // The account is not banned now: only its statistic is gone, which is also why the
        // deletion further down reports 0 statistics.
        await AssertRankedAsync(server, honest);
        (await AdminRun.RunAsync(settings, "remove-statistic", "Cheater Éa", "LevelRank")).AssertRefused(1, "has no LevelRank; nothing was removed");

        (await AdminRun.RunAsync(settings, "delete-account", "Cheater Éa")).AssertDone($"Deleted {player} with its sessions and 0 statistics; the nickname is free.");
        (await AdminRun.RunAsync(settings, "delete-account", $"id:{id}")).AssertRefused(1, $"No player has the id {id}.");
        (await AdminRun.RunAsync(settings, "ban", "Cheater Éa")).AssertRefused(1, "No player has the nickname \"Cheater Éa\".");
        // Takes the nickname once more, as the deletion's message said it was free.
        await server.RegisterAsync("Cheater Éa");
    }

    private static Task<HttpResponseMessage> LogInAsync(CloudServer server) =>
        server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Cheater Éa", "correct horse"));

    /// <summary>
    /// Expects exactly these players, best first. Ranks count from zero, so (cheater, honest) must
    /// give (0, cheater's id) and (1, honest's id); a player too many or too few fails as well.
    /// </summary>
    private static async Task AssertRankedAsync(CloudServer server, params SessionResponse[] players)
    {
        var top = (await server.RankingAsync("LevelRank")).Results;
        Assert.Equal(players.Select((player, rank) => (rank, player.User.Id)), top.Select(result => (result.Rank, result.User["id"])));
    }
}
