/*
 * Each test runs the game program through GameProgram.Run without a window and judges it by exit
 * code and printed text alone. The replay test chains two runs through a file in a temporary
 * folder.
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
    public void A_game_recorded_headless_is_reproduced_by_its_replay()
    {
        var device = Directory.CreateTempSubdirectory("e2e-replay-").FullName;
        try
        {
            var replay = Path.Combine(device, "game.replay");
            var (recordCode, recorded) = GameProgram.Run(["--headless", "--autoplay", "--games", "1", "--seed", "11", "--record", replay, "--data-dir", device],
                NoEnvironment, TimeSpan.FromMinutes(2));
            Assert.True(recordCode == 0, recorded);
            // Without a match the group's value is an empty string, which the next check turns
            // into a failure.
            var score = System.Text.RegularExpressions.Regex.Match(recorded, @"score (\d+)\) was recorded").Groups[1].Value;
            Assert.NotEqual("", score);

            // This run gets the replay file but no seed, so the game has to be rebuilt from the
            // recording.
            var (replayCode, replayed) = GameProgram.Run(["--replay", replay], NoEnvironment, TimeSpan.FromMinutes(2));
            Assert.True(replayCode == 0, replayed);
            // The line break ends the number: without it, a score of 12 would also match 123.
            Assert.Contains($"score {score}\n", replayed, StringComparison.Ordinal);
            Assert.Contains("The replay reproduces the recorded game", replayed, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(device, recursive: true);
        }
    }
}
