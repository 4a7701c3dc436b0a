/*
 * Checks that a session token is refused once the configured lifetime has passed, on a clock the
 * test moves by hand so that the hour costs no waiting.
 */
using System.Net;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class SessionExpiryTests
{
    [Fact]
    public async Task A_session_ends_when_its_lifetime_is_over()
    {
        var time = new ManualTime(new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await CloudServer.StartAsync(new Dictionary<string, string?> { ["Cloud:SessionLifetime"] = "01:00:00" }, time);
        var session = await server.RegisterAsync("Short Lived");

        time.Advance(TimeSpan.FromMinutes(59));
        using var alive = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", session.SessionToken));
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);

        // The two steps add up to exactly the one-hour lifetime, so the boundary already counts as
        // expired, and the successful request at 59 minutes must not have extended the session.
        time.Advance(TimeSpan.FromMinutes(1));
        using var expired = await server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", session.SessionToken));
        await Problems.AssertAsync(expired, HttpStatusCode.Unauthorized, ApiErrorCodes.SessionInvalid);
    }
}
