using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Tests.Core;

public sealed class HostOptionsTests
{
    [Fact]
    public void TheLogFileIsWrittenInTheDataFolderUntilDetached()
    {
        var root = Path.Combine(Path.GetTempPath(), $"stormdrop-logs-{Guid.NewGuid():N}");
        DataFolder.Path = root;
        try
        {
            var sink = FileLogSink.AttachInDataFolder();
            Log.Warning("written");
            sink.Dispose();
            Log.Warning("not written");

            var text = File.ReadAllText(Path.Combine(root, "logs", "stormdrop.log"));
            Assert.Contains("[Warning] written", text, StringComparison.Ordinal);
            Assert.DoesNotContain("not written", text, StringComparison.Ordinal);
        }
        finally
        {
            DataFolder.ResetToDefault();
            Directory.Delete(root, recursive: true);
        }
    }
}
