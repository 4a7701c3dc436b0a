/*
 * Plays one seeded game in a separate process, kills the process at a chosen moment and compares
 * what it left behind with the numbers it printed. GameOverLine parses the printed line, and its
 * numbers become the expected values for preferences.json, unsent-score.json and the uploads the
 * fake service received. xUnit builds a new instance of the class for each test, so _device starts
 * as an empty folder and Dispose removes it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>The program killed with SIGKILL at game over keeps what it promised: the best score, the gems and the score on its way to the ranking.</summary>
public sealed partial class KilledGameTests : IDisposable
{
    private static readonly Dictionary<string, string> NoEnvironment = [];

    private readonly string _device = Directory.CreateTempSubdirectory("e2e-killed-").FullName;

    [Fact]
    public void Killed_at_game_over_the_best_score_and_the_gems_are_on_disk()
    {
        var (line, output) = GameProgram.RunUntilKilled(["--headless", "--autoplay", "--games", "1", "--seed", "11", "--data-dir", _device],
            NoEnvironment, l => GameOverLine().IsMatch(l), TimeSpan.FromMinutes(2));

        var saved = GameOverLine().Match(line);
        var (level, best, gems) = (int.Parse(saved.Groups[1].Value), int.Parse(saved.Groups[2].Value), int.Parse(saved.Groups[3].Value));
        Assert.True(level > 0, output);
        // The data folder was empty before this game, so its level must also be the best score.
        Assert.Equal(level, best);
        var preferences = Preferences();
        // A missing key reads as 0, which cannot pass here because best equals a level above zero.
        Assert.Equal(best, preferences.GetValueOrDefault("HistoryScore"));
        Assert.Equal(gems, preferences.GetValueOrDefault("GemCount"));
    }

    [Fact]
    public async Task A_score_whose_upload_was_in_flight_when_the_program_was_killed_is_sent_at_the_next_start_once()
    {
        int score;
        await using (var stalled = await FakeService.StartAsync(holdUploads: true))
        {
            using var game = GameProgram.Start(["--headless", "--autoplay", "--games", "1", "--seed", "11", "--data-dir", _device], stalled.Environment);
            // A timeout yields false instead of an exception, so the game is killed first and its
            // output can go into the failure message.
            var arrived = await Task.WhenAny(stalled.UploadArrived, Task.Delay(TimeSpan.FromMinutes(2))) == stalled.UploadArrived;
            game.Kill();
            Assert.True(arrived, $"No upload arrived:\n{game.Output}");
            score = int.Parse(GameOverLine().Match(game.Output).Groups[1].Value);
            Assert.True(score > 0, game.Output);
            Assert.Equal([score], stalled.Uploads);
        }

        var outbox = Path.Combine(_device, "unsent-score.json");
        using (var kept = JsonDocument.Parse(File.ReadAllBytes(outbox)))
        {
            Assert.Equal("7", kept.RootElement.GetProperty("UserId").GetString());
            Assert.Equal(score, kept.RootElement.GetProperty("Score").GetInt32());
        }

        await using var accepting = await FakeService.StartAsync(holdUploads: false);
        // Without --autoplay no built-in player is there to finish another game, so an upload seen
        // here is the kept score.
        using (var restarted = GameProgram.Start(["--headless", "--data-dir", _device], accepting.Environment))
        {
            restarted.WaitForLine(l => l.EndsWith($"The score {score} kept from an earlier game was sent.", StringComparison.Ordinal), TimeSpan.FromMinutes(1));
            restarted.Kill();
        }

        // The one-element expectation fails on a missing upload as well as on a second one.
        Assert.Equal([score], accepting.Uploads);
        Assert.False(File.Exists(outbox));
    }

    public void Dispose() => Directory.Delete(_device, recursive: true);

    private Dictionary<string, int> Preferences() =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(Path.Combine(_device, "preferences.json")))!;

    [GeneratedRegex(@"Game over at level (\d+): the best score (\d+) and (\d+) gems are saved\.")]
    private static partial Regex GameOverLine();
}
