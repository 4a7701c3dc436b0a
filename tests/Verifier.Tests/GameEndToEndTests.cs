/*
 * Runs the real game as a child process against a test server, and reads what happened from its
 * printed lines and from the server's HTTP interface. The first process plays two games and
 * submits them; the test then matches printed scores, stored runs and the ranking row. The replay
 * of the ranked run is downloaded to a file, and a second process plays it back. Server, display
 * and device folder belong to the test instance and are released in DisposeAsync.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Verifier.Tests;

/// <summary>The game in a window against a service that ranks verified runs only: play, verify, rank, then watch the ranked run.</summary>
public sealed partial class GameEndToEndTests : IAsyncLifetime
{
    private readonly string _device = Directory.CreateTempSubdirectory("verifier-e2e-device-").FullName;
    private readonly PrivateDisplay _display = PrivateDisplay.Start();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body, so the test never sees the
    /// null.
    /// </summary>
    private CloudServer _server = null!;

    /// <summary>
    /// The service runs one verifier itself, and the submit wait of 30 seconds leaves time for a
    /// verdict before the game goes on to print it.
    /// </summary>
    public async Task InitializeAsync() => _server = await CloudServer.StartAsync(new Dictionary<string, string?>
    {
        ["Cloud:Statistics:LevelRank:RequireVerifiedRun"] = "true",
        ["Cloud:Verification:LocalVerifiers"] = "1",
        ["Cloud:Verification:SubmitWait"] = "00:00:30",
    });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _display.Dispose();
        Directory.Delete(_device, recursive: true);
    }

    [WindowFact]
    public async Task A_game_played_in_a_window_is_verified_ranked_with_its_run_and_watched_again()
    {
        // The first game is played on the ticket its login asked for; the second on the one asked for during the first.
        var played = await RunGameAsync("--autoplay", "--games", "2", "--data-dir", _device, "--server", _server.BaseAddress.ToString());
        // One score for each finished game, in the order the games were printed.
        var scores = GameLine().Matches(played).Select(m => int.Parse(m.Groups["score"].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        var runs = new List<RunResponse>();
        foreach (var runId in RunLine().Matches(played).Select(m => m.Groups["run"].Value))
        {
            runs.Add((await _server.Client.GetFromJsonAsync<RunResponse>($"/v1/runs/{runId}"))!);
        }

        Assert.Equal(2, scores.Count);
        Assert.Equal([(RunStates.Verified, true), (RunStates.Verified, true)], runs.Select(r => (r.State, r.HasTicket)));
        // Compared in order: the first run reported as verified must carry the first game's score.
        Assert.Equal(scores, runs.Select(r => r.Score!.Value));
        var score = scores.Max();
        // Both games belong to one player, so the ranking holds a single row with the better
        // score: 12 and then 20 would leave 20.
        var row = Assert.Single((await _server.RankingAsync("LevelRank")).Results);
        Assert.Equal(score, (int)row.Value);
        // If both games reached the same score, either run may stand behind the row.
        Assert.Contains(row.RunId, runs.Where(r => r.Score == score).Select(r => r.RunId));

        var replay = Path.Combine(_device, "ranked.replay");
        await File.WriteAllBytesAsync(replay, await _server.CreateClient(null, null).GetByteArrayAsync($"/v1/runs/{row.RunId}/replay"));
        // This start gets neither a server nor the device folder, only the replay file.
        var watched = await RunGameAsync("--replay", replay, "--window", "450x800");
        Assert.Contains($"score {score}\n", watched, StringComparison.Ordinal);
        Assert.Contains("The replay reproduces the recorded game", watched, StringComparison.Ordinal);
    }

    /// <summary>
    /// Starts the game with the arguments given, requires exit code 0 and returns standard output
    /// followed by standard error, so callers can search both.
    /// </summary>
    private async Task<string> RunGameAsync(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stormdrop.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment["STORMDROP_PLATFORM_CLIENT_ID"] = CloudServer.ClientId;
        start.Environment["STORMDROP_PLATFORM_CLIENT_TOKEN"] = CloudServer.ClientToken;
        // With no known display the variable is left alone, and the child inherits this process's
        // environment.
        if (_display.Name is { } display)
        {
            start.Environment["DISPLAY"] = display;
        }
        using var game = Process.Start(start)!;
        // Both reads begin before the wait; otherwise a full pipe could keep the game from ever
        // exiting.
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        // After three minutes the wait is cancelled and throws, which fails the test.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await game.WaitForExitAsync(timeout.Token);
        var all = await output + await error;
        Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}:\n{all}");
        return all;
    }

    /// <summary>
    /// Takes 42 from "game 1: score 42, frames 3100".
    /// </summary>
    [GeneratedRegex(@"game \d+: score (?<score>\d+), frames \d+")]
    private static partial Regex GameLine();

    /// <summary>
    /// Matches only runs reported as verified; a run with another outcome leaves the list short,
    /// and the comparison of states fails.
    /// </summary>
    [GeneratedRegex(@"Run (?<run>[A-Za-z0-9_-]+): verified")]
    private static partial Regex RunLine();
}
