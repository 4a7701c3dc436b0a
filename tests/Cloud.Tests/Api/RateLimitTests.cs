/*
 * Drives a running CloudServer over HTTP to check its limits on wrong passwords, logins, new
 * accounts and run tickets. Each test starts its own server with small limits, so the counts begin
 * at zero and a few requests reach them. A refusal is a 429, checked for its error code or for the
 * wait it names in Retry-After. Logins that must come from a chosen address go through LogInAsync;
 * the slowdown test also gives the server the time of a LoginClock and sends its requests through
 * that clock.
 */
using System.Net;
using System.Net.Http.Json;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Parallel_wrong_passwords_from_one_address_stop_at_its_limit_without_locking_the_owner_out()
    {
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:LoginFailuresPerNicknameAndAddress"] = "3",
        });
        await server.RegisterAsync("Target", "long enough");

        // 20 addresses, 4 parallel guesses each: 3 are checked and fail, the 4th is refused.
        var burst = Enumerable.Range(1, 20).SelectMany(address => Enumerable.Range(0, 4).Select(async guess =>
        {
            using var response = await LogInAsync(server, $"10.0.0.{address}", "target", "guess " + guess);
            return (Address: address, response.StatusCode);
        }));
        var answers = await Task.WhenAll(burst);
        // Parallel answers finish in no fixed order, so they are sorted: 401 comes before 429. If
        // guesses were checked before the earlier ones had been counted, a group would show four
        // 401s.
        Assert.All(answers.GroupBy(answer => answer.Address), perAddress => Assert.Equal(
            [HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests],
            perAddress.Select(answer => answer.StatusCode).Order()));

        // By now 20 times 3, or 60, wrong passwords were checked for this nickname, but none came
        // from the owner's address.
        using (var owner = await LogInAsync(server, "192.0.2.7", "Target", "long enough"))
        {
            Assert.Equal(HttpStatusCode.OK, owner.StatusCode);
        }

        // An address that used up its failures stays refused for this nickname, even with the right
        // password, until its window ends; other nicknames are not affected.
        using var attacker = await LogInAsync(server, "10.0.0.1", "Target", "long enough");
        await Problems.AssertAsync(attacker, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
        // The window is 15 minutes from the failures; the lower bound leaves a minute for the
        // test's own running time.
        Assert.InRange(attacker.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromMinutes(14), TimeSpan.FromMinutes(15));
        // No account has this nickname, so wrong credentials is the answer of a login that got
        // past the limits.
        using var elsewhere = await LogInAsync(server, "10.0.0.1", "Nobody Else", "long enough");
        await Problems.AssertAsync(elsewhere, HttpStatusCode.Unauthorized, ApiErrorCodes.WrongCredentials);
    }

    [Fact]
    public async Task Guesses_from_500_addresses_take_turns_one_slowdown_apart_and_the_owner_still_gets_in()
    {
        var slowdown = TimeSpan.FromSeconds(1);
        // The clock comes first because the server takes its time from it; Watch then needs the
        // started server, and both must precede RunAsync.
        var clock = new LoginClock(slowdown);
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?>
        {
            ["Cloud:LoginFailuresPerNicknameAndAddress"] = "5",
            ["Cloud:LoginFailuresPerNicknameBeforeSlowdown"] = "10",
            ["Cloud:LoginSlowdown"] = slowdown.ToString(),
        }, clock.Time);
        clock.Watch(server);
        await server.RegisterAsync("Besieged", "long enough");

        // 500 addresses, one wrong guess each, 50 at a time. A 401 is a password checked; a 429 is not.
        var answers = await clock.RunAsync([.. Enumerable.Range(0, 500).Select(i => (Func<Task<(HttpStatusCode, TimeSpan?)>>)(async () =>
        {
            using var response = await LogInAsync(server, $"10.{i / 250}.{i % 250}.1", "besieged", "guess " + i);
            return (response.StatusCode, response.Headers.RetryAfter?.Delta);
        }))], parallel: 50);

        var checkedCount = answers.Count(answer => answer.Item1 == HttpStatusCode.Unauthorized);
        Assert.All(answers, answer => Assert.Contains(answer.Item1, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));
        // Ten before the slowdown, then at most one right away and one more for each slowdown the clock
        // moved on; it moves only once all 50 in flight wait, which turns taken one at a time never
        // make them. (Whether the first turn falls inside the burst depends on the machine's pace.)
        Assert.InRange(clock.Moves, 1, 2);
        // With two moves the upper bound is 13, which means at least 487 of the 500 guesses were
        // refused.
        Assert.InRange(checkedCount, 10, 10 + 1 + clock.Moves);
        Assert.All(answers.Where(answer => answer.Item1 == HttpStatusCode.TooManyRequests),
            refused => Assert.InRange(refused.Item2!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2)));

        // The owner, from an address of their own, waits at most one slowdown for a turn.
        var moves = clock.Moves;
        // The login runs through the clock so that time can move if it has to wait for its turn.
        // Moves keeps counting from the burst, hence the difference below.
        var owner = await clock.RunAsync([async () =>
        {
            using var response = await LogInAsync(server, "192.0.2.9", "Besieged", "long enough");
            return response.StatusCode;
        }]);
        Assert.Equal(HttpStatusCode.OK, owner.Single());
        Assert.InRange(clock.Moves - moves, 0, 1);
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

        // Both logins succeed after two registrations from the same client, so creating an account
        // does not use up the login limit. Successful logins do count, as the next request shows.
        for (var i = 0; i < 2; i++)
        {
            using var login = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("First", "correct horse"));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        }
        // Another account with its right password is refused too: the count belongs to the
        // address, not to the nickname.
        using var limited = await server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Second", "correct horse"));
        await Problems.AssertAsync(limited, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
        Assert.InRange(limited.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        using var otherAddress = await LogInAsync(server, "192.0.2.8", "Second", "correct horse");
        Assert.Equal(HttpStatusCode.OK, otherAddress.StatusCode);
    }

    [Fact]
    public async Task Run_tickets_are_limited_per_user()
    {
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?> { ["Cloud:Verification:TicketsPerUserPerMinute"] = "2" });
        var busy = await server.RegisterAsync("Busy");
        var other = await server.RegisterAsync("Other");
        async Task<HttpResponseMessage> TicketAsync(SessionResponse player) =>
            await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Post, "/v1/runs", player.SessionToken));

        for (var i = 0; i < 2; i++)
        {
            using var ticket = await TicketAsync(busy);
            Assert.Equal(HttpStatusCode.Created, ticket.StatusCode);
        }
        using var limited = await TicketAsync(busy);
        await Problems.AssertAsync(limited, HttpStatusCode.TooManyRequests, ApiErrorCodes.RateLimited);
        Assert.InRange(limited.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        // Both players send through the same client, so this 201 shows that the limit follows the
        // user and not the address.
        using var othersTicket = await TicketAsync(other);
        Assert.Equal(HttpStatusCode.Created, othersTicket.StatusCode);
    }

    // The test server trusts loopback as its proxy, so X-Forwarded-For sets the address the limits see.
    internal static async Task<HttpResponseMessage> LogInAsync(CloudServer server, string address, string nickname, string password)
    {
        // The request is disposed when the method ends, so the send must be awaited here;
        // returning its task directly would dispose the content while it may still be being sent.
        // The caller disposes the response.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions") { Content = JsonContent.Create(new CredentialsRequest(nickname, password)) };
        request.Headers.Add("X-Forwarded-For", address);
        return await server.Client.SendAsync(request);
    }
}
