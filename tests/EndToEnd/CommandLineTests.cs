/*
 * Checks the game's command line from outside, through exit codes and printed lines. The first
 * test covers help and a rejected option value. The second records autoplay games, plays each
 * recording back in a new process and compares the score and frame count printed by both runs,
 * first with a folder as the target and then with a single file.
 */
namespace Stormdrop.EndToEnd.Tests;

public sealed class CommandLineTests
{
    private static readonly Dictionary<string, string> NoEnvironment = [];

    [Fact]
    public void Help_succeeds_and_a_bad_option_exits_with_2_and_says_why()
    {
        var (helpCode, help) = GameProgram.Run(["--help"], NoEnvironment, TimeSpan.FromMinutes(1));
        Assert.Equal(0, helpCode);
        Assert.Contains("--autoplay", help, StringComparison.Ordinal);

        var (badCode, bad) = GameProgram.Run(["--frames", "soon"], NoEnvironment, TimeSpan.FromMinutes(1));
        Assert.Equal(2, badCode);
        Assert.Contains("--frames takes a whole number, not \"soon\".", bad, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_game_of_an_autoplay_run_recorded_into_a_folder_is_reproduced_by_its_replay()
    {
        var device = Directory.CreateTempSubdirectory("e2e-replay-").FullName;
        try
        {
            var folder = Directory.CreateDirectory(Path.Combine(device, "replays")).FullName;
            var (recordCode, recorded) = GameProgram.Run(["--headless", "--autoplay", "--games", "3", "--seed", "5", "--record", folder, "--data-dir", device],
                NoEnvironment, TimeSpan.FromMinutes(3));
            Assert.True(recordCode == 0, recorded);
            // Multiline lets the anchors match at each line; the groups are the game's number,
            // score and frame count.
            var games = System.Text.RegularExpressions.Regex.Matches(recorded, @"^game (\d+): score (\d+), frames (\d+)$", System.Text.RegularExpressions.RegexOptions.Multiline);
            Assert.Equal(["1", "2", "3"], games.Select(g => g.Groups[1].Value));
            // Directory.GetFiles promises no order, so the names are sorted before they are
            // compared.
            Assert.Equal(["game-001.replay", "game-002.replay", "game-003.replay"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());

            foreach (var game in games.Cast<System.Text.RegularExpressions.Match>())
            {
                // The number is padded to three digits, so game 1 is looked up as game-001.replay.
                var replayFile = Path.Combine(folder, $"game-{int.Parse(game.Groups[1].Value):000}.replay");
                var (replayCode, replayed) = GameProgram.Run(["--replay", replayFile], NoEnvironment, TimeSpan.FromMinutes(2));
                Assert.True(replayCode == 0, replayed);
                // The line break ends the number, so an expected score of 12 does not match a
                // printed 120.
                Assert.Contains($"score {game.Groups[2].Value}\n", replayed, StringComparison.Ordinal);
                Assert.Contains($"game over at frame {game.Groups[3].Value}.", replayed, StringComparison.Ordinal);
            }

            // Given a file, the record is of the run's first game (played on the seed of the ticket
            // its login asked for, so not the first run's game).
            var file = Path.Combine(device, "first.replay");
            // The data folder is a new one, but it lies inside device, so the cleanup below
            // removes it too.
            var (fileCode, fileRun) = GameProgram.Run(["--headless", "--autoplay", "--games", "2", "--seed", "5", "--record", file, "--data-dir", Path.Combine(device, "second")],
                NoEnvironment, TimeSpan.FromMinutes(3));
            Assert.True(fileCode == 0, fileRun);
            var (firstCode, first) = GameProgram.Run(["--replay", file], NoEnvironment, TimeSpan.FromMinutes(2));
            Assert.True(firstCode == 0, first);
            var firstGame = System.Text.RegularExpressions.Regex.Match(fileRun, @"^game 1: score (\d+), frames (\d+)$", System.Text.RegularExpressions.RegexOptions.Multiline);
            // A failed match would leave its groups empty and the next check would search for a
            // meaningless text, so this stops first and shows the run's output.
            Assert.True(firstGame.Success, fileRun);
            Assert.Contains($"score {firstGame.Groups[1].Value}, game over at frame {firstGame.Groups[2].Value}.", first, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(device, recursive: true);
        }
    }
}
