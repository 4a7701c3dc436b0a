/*
 * Sends passwords, session tokens and client tokens through a server whose log is recorded, then
 * searches every entry for them. The requests cover success as well as failure: a wrong password,
 * a session used after it was deleted, and client credentials that are rejected. The server is
 * disposed before the log is read, because the summary of rejected clients is written only when it
 * stops.
 */
using System.Net.Http.Json;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class LogSecrecyTests
{
    [Fact]
    public async Task No_password_or_token_reaches_the_log_even_at_trace_level()
    {
        using var logs = new RecordingLogs();
        // The wrong password sent below is this one plus an x, so searching for this text finds
        // either of them in the log.
        const string password = "Pa55word-that-must-stay-secret";
        // Declared outside the block because the token is searched for after the server is gone.
        string sessionToken;
        await using (var server = await CloudServer.StartAsync(logs: logs))
        {
            sessionToken = (await server.RegisterAsync("Secret Keeper", password)).SessionToken;
            (await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Secret Keeper", password + "x"))).Dispose();
            (await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Secret Keeper", password))).Dispose();
            (await server.UploadAsync(sessionToken, new Dictionary<string, double> { ["LevelRank"] = 9 })).Dispose();
            (await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Delete, "/v1/sessions/current", sessionToken))).Dispose();
            (await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", sessionToken))).Dispose();
            using var intruder = server.CreateClient(CloudServer.ClientId, "WrongTokenThatIsAlsoSecret0000000000000");
            (await intruder.GetAsync("/v1/leaderboards/LevelRank/results")).Dispose();
            // A token pasted into the id header: rejected, and counted rather than logged.
            using var confused = server.CreateClient("TokenInTheIdHeader00000000000000000000", CloudServer.ClientToken);
            // These 3 requests and the intruder's 1 make the 4 that the summary must report.
            for (var i = 0; i < 3; i++)
            {
                (await confused.GetAsync("/v1/leaderboards/LevelRank/results")).Dispose();
            }
        }

        // Without any entries the searches below would pass while proving nothing.
        Assert.NotEmpty(logs.Entries);
        // The summary is written when the service stops, as at the end of every minute.
        Assert.Single(logs.Entries, entry => entry.Contains("4 requests turned away in the last interval: rejected client", StringComparison.Ordinal));
        // The client token is listed too, although it is valid: secrets of accepted requests must
        // stay out of the log as well.
        foreach (var secret in new[] { password, sessionToken, CloudServer.ClientToken, "WrongTokenThatIsAlsoSecret0000000000000", "TokenInTheIdHeader00000000000000000000" })
        {
            Assert.DoesNotContain(logs.Entries, entry => entry.Contains(secret, StringComparison.Ordinal));
        }
    }
}
