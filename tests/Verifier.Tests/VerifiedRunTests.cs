/*
 * Takes a run from ticket to ranking against a live server that has verified runs required for
 * LevelRank and one local verifier. Each test registers a player, starts a run to get a seed,
 * records a replay for that seed, submits the bytes and checks the settled state, then the
 * ranking. The honest test also checks that a plain statistics upload does not displace the
 * verified score. xUnit creates the class anew for each case, so each one has its own server,
 * started in InitializeAsync and stopped in DisposeAsync.
 */
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Gameplay.Replays;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Verifier.Tests;

/// <summary>
/// The embedded kind of service (SQLite) with its own verifier process: replays of the built-in
/// player's games on tickets, honest and forged, each settled by a re-run.
/// </summary>
public sealed class VerifiedRunTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it runs a test body.
    /// </summary>
    private CloudServer _server = null!;

    public async Task InitializeAsync() => _server = await CloudServer.StartAsync(new Dictionary<string, string?>
    {
        ["Cloud:Statistics:LevelRank:RequireVerifiedRun"] = "true",
        ["Cloud:Verification:LocalVerifiers"] = "1",
        // Long enough for a verifier that is still starting on a busy machine.
        ["Cloud:Verification:SubmitWait"] = "00:00:30",
    });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task An_honest_game_is_verified_ranked_with_its_run_and_its_replay_can_be_fetched()
    {
        var player = await _server.RegisterAsync("Honest Pilot");
        var runs = new RunClient(_server, player.SessionToken);
        var ticket = await runs.StartAsync();
        var replay = PilotReplays.Record(ticket.Seed!.Value);

        var run = await runs.SubmitAsync(ticket.RunId, replay.ToBytes());

        Assert.Equal((RunStates.Verified, (int?)replay.Score, (string?)null), (run.State, run.Score, run.Reason));
        Assert.Equal((Replay.CurrentBuild, PlayBuild.Current), (run.Build, run.PlayBuild));
        // The upload of 500 must succeed as a request and still leave the ranking alone: the entry
        // read next has to hold the replay's score and the ticket's run id.
        using (var forged = await _server.UploadAsync(player.SessionToken, new Dictionary<string, double> { ["LevelRank"] = 500 }))
        {
            forged.EnsureSuccessStatusCode();
        }
        var entry = (await _server.RankingAsync("LevelRank")).Results.Single(r => r.User["id"] == player.User.Id);
        Assert.Equal((replay.Score, ticket.RunId), ((int)entry.Value, entry.RunId));
        var downloaded = Replay.FromBytes(await _server.CreateClient(null, null).GetByteArrayAsync($"/v1/runs/{ticket.RunId}/replay"));
        // Playing the downloaded bytes again shows that the stored file still leads to the result
        // it carries.
        Assert.True(ReplayRunner.Run(downloaded).Matches(downloaded));
    }

    /// <summary>
    /// The first string picks the forgery in the test below, so it must match there letter for
    /// letter. A misspelt label would fall through to the honest replay and fail on the state.
    /// </summary>
    public static TheoryData<string, string, string> Forgeries => new()
    {
        { "inflated score", RunStates.Rejected, RunReasons.ScoreMismatch },
        { "edited input", RunStates.Rejected, RunReasons.ScoreMismatch },
        { "another ticket's seed", RunStates.Rejected, RunReasons.SeedMismatch },
        { "a hundred hours", RunStates.Rejected, RunReasons.TooLong },
        { "not a replay", RunStates.Rejected, RunReasons.CorruptReplay },
        { "another play build", RunStates.Unverifiable, RunReasons.WrongBuild },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_forged_replay_is_refused_with_its_reason_and_ranks_nothing(string forgery, string state, string reason)
    {
        var player = await _server.RegisterAsync("Forger " + Guid.NewGuid().ToString("N")[..8]);
        var runs = new RunClient(_server, player.SessionToken);
        var ticket = await runs.StartAsync();
        // Seed + 1 makes a replay that was honestly played, but on a seed this ticket did not
        // issue. It passes unchanged through the switch's default arm.
        var honest = PilotReplays.Record(forgery == "another ticket's seed" ? ticket.Seed!.Value + 1 : ticket.Seed!.Value);
        // Each arm breaks one thing and leaves the rest. The inflated score claims 50 more than
        // its inputs earn; the edited input flips Held in the middle run (index 4 of 9) and keeps
        // the old score.
        var file = forgery switch
        {
            "inflated score" => (honest with { Score = honest.Score + 50 }).ToBytes(),
            "edited input" => (honest with { Runs = [.. honest.Runs.Select((r, i) => i == honest.Runs.Count / 2 ? r with { Held = !r.Held } : r)] }).ToBytes(),
            "a hundred hours" => PilotReplays.HundredHours(honest),
            "not a replay" => PilotReplays.Rechecksum([.. "SDRP"u8, 3, 0, .. new byte[90]]),
            "another play build" => (honest with { PlayBuildId = new string('A', 2 * PlayBuild.Size) }).ToBytes(),
            _ => honest.ToBytes(),
        };

        var run = await runs.SubmitAsync(ticket.RunId, file);

        Assert.Equal((state, reason), (run.State, run.Reason));
        Assert.DoesNotContain((await _server.RankingAsync("LevelRank")).Results, r => r.User["id"] == player.User.Id);
    }
}
