/*
 * Takes one game through PlatformSdk against a test server with its own verifier. The steps depend
 * on each other: login gives the user, the ticket gives the seed and run id, the recorded replay
 * is submitted under that id, and the score is then sent as a statistic. The leaderboard row leads
 * back to the run, whose downloaded replay is run once more in this process.
 */
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Platform;

namespace Stormdrop.Verifier.Tests;

/// <summary>The game's path through the SDK: a ticket, the game on its seed, the replay verified, the row ranked with its run, the run watched again.</summary>
public sealed class SdkRunTests : IAsyncLifetime
{
    private CloudServer _server = null!;
    private readonly string _device = Directory.CreateTempSubdirectory("verifier-sdk-device-").FullName;

    public async Task InitializeAsync() => _server = await CloudServer.StartAsync(new Dictionary<string, string?>
    {
        ["Cloud:Statistics:LevelRank:RequireVerifiedRun"] = "true",
        ["Cloud:Verification:LocalVerifiers"] = "1",
        ["Cloud:Verification:SubmitWait"] = "00:00:30",
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_device, recursive: true);
    }

    [Fact]
    public async Task A_game_on_a_ticket_is_verified_ranked_with_its_run_and_replays_from_the_download()
    {
        // The account must exist before the login, with the same nickname and password that
        // FixedLogin answers.
        await _server.RegisterAsync("Sdk Pilot", "long enough");
        using var sdk = new PlatformSdk(new PlatformConfig(CloudServer.ClientId, CloudServer.ClientToken, _server.BaseAddress.ToString(), PlatformRegion.Global),
            new PlatformSdkOptions { DataDirectory = _device, LoginPrompt = new FixedLogin("Sdk Pilot", "long enough") });
        var user = await sdk.LoginWithPlatformAccountAsync();

        var ticket = await sdk.StartRunAsync(user);
        // The game has to be played on the ticket's seed, since the replay is submitted for that
        // ticket.
        var replay = PilotReplays.Record(ticket.Seed!.Value);
        var run = await sdk.SubmitRunAsync(user, ticket.RunId, replay.ToBytes());
        // Sent after the run: LevelRank requires a verified run, and the row below is expected to
        // name this one.
        await sdk.UpdateStatisticsAsync(user, new Dictionary<string, double> { ["LevelRank"] = replay.Score }, overwrite: false);

        // The state and reason go into the failure message, so a rejected run tells why.
        Assert.True(run.IsVerified, $"{run.State} {run.Reason}");
        Assert.Equal(replay.Score, run.Score);
        var row = Assert.Single(await sdk.CreateLeaderboard("LevelRank").GetResultsAsync(selectUserKeys: ["nickname"]));
        Assert.Equal((ticket.RunId, (double)replay.Score), (row.RunId, row.Value));
        var watched = Replay.FromBytes(await sdk.GetRunReplayAsync(row.RunId!));
        // Runs the downloaded bytes, not the local recording, so the stored copy is what has to
        // reproduce the game.
        Assert.True(ReplayRunner.Run(watched).Matches(watched));
    }

    /// <summary>
    /// Stands in for the player at the login prompt. It answers the first question only; once a
    /// login has failed it returns null, so the same refused credentials are not offered again.
    /// </summary>
    private sealed class FixedLogin(string nickname, string password) : ILoginPrompt
    {
        public Task<LoginCredentials?> AskAsync(LoginFailure? previousFailure, CancellationToken cancellationToken) =>
            Task.FromResult<LoginCredentials?>(previousFailure is null ? new LoginCredentials(nickname, password, false) : null);
    }
}
