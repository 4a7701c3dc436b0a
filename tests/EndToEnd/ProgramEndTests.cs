/*
 * Starts the game process and judges its end by exit code, output and the files in a temporary
 * folder made for each test. One test sends SIGTERM during play; the other makes a subfolder
 * read-only before the start, so the program has to give up by itself.
 */
using System.Text.Json;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>How the program ends when it is asked to, and when it cannot start: cleanly, with one line that says why.</summary>
public sealed class ProgramEndTests : IDisposable
{
    private static readonly Dictionary<string, string> NoEnvironment = [];

    private readonly string _device = Directory.CreateTempSubdirectory("e2e-end-").FullName;

    [Fact]
    public void A_termination_request_quits_cleanly_with_the_preferences_written()
    {
        // The built-in player's first game writes its best score; the request comes while the next runs.
        using var game = GameProgram.Start(["--headless", "--autoplay", "--seed", "11", "--data-dir", _device], NoEnvironment);
        game.WaitForLine(l => l.StartsWith("game 1: score ", StringComparison.Ordinal), TimeSpan.FromMinutes(2));

        var exitCode = game.Terminate(TimeSpan.FromSeconds(30));

        // Terminate gives null when the process outlives the 30 seconds; null differs from 0, and
        // the message then says that it still runs.
        Assert.True(exitCode == 0, $"exit code {exitCode?.ToString() ?? "none: still running"}\n{game.Output}");
        Assert.Contains("SIGTERM received: the game quits.", game.Output, StringComparison.Ordinal);
        using var preferences = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_device, "preferences.json")));
        Assert.True(preferences.RootElement.GetProperty("HistoryScore").GetInt32() > 0, game.Output);
    }

    [ReadOnlyFolderFact]
    public void A_data_folder_that_cannot_be_written_to_ends_the_start_with_one_clear_line()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_device, "locked")).FullName;
        ReadOnlyFolder.Make(folder);
        try
        {
            var (exitCode, output) = GameProgram.Run(["--headless", "--frames", "30", "--data-dir", folder], NoEnvironment, TimeSpan.FromMinutes(1));

            Assert.Equal(1, exitCode);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Cutting at " (" drops a parenthesised detail after the fixed text, and the
            // one-element expectation also fails when a second line is printed.
            Assert.Equal([$"Stormdrop: The data folder {folder} cannot be written to"], lines.Select(l => l.Split(" (")[0]));
            Assert.EndsWith("Make it writable, or choose another folder with --data-dir.", lines[0], StringComparison.Ordinal);
        }
        finally
        {
            // Runs after a failed assertion too, so Dispose deletes the tree with the folder
            // released.
            ReadOnlyFolder.Release(folder);
        }
    }

    public void Dispose()
    {
        Directory.Delete(_device, recursive: true);
    }
}
