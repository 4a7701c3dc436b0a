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
        const string password = "Pa55word-that-must-stay-secret";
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
        }

        Assert.NotEmpty(logs.Entries);
        Assert.Contains(logs.Entries, entry => entry.Contains("Rejected client", StringComparison.Ordinal));
        foreach (var secret in new[] { password, sessionToken, CloudServer.ClientToken, "WrongTokenThatIsAlsoSecret0000000000000" })
        {
            Assert.DoesNotContain(logs.Entries, entry => entry.Contains(secret, StringComparison.Ordinal));
        }
    }
}
