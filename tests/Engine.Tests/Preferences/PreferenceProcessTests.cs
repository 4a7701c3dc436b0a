/*
 * Drives the preference store from separate processes that share one temporary folder, since a
 * killed writer or a stuck lock holder needs a process of its own. Each test starts children
 * through StartWriter and either follows the lines they print or waits for their exit. What
 * survived is then checked through a newly opened PreferenceFile on the same folder. The printed
 * lines are the handshake: a test reads "set" or "locked" before it relies on the child having
 * reached that state. Dispose ends the children before it deletes the folder they work in.
 */
using System.Diagnostics;
using System.Text.Json;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;

namespace Stormdrop.Engine.Tests.Preferences;

/// <summary>The store across real processes: killed writers, two writers at once, a stuck lock holder.</summary>
public sealed class PreferenceProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stormdrop-prefs-").FullName;
    private readonly List<Process> _children = [];

    public void Dispose()
    {
        // A failed test must not leave a writer or a lock holder running.
        foreach (var child in _children)
        {
            if (!child.HasExited)
            {
                // Kill returns before the process is gone, so the wait keeps a dying child from
                // touching the folder while it is being deleted.
                child.Kill();
                child.WaitForExit();
            }

            child.Dispose();
        }

        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_writer_killed_between_writes_leaves_a_readable_file_with_everything_it_saved()
    {
        // The count goes up to 100000 while the test stops listening at 200, so the kill lands in
        // the middle of the run.
        var writer = StartWriter("count", "GemCount", "100000");
        var saved = 0;
        while (saved < 200)
        {
            // ReadLine returns null once the child's output has ended, so a crashed writer fails
            // the test here instead of looping forever.
            var line = writer.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The writer stopped early.");
            if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                saved = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        writer.Kill();
        writer.WaitForExit();

        using var store = new PreferenceFile(_folder, TimeSpan.FromMinutes(10));
        // At least, not exactly: the writer runs on between printing a line and being killed.
        // After "saved 200" is read, the file may already hold a higher count.
        Assert.True(store.GetInt("GemCount", 0) >= saved, "what the writer had saved is there");
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void A_change_left_unsaved_reaches_the_disk_before_the_writer_is_killed()
    {
        var writer = StartWriter("hold", "HistoryScore", "77");
        Assert.Equal("set", writer.StandardOutput.ReadLine());

        // Nothing saves the change: the store writes it by itself after its flush delay.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // SavedInt gives null while the file or the key is missing, and null != 77 is true, so the
        // loop also waits for the first write.
        while (SavedInt("HistoryScore") != 77)
        {
            Assert.True(DateTime.UtcNow < deadline, "the change never reached the disk");
            Thread.Sleep(10);
        }

        writer.Kill();
        writer.WaitForExit();

        using var store = new PreferenceFile(_folder, TimeSpan.FromMinutes(10));
        Assert.Equal(77, store.GetInt("HistoryScore", 0));
    }

    [Fact]
    public void Two_writers_at_once_keep_both_keys()
    {
        var first = StartWriter("count", "A", "150");
        var second = StartWriter("count", "B", "150");
        // The exit codes below can only be read from processes that have ended, so a timeout has
        // to fail here first. Nobody reads the children's redirected output in this test, so it
        // must stay small enough for the pipe's buffer, or they would block and never exit.
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)) && second.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, first.ExitCode);
        Assert.Equal(0, second.ExitCode);

        using var store = new PreferenceFile(_folder, TimeSpan.FromMinutes(10));
        // Both counts must be complete: a writer that saved from a stale copy of the file would
        // drop or set back the other's key.
        Assert.Equal(150, store.GetInt("A", 0));
        Assert.Equal(150, store.GetInt("B", 0));
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
    }

    [Fact]
    public void A_lock_held_by_a_stuck_process_freezes_no_frame_and_loses_no_change()
    {
        using var expected = LoggedErrors.Expect("another process holds");
        // Written before the lock is taken, so there is a known value to read while the store
        // cannot get the lock.
        File.WriteAllText(Path.Combine(_folder, PreferenceFile.FileName), "{\"HistoryScore\": 12}");
        var holder = StartWriter("lock");
        // Waiting for this line settles the order: the child holds the lock before the store is
        // opened.
        Assert.Equal("locked", holder.StandardOutput.ReadLine());
        using var log = CaptureLogSink.Attach();

        // Frames of a game that reads, writes and saves while the lock is stuck, until the failing
        // write is reported. Before, opening the store alone waited out a 5 s lock timeout.
        var frame = Stopwatch.StartNew();
        using var store = new PreferenceFile(_folder, TimeSpan.FromMilliseconds(20), lockPatience: TimeSpan.FromMilliseconds(300));
        // Opening the store counts as the first measured frame, as it too could block on the lock.
        var slowest = frame.Elapsed;
        var frames = 0;
        while (log.Of(LogLevel.Error).Count == 0)
        {
            // Each pass sleeps at least 16 ms, so 600 passes give the store about 9.6 s to report
            // the error before the test fails.
            Assert.True(++frames <= 600, "a write that keeps failing is reported");
            frame.Restart();
            Assert.Equal(12, store.GetInt("HistoryScore", 0));
            // A new value in each frame keeps an unsaved change pending; the last one, equal to
            // frames, must be on disk at the end.
            store.SetInt("GemCount", frames);
            Assert.False(store.Save());
            // Taken before the sleep, so only the time spent in the store's calls is measured.
            slowest = slowest > frame.Elapsed ? slowest : frame.Elapsed;
            Thread.Sleep(16);
        }

        Assert.True(slowest < TimeSpan.FromSeconds(1), $"the slowest of {frames} frames took {slowest.TotalMilliseconds} ms");
        Assert.Contains(PreferenceFile.LockFileName, Assert.Single(log.Of(LogLevel.Error)).Message, StringComparison.Ordinal);

        holder.Kill();
        holder.WaitForExit();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Running into the deadline does not fail by itself; the checks on the reopened store
        // below show whether the pending change arrived.
        while (!log.Of(LogLevel.Info).Any(e => e.Message.Contains("again", StringComparison.Ordinal)) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        // Still one error: the retries that failed until the holder died added no further reports.
        Assert.Single(log.Of(LogLevel.Error));
        using var reopened = new PreferenceFile(_folder, TimeSpan.FromMinutes(10));
        Assert.Equal(12, reopened.GetInt("HistoryScore", 0));
        Assert.Equal(frames, reopened.GetInt("GemCount", 0));
    }

    /// <summary>The value the file on disk holds for <paramref name="key"/>, read without taking the store's lock; null while it holds none.</summary>
    private int? SavedInt(string key)
    {
        var path = Path.Combine(_folder, PreferenceFile.FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        // The store replaces the file whole, so a read sees the last complete write.
        using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
        return saved.RootElement.TryGetProperty(key, out var value) ? value.GetInt32() : null;
    }

    /// <summary>
    /// Starts the helper program with folder, mode, key and value as separate arguments; the lock
    /// mode passes an empty key and value. The child is put in _children before it is returned, so
    /// Dispose finds it even when the test fails right after.
    /// </summary>
    private Process StartWriter(string mode, string key = "", string value = "")
    {
        // The dotnet command line sets this variable to its own executable, so the child runs on
        // the same host; otherwise dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stormdrop.Engine.PreferenceWriter.dll"));
        start.ArgumentList.Add(_folder);
        start.ArgumentList.Add(mode);
        start.ArgumentList.Add(key);
        start.ArgumentList.Add(value);
        var child = Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
        _children.Add(child);
        return child;
    }
}
