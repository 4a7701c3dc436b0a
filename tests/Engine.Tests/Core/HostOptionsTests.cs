/*
 * Checks the defaults that window host options derive from the application name, and that a file
 * log sink writes under the data folder only while attached. The sink test points the process-wide
 * DataFolder.Path at a unique temporary folder and has to put it back, or later tests would use a
 * deleted folder.
 */
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Tests.Core;

public sealed class HostOptionsTests
{
    [Fact]
    public void TheApplicationNameNamesTheTitleAndTheLogFileUnlessTheyAreSet()
    {
        var named = new WindowHostOptions { ApplicationName = "Skyline" };
        Assert.Equal(("Skyline", "skyline.log"), (named.Title, named.LogFileName));

        // The copy keeps ApplicationName "Skyline", so these values win over the ones that name
        // would give.
        var set = named with { Title = "Skyline (test)", LogFileName = "run.log" };
        Assert.Equal(("Skyline (test)", "run.log"), (set.Title, set.LogFileName));

        // Unnamed, the application goes by its entry assembly's name, not by any product the engine knows.
        Assert.Equal(DataFolder.EntryApplicationName, new WindowHostOptions().Title);
        Assert.Throws<ArgumentException>(() => new WindowHostOptions { ApplicationName = " " });
    }

    [Fact]
    public void TheLogFileIsWrittenInTheDataFolderUntilDetached()
    {
        var root = Path.Combine(Path.GetTempPath(), $"stormdrop-logs-{Guid.NewGuid():N}");
        DataFolder.Path = root;
        try
        {
            var sink = FileLogSink.AttachInDataFolder("skyline.log");
            Log.Warning("written");
            sink.Dispose();
            Log.Warning("not written");

            var text = File.ReadAllText(Path.Combine(root, "logs", "skyline.log"));
            Assert.Contains("[Warning] written", text, StringComparison.Ordinal);
            Assert.DoesNotContain("not written", text, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, and before the delete, so the shared path does
            // not point at a missing folder.
            DataFolder.ResetToDefault();
            Directory.Delete(root, recursive: true);
        }
    }
}
