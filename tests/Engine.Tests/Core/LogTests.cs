/*
 * Checks that log entries reach the attached sinks with level, message and cause, and that a
 * detached capture gets no more. Log is static, so the sinks are attached and removed within each
 * test.
 */
using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Tests.Core;

public sealed class LogTests
{
    [Fact]
    public void EntriesReachTheCaptureAndTheFileWithTheirLevelsAndCauses()
    {
        // The GUID folder does not exist yet; the file sink has to create it.
        var path = Path.Combine(Path.GetTempPath(), $"stormdrop-log-{Guid.NewGuid():N}", "game.log");
        using var capture = CaptureLogSink.Attach();
        var file = new FileLogSink(path);
        Log.AddSink(file);
        try
        {
            using var uploadFailed = LoggedErrors.Expect("upload failed");
            using var noAnswer = LoggedErrors.Expect("no answer");
            var cause = new InvalidOperationException("disk full");
            Log.Info("started");
            Log.Warning("slow frame");
            Log.Error("upload failed", cause);
            // Only the exception is passed, so the entry takes its message, "no answer", from it.
            Log.Exception(new TimeoutException("no answer"));
        }
        finally
        {
            Log.RemoveSink(file);
            // Closes the file before it is read back below.
            file.Dispose();
        }

        Assert.Equal(
            [(LogLevel.Info, "started"), (LogLevel.Warning, "slow frame"), (LogLevel.Error, "upload failed"), (LogLevel.Exception, "no answer")],
            capture.Entries.Select(e => (e.Level, e.Message)));
        Assert.Equal("disk full", capture.Entries[2].Cause!.Message);
        var text = File.ReadAllText(path);
        Assert.Contains("[Warning] slow frame", text);
        // The file names the type of the cause as well as its message.
        Assert.Contains("System.InvalidOperationException: disk full", text);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void DetachedCaptureSeesNothingMore()
    {
        var capture = CaptureLogSink.Attach();
        capture.Dispose();

        Log.Info("after detach");

        Assert.Empty(capture.Entries);
    }
}
