/*
 * Checks the limits on logins and account creation, each test with its own server and low limits,
 * so that counts start at zero. LogInAsync sets the address a request seems to come from, which
 * lets one client act as many. The first test separates failures per nickname and address, which
 * block, from failures per nickname, which only slow logins down. The second covers the budgets
 * per address.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class RateLimitTests
{
    [Fact]
    public async Task A_burst_of_wrong_passwords_from_other_addresses_does_not_lock_the_owner_out()
    {
        var slowdown = TimeSpan.FromMilliseconds(300);
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:LoginFailuresPerNicknameAndAddress"] = "3",
            ["Cloud:LoginFailuresPerNicknameBeforeSlowdown"] = "10",
            ["Cloud:LoginSlowdown"] = slowdown.ToString(),
        });
        await server.RegisterAsync("Target", "long enough");

        // 20 addresses, 4 parallel guesses each: 3 are checked and fail, the 4th is refused.
        var burst = Enumerable.Range(1, 20).SelectMany(address => Enumerable.Range(0, 4).Select(async guess =>
        {
            // The nickname is sent in lower case although it was registered as Target; the
            // attempts below with the capital letter meet the same counts.
            using var response = await LogInAsync(server, $"10.0.0.{address}", "target", "guess " + guess);
            return (Address: address, response.StatusCode);
        }));
        var answers = await Task.WhenAll(burst);
        // Parallel guesses finish in any order, so the answers are sorted; by number, 401 comes
        // before 429. Exactly three failures per address shows that parallel guesses cannot slip
        // past the limit.
        Assert.All(answers.GroupBy(answer => answer.Address), perAddress => Assert.Equal(
            [HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests],
            perAddress.Select(answer => answer.StatusCode).Order()));

        // The owner from an address without failures gets in, slowed down but not blocked.
        var watch = Stopwatch.StartNew();
        // The burst left 20 × 3 = 60 failures for this nickname, well over the 10 after which the
        // slowdown starts.
        using (var owner = await LogInAsync(server, "192.0.2.7", "Target", "long enough"))
        {
            Assert.Equal(HttpStatusCode.OK, owner.StatusCode);
        }
        // Only a lower bound is checked, because a slow machine can add time but not take it away.
        Assert.True(watch.Elapsed >= slowdown, $"the nickname under attack answered after {watch.Elapsed}, without the slowdown");

        // An address that used up its failures stays refused for this nickname, even with the right password.
        using var attacker = await LogInAsync(server, "10.0.0.1", "Target", "long enough");
        await Problems.AssertAsync(attacker, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
        // The same address gets a 401 for another nickname, not a 429, so its block covers only
        // the pair of nickname and address.
        using var elsewhere = await LogInAsync(server, "10.0.0.1", "Nobody Else", "long enough");
        await Problems.AssertAsync(elsewhere, HttpStatusCode.Unauthorized, ApiErrorCodes.WrongCredentials);
    }

    [Fact]
    public async Task Account_creation_and_logins_are_limited_per_address()
    {
        // Both limits are 2, and they are separate: the two registrations below leave the login
        // budget untouched.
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
            // Successful logins count against this limit too, unlike the failure counts in the
            // other test.
            using var login = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("First", "correct horse"));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        }
        // The password is right and the nickname has not logged in yet, so only the shared address
        // can be the reason for the refusal.
        using var limited = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Second", "correct horse"));
        await Problems.AssertAsync(limited, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
        // The same login from another address succeeds, which shows that each address has its own
        // budget.
        using var otherAddress = await LogInAsync(server, "192.0.2.8", "Second", "correct horse");
        Assert.Equal(HttpStatusCode.OK, otherAddress.StatusCode);
    }

    // The test server trusts loopback as its proxy, so X-Forwarded-For sets the address the limits see.
    private static async Task<HttpResponseMessage> LogInAsync(CloudServer server, string address, string nickname, string password)
    {
        // The request is built by hand because the forwarded address differs per call and so
        // cannot be a default header of the shared client. The caller owns the returned response
        // and must dispose it.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions") { Content = JsonContent.Create(new CredentialsRequest(nickname, password)) };
        request.Headers.Add("X-Forwarded-For", address);
        return await server.Client.SendAsync(request);
    }
}
