/*
 * Drives run tickets from start to submission with real SDK clients. xUnit builds a new instance
 * for each test, so InitializeAsync and DisposeAsync give every test its own service and empty
 * database. PlayerAsync supplies logged-in players, each on a separate device. Refusals by the
 * service are expected as returned runs with a state and a reason, whereas a user who is not
 * logged in and a missing replay surface as PlatformException.
 */
using Stormdrop.Platform.Contracts;
using Stormdrop.Platform.Tests.Support;

namespace Stormdrop.Platform.Tests;

/// <summary>Run tickets and submissions through the SDK, against a service with no verifier (runs stay pending).</summary>
public sealed class RunTests : IAsyncLifetime
{
    /// <summary>
    /// Null only until InitializeAsync, which xUnit awaits before it calls the test method.
    /// </summary>
    private LiveCloud _live = null!;

    public async Task InitializeAsync() => _live = await LiveCloud.StartAsync(
        ("Cloud:Verification:LocalVerifiers", "0"), ("Cloud:Verification:SubmitWait", "00:00:00"));

    public async Task DisposeAsync() => await _live.DisposeAsync();

    /// <summary>
    /// Creates the account through the scripted prompt, so a nickname can be used once per test.
    /// The caller owns the returned SDK and must dispose it.
    /// </summary>
    private async Task<(PlatformSdk Sdk, PlatformUser User)> PlayerAsync(string nickname)
    {
        var sdk = _live.Sdk(_live.NewDevice(), new ScriptedPrompt(new LoginCredentials(nickname, "long enough", true)));
        return (sdk, await sdk.LoginWithPlatformAccountAsync());
    }

    [Fact]
    public async Task A_ticket_has_a_seed_and_a_run_for_an_offline_game_has_none()
    {
        var (sdk, user) = await PlayerAsync("Ticket Taker");
        using (sdk)
        {
            var ticket = await sdk.StartRunAsync(user);
            var offline = await sdk.StartRunAsync(user, offline: true);

            Assert.NotNull(ticket.Seed);
            Assert.True(ticket.ExpiresAt > DateTimeOffset.UtcNow.AddHours(2));
            Assert.Null(offline.Seed);
            Assert.NotEqual(ticket.RunId, offline.RunId);
        }
    }

    [Fact]
    public async Task Refused_submissions_come_back_as_rejected_runs_with_their_reason()
    {
        var (owner, ownerUser) = await PlayerAsync("Run Owner");
        var (thief, thiefUser) = await PlayerAsync("Run Thief");
        using (owner)
        using (thief)
        {
            var ticket = await owner.StartRunAsync(ownerUser);
            // The other player submits before the owner does; the owner's next submission is still
            // accepted as Pending, so a refused attempt does not use up the ticket.
            var stolen = await thief.SubmitRunAsync(thiefUser, ticket.RunId, [1, 2]);
            var first = await owner.SubmitRunAsync(ownerUser, ticket.RunId, [1, 2]);
            var again = await owner.SubmitRunAsync(ownerUser, ticket.RunId, [1, 2]);
            // A fresh ticket keeps the reason unambiguous: with the used one, these 10,485,760
            // bytes could be refused as a reuse instead of as too large.
            var huge = await owner.SubmitRunAsync(ownerUser, (await owner.StartRunAsync(ownerUser)).RunId, new byte[10 * 1024 * 1024]);

            Assert.Equal((RunStates.Rejected, RunReasons.TicketOfAnotherUser), (stolen.State, stolen.Reason));
            Assert.Equal((RunStates.Pending, (string?)null), (first.State, first.Reason));
            Assert.Equal((RunStates.Rejected, RunReasons.TicketReused), (again.State, again.Reason));
            Assert.Equal((RunStates.Rejected, RunReasons.TooLarge), (huge.State, huge.Reason));
            Assert.Equal(PlatformErrorCodes.NotLoggedIn, (await Assert.ThrowsAsync<PlatformException>(() => owner.SubmitRunAsync(thiefUser, ticket.RunId, [1]))).Code);
            Assert.Equal(PlatformErrorCodes.NotFound, (await Assert.ThrowsAsync<PlatformException>(() => owner.GetRunReplayAsync(ticket.RunId))).Code);
        }
    }
}
