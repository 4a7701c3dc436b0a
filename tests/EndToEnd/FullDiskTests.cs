/*
 * Fills a small mounted disk while the game is running on it and checks that play continues, the
 * failed writes are reported and the saved files stay intact. The game is paused while the disk is
 * filled, so it cannot write in the meantime, and it resumes with no space left.
 */
using System.Text.Json;

namespace Stormdrop.EndToEnd.Tests;

public sealed class FullDiskTests
{
    [SmallDiskFact]
    public void On_a_disk_that_fills_up_play_goes_on_the_lines_name_the_folder_and_nothing_on_disk_is_damaged()
    {
        using var disk = SmallDisk.Mount(megabytes: 4);
        var device = Directory.CreateDirectory(Path.Combine(disk.Folder, "device")).FullName;
        // Disposal runs in reverse order of declaration, so the game is disposed before the disk
        // its data folder is on.
        using var game = GameProgram.Start(["--headless", "--autoplay", "--games", "3", "--seed", "3", "--data-dir", device], new Dictionary<string, string>());
        game.WaitForLine(l => l.StartsWith("game 1: score ", StringComparison.Ordinal), TimeSpan.FromMinutes(2));
        game.Pause();
        disk.Fill();
        game.Resume();

        // The run plays its other games to their result screens and quits as asked.
        game.WaitForLine(l => l.StartsWith("game 3: score ", StringComparison.Ordinal), TimeSpan.FromMinutes(2));
        // A null exit code becomes -1, so it fails the comparison with 0.
        Assert.Equal(0, game.Terminate(TimeSpan.FromMinutes(1)) ?? -1);
        var output = game.Output;
        Assert.Contains($"cannot be written to {Path.Combine(device, "unsent-score.json")} (No space left on device", output, StringComparison.Ordinal);
        Assert.Contains($"The preferences could not be written to {Path.Combine(device, "preferences.json")} (No space left on device", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);

        // What was written before the disk filled is whole, and no half-written file is left.
        using var preferences = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(device, "preferences.json")));
        Assert.Equal(JsonValueKind.Object, preferences.RootElement.ValueKind);
        Assert.Empty(Directory.GetFiles(device, "*.tmp"));
    }
}
