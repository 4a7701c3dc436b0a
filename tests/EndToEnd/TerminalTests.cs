/*
 * Plays 400 frames in a window and checks that each non-empty output line starts like the game's
 * own log: a timestamp with milliseconds, then Info or Warning. Output that a library prints
 * directly fails the match, and so does a log line of another level.
 */
using System.Text.RegularExpressions;

namespace Stormdrop.EndToEnd.Tests;

public sealed partial class TerminalTests
{
    [WindowFact]
    public void A_game_in_a_window_prints_only_the_game_s_own_log_lines()
    {
        var device = Directory.CreateTempSubdirectory("e2e-terminal-").FullName;
        try
        {
            // Long enough for the built-in player to open the login panel, type into it and play.
            var (exitCode, output) = GameProgram.Run(["--autoplay", "--frames", "400", "--data-dir", device], new Dictionary<string, string>(), TimeSpan.FromMinutes(2));
            Assert.True(exitCode == 0, output);
            Assert.Contains("login success:", output, StringComparison.Ordinal);

            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.All(lines, line => Assert.Matches(LogLine(), line));
            // The notice about silent play may be absent, but it must not be repeated during the
            // run.
            Assert.True(lines.Count(line => line.Contains("the game plays silent", StringComparison.Ordinal)) <= 1, output);
        }
        finally
        {
            Directory.Delete(device, recursive: true);
        }
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Info|Warning)\] ")]
    private static partial Regex LogLine();
}
