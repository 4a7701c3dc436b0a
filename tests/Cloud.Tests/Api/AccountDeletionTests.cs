/*
 * Follows what happens to sessions, logins and rankings when a player deletes their account or is
 * banned. Each test starts a server of its own, with settings chosen so that only the behaviour
 * under test can explain the result: a long ranking cache, or a low limit on failed logins.
 * Deletion goes through DeleteAsync, which needs both a session token and the password, and the
 * answers are compared by status and error code.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Stormdrop.Cloud.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

/// <summary>A player deleting their own account, and a banned player trying to log in.</summary>
public sealed class AccountDeletionTests
{
    [Fact]
    public async Task A_deleted_account_leaves_every_ranking_at_once_even_a_cached_one_and_its_nickname_is_free()
    {
        // Pages are kept for an hour: only the deletion itself can take the player off them.
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?> { ["Cloud:RankingCacheDuration"] = "01:00:00" });
        var leaving = await server.RegisterAsync("Leaving Player");
        var staying = await server.RegisterAsync("Staying Player");
        (await server.UploadAsync(leaving.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 90 })).Dispose();
        (await server.UploadAsync(staying.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 40 })).Dispose();
        // This ranking and the page after it are read to fill the cache; without these reads the
        // checks after the deletion would pass on a fresh read and say nothing of cached pages.
        Assert.Equal(2, (await server.RankingAsync("LevelRank")).Results.Count);
        Assert.Contains("Leaving Player", await server.Client.GetStringAsync("/leaderboard/LevelRank"), StringComparison.Ordinal);

        // A wrong password must get the same answer from a deletion as from a login, in status,
        // title and code, and must leave the account in place for the deletion that follows.
        using (var wrong = await DeleteAsync(server, leaving.SessionToken, "not the password"))
        using (var wrongLogin = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Leaving Player", "not the password")))
        {
            Assert.Equal(await wrongLogin.Content.ReadFromJsonAsync<Problem>(), await wrong.Content.ReadFromJsonAsync<Problem>());
            Assert.Equal(wrongLogin.StatusCode, wrong.StatusCode);
        }
        using (var deleted = await DeleteAsync(server, leaving.SessionToken, "correct horse"))
        {
            Assert.Equal(HttpStatusCode.NoContent, deleted.StatusCode);
        }

        // The token was valid a moment ago, so the 401 shows that the deletion ended the session
        // with the account.
        using (var me = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", leaving.SessionToken)))
        {
            await Problems.AssertAsync(me, HttpStatusCode.Unauthorized, ApiErrorCodes.SessionInvalid);
        }
        // The remaining player moves up from rank 1 to rank 0, so the ranking was built again and
        // not merely stripped of an entry.
        var top = (await server.RankingAsync("LevelRank")).Results;
        Assert.Equal([(0, staying.User.Id)], top.Select(result => (result.Rank, result.User["id"])));
        Assert.DoesNotContain("Leaving Player", await server.Client.GetStringAsync("/leaderboard/LevelRank"), StringComparison.Ordinal);
        using (var rank = await server.Client.GetAsync($"/v1/leaderboards/LevelRank/users/{leaving.User.Id}/rank"))
        {
            await Problems.AssertAsync(rank, HttpStatusCode.NotFound, ApiErrorCodes.NotRanked);
        }
        // The password was right until the deletion; now the answer is the one for wrong
        // credentials, with no hint that the account existed.
        using (var login = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Leaving Player", "correct horse")))
        {
            await Problems.AssertAsync(login, HttpStatusCode.Unauthorized, ApiErrorCodes.WrongCredentials);
        }
        // Registered in other letter case, so the name must be free in whatever form it is
        // compared.
        await server.RegisterAsync("leaving player");
    }

    [Fact]
    public async Task Wrong_passwords_for_a_deletion_count_as_failed_logins_so_a_stolen_session_cannot_guess()
    {
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?> { ["Cloud:LoginFailuresPerNicknameAndAddress"] = "2" });
        var player = await server.RegisterAsync("Guarded Player");
        // Two wrong guesses use up the limit of 2 set above; both are still answered as wrong
        // passwords.
        for (var i = 0; i < 2; i++)
        {
            using var wrong = await DeleteAsync(server, player.SessionToken, $"guess number {i}");
            await Problems.AssertAsync(wrong, HttpStatusCode.Unauthorized, ApiErrorCodes.WrongCredentials);
        }
        // The third attempt has the right password and is refused all the same: the limit is
        // applied before a correct password can help.
        using (var limited = await DeleteAsync(server, player.SessionToken, "correct horse"))
        {
            await Problems.AssertAsync(limited, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
        }
        // The session still answers, so the limited request deleted nothing and the failed guesses
        // did not end the session.
        using var me = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", player.SessionToken));
        Assert.Equal(HttpStatusCode.OK, me.StatusCode);
    }

    [Fact]
    public async Task A_banned_player_is_refused_with_its_own_code_only_after_the_right_password()
    {
        await using var server = await CloudServer.StartAsync();
        var player = await server.RegisterAsync("Banned Player");
        // The ban is put straight into the store, without the operator's command line. The
        // contract carries the id as a string, while the store takes a number, hence the parse.
        await server.Services.GetRequiredService<ICloudStore>().BanUserAsync(long.Parse(player.User.Id, System.Globalization.CultureInfo.InvariantCulture), 1, CancellationToken.None);

        using (var right = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Banned Player", "correct horse")))
        {
            await Problems.AssertAsync(right, HttpStatusCode.Forbidden, ApiErrorCodes.AccountBanned);
        }
        // A guesser learns nothing about the ban.
        using var wrong = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Banned Player", "not the password"));
        await Problems.AssertAsync(wrong, HttpStatusCode.Unauthorized, ApiErrorCodes.WrongCredentials);
    }

    /// <summary>
    /// Built as a full request because HttpClient's DeleteAsync takes no body, and the password has
    /// to travel in one beside the session token.
    /// </summary>
    private static Task<HttpResponseMessage> DeleteAsync(CloudServer server, string sessionToken, string password) =>
        server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Delete, "/v1/users/me", sessionToken, JsonContent.Create(new DeleteAccountRequest(password))));

    /// <summary>
    /// The part of a problem document that must agree between two answers. As a record it compares
    /// by value, and members it does not name, such as a request id, are skipped when reading and
    /// cannot make two answers differ.
    /// </summary>
    private sealed record Problem(int Status, string Title, string Code);
}
