/*
 * Runs several services and verifiers on one PostgreSQL database and checks that each run gets its
 * verdict, even when a verifier dies. Players act through RunClient and the replays come from
 * PilotReplays. The state of a run is read over HTTP, while the lease owner and the number of
 * leases are read from the runs table directly. The fixture's database is shared by the tests of
 * this class, so lookups go by run id or player id.
 */
using System.Net.Http.Json;
using Npgsql;
using Stormdrop.Cloud.Tests.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Verifier.Tests;

/// <summary>Verifiers and services sharing one PostgreSQL database, as a deployment runs them.</summary>
public sealed class SharedDatabaseTests(PostgresDatabase database) : IClassFixture<PostgresDatabase>
{
    /// <summary>
    /// Settings for a service on the shared database. The number of local verifiers decides whether
    /// the service verifies runs itself or leaves them to separate processes.
    /// </summary>
    private static Dictionary<string, string?> Settings(PostgresDatabase database, int localVerifiers, string submitWait = "00:00:30") => new()
    {
        ["ConnectionStrings:Cloud"] = database.ConnectionString,
        ["Cloud:Statistics:LevelRank:RequireVerifiedRun"] = "true",
        ["Cloud:Verification:LocalVerifiers"] = $"{localVerifiers}",
        ["Cloud:Verification:SubmitWait"] = submitWait,
    };

    [PostgresFact]
    public async Task A_verifier_killed_mid_run_loses_nothing_and_another_verifies_the_run()
    {
        // With no local verifier and no submit wait, the submission returns at once as pending,
        // and only the processes started below can take the run.
        await using var server = await CloudServer.StartAsync(Settings(database, localVerifiers: 0, submitWait: "00:00:00"));
        var player = await server.RegisterAsync("Long Pauser");
        var runs = new RunClient(server, player.SessionToken);
        var ticket = await runs.StartAsync();
        // A pause long enough that the first verifier is surely still in the re-run when it dies.
        var replay = PilotReplays.Record(ticket.Seed!.Value, pausedFrames: 200_000);
        Assert.Equal(RunStates.Pending, (await runs.SubmitAsync(ticket.RunId, replay.ToBytes())).State);

        using (var first = VerifierProcess.Start(database.ConnectionString, "first", TimeSpan.FromSeconds(2)))
        {
            // Killing is only meaningful once the first verifier holds the lease; before that it
            // would have nothing to lose.
            await WaitForAsync(async () => await LeaseOwnerAsync(ticket.RunId) == "first", TimeSpan.FromSeconds(60));
            first.Kill();
        }
        // The kill must leave no verdict behind, or the second verifier would have nothing to do.
        Assert.Equal(RunStates.Pending, (await GetRunAsync(server, ticket.RunId)).State);

        using var second = VerifierProcess.Start(database.ConnectionString, "second", TimeSpan.FromSeconds(2));
        // The wait covers both the end of the dead verifier's lease and the whole long re-run.
        await WaitForAsync(async () => (await GetRunAsync(server, ticket.RunId)).State != RunStates.Pending, TimeSpan.FromSeconds(120));

        var run = await GetRunAsync(server, ticket.RunId);
        Assert.Equal((RunStates.Verified, (int?)replay.Score), (run.State, run.Score));
        // One lease for the verifier that was killed and one for the verifier that finished.
        Assert.Equal(2, await LeasesAsync(ticket.RunId));
    }

    [PostgresFact]
    public async Task Two_services_with_a_verifier_each_verify_every_run_once()
    {
        await using var one = await CloudServer.StartAsync(Settings(database, localVerifiers: 1));
        await using var two = await CloudServer.StartAsync(Settings(database, localVerifiers: 1));
        var servers = new[] { one, two };
        var players = new List<(CloudServer Server, SessionResponse Player)>();
        // Players alternate between the services: 0 and 2 register on the first, 1 and 3 on the
        // second.
        for (var i = 0; i < 4; i++)
        {
            players.Add((servers[i % 2], await servers[i % 2].RegisterAsync($"Sharer {i}")));
        }
        var tickets = new List<(RunClient Runs, SessionResponse Player, RunTicketResponse Ticket)>();
        // Joining the list to itself gives each player two tickets, eight runs in all.
        foreach (var (server, player) in players.Concat(players))
        {
            var runs = new RunClient(server, player.SessionToken);
            tickets.Add((runs, player, await runs.StartAsync()));
        }
        // ToList plays the games here, one after another, before anything is submitted. Left lazy,
        // the query would record the games again at each enumeration.
        var submitted = tickets.Select(t => (t.Player, t.Ticket, Replay: PilotReplays.Record(t.Ticket.Seed!.Value))).ToList();

        // The eight submissions go out together, so both verifiers compete for the runs. Index i
        // pairs a replay with the client that took its ticket.
        var results = await Task.WhenAll(submitted.Select((s, i) => tickets[i].Runs.SubmitAsync(s.Ticket.RunId, s.Replay.ToBytes())));

        Assert.All(results, (run, i) => Assert.Equal((RunStates.Verified, (int?)submitted[i].Replay.Score), (run.State, run.Score)));
        foreach (var s in submitted)
        {
            // A count of 1 shows that no run was taken by both verifiers.
            Assert.Equal(1, await LeasesAsync(s.Ticket.RunId));
        }
        var ranking = await one.RankingAsync("LevelRank");
        foreach (var (_, player) in players)
        {
            // A player has two runs, and the ranking is to hold the better one. The first service
            // is asked about all four players, including those registered on the second.
            var best = submitted.Where(s => s.Player.User.Id == player.User.Id).Max(s => s.Replay.Score);
            Assert.Equal(best, (int)ranking.Results.Single(r => r.User["id"] == player.User.Id).Value);
        }
    }

    private static async Task<RunResponse> GetRunAsync(CloudServer server, string runId) =>
        (await server.Client.GetFromJsonAsync<RunResponse>($"/v1/runs/{runId}"))!;

    /// <summary>
    /// A database null is not a string, so a run without an owner gives null here.
    /// </summary>
    private async Task<string?> LeaseOwnerAsync(string runId) => await ScalarAsync("SELECT lease_owner FROM runs WHERE id = @id", runId) as string;

    private async Task<int> LeasesAsync(string runId) => Convert.ToInt32(await ScalarAsync("SELECT leases FROM runs WHERE id = @id", runId), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs a query for one value; the run id is passed as a parameter, not put into the text.
    /// </summary>
    private async Task<object?> ScalarAsync(string sql, string runId)
    {
        await using var command = database.DataSource.CreateCommand(sql);
        command.Parameters.Add(new NpgsqlParameter("id", runId));
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// Polls about every 50 ms until the condition holds. The condition is tested before the
    /// deadline, so one that already holds passes even with a zero timeout.
    /// </summary>
    private static async Task WaitForAsync(Func<Task<bool>> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"Nothing happened within {timeout}.");
            await Task.Delay(50);
        }
    }
}
