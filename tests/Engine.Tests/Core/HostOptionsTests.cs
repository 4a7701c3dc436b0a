/*
 * Covers the command line options of the window host and the log file kept in the data folder. The
 * argument tests only parse; the log test points the static DataFolder at a temporary folder and
 * must put it back.
 */
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Tests.Core;

public sealed class HostOptionsTests
{
    /// <summary>
    /// No arguments give null, not a default path. Both spellings are accepted, and a space in the
    /// path survives.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--data-dir", "/tmp/a b" }, "/tmp/a b")]
    [InlineData(new[] { "--data-dir=/srv/storm" }, "/srv/storm")]
    public void TheDataFolderComesFromTheCommandLine(string[] args, string? expected) =>
        Assert.Equal(expected, WindowHostOptions.FromArguments(args).DataFolder);

    [Theory]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir=" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--fullscreen" }, "Unknown argument \"--fullscreen\"")]
    public void BadArgumentsAreRefusedWithTheUsage(string[] args, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => WindowHostOptions.FromArguments(args));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        Assert.Contains("Usage: stormdrop [--data-dir DIR]", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLogFileIsWrittenInTheDataFolderUntilDetached()
    {
        // A fresh GUID keeps runs from reading each other's log.
        var root = Path.Combine(Path.GetTempPath(), $"stormdrop-logs-{Guid.NewGuid():N}");
        DataFolder.Path = root;
        try
        {
            var sink = FileLogSink.AttachInDataFolder();
            Log.Warning("written");
            sink.Dispose();
            Log.Warning("not written");

            var text = File.ReadAllText(Path.Combine(root, "logs", "stormdrop.log"));
            // The level prefix matters: plain "written" would also match inside "not written".
            Assert.Contains("[Warning] written", text, StringComparison.Ordinal);
            Assert.DoesNotContain("not written", text, StringComparison.Ordinal);
        }
        finally
        {
            // The path is reset before the folder is deleted, so DataFolder no longer points at
            // it.
            DataFolder.ResetToDefault();
            Directory.Delete(root, recursive: true);
        }
    }
}
