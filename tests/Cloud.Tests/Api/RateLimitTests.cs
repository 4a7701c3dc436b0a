using System.Net;
using System.Net.Http.Json;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Login_attempts_are_limited_per_nickname()
    {
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?> { ["Cloud:LoginsPerNicknamePerMinute"] = "3" });
        await server.RegisterAsync("Target", "long enough"); // uses one permit of "Target"

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var attempt = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("target", "guess " + i));
            statuses.Add(attempt.StatusCode);
        }
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], statuses);

        // The correct password is refused as well while the limit holds; other nicknames are unaffected.
        using var blocked = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Target", "long enough"));
        await Problems.AssertAsync(blocked, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
        await server.RegisterAsync("Bystander", "long enough");
    }

    [Fact]
    public async Task Account_creation_and_logins_are_limited_per_address()
    {
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:AccountsPerAddressPerHour"] = "2",
            ["Cloud:LoginsPerAddressPerMinute"] = "2",
        });
        await server.RegisterAsync("First");
        await server.RegisterAsync("Second");
        using var third = await server.Client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest("Third", "long enough"));
        await Problems.AssertAsync(third, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);

        for (var i = 0; i < 2; i++)
        {
            using var login = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("First", "correct horse"));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        }
        using var limited = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Second", "correct horse"));
        await Problems.AssertAsync(limited, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
    }
}
