using System.Diagnostics;
using Stormdrop.Engine.Preferences;

namespace Stormdrop.Engine.Tests.Preferences;

/// <summary>The store across real processes: killed writers and two writers at once.</summary>
public sealed class PreferenceProcessTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stormdrop-prefs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_writer_killed_between_writes_leaves_a_readable_file_with_everything_it_saved()
    {
        using var writer = StartWriter("count", "GemCount", "100000");
        var saved = 0;
        while (saved < 200)
        {
            var line = writer.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The writer stopped early.");
            if (line.StartsWith("saved ", StringComparison.Ordinal))
            {
                saved = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        writer.Kill();
        writer.WaitForExit();

        using var store = new PreferenceFile(_folder, TimeSpan.FromMinutes(10));
        Assert.True(store.GetInt("GemCount", 0) >= saved, "what the writer had saved is there");
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
    }

    [Fact]
    public void A_change_left_unsaved_reaches_the_disk_before_the_writer_is_killed()
    {
        using var writer = StartWriter("hold", "HistoryScore", "77");
        Assert.Equal("set", writer.StandardOutput.ReadLine());

        Thread.Sleep(PreferenceStore.FlushDelay + TimeSpan.FromMilliseconds(800));
        writer.Kill();
        writer.WaitForExit();

        using var store = new PreferenceFile(_folder, TimeSpan.FromMinutes(10));
        Assert.Equal(77, store.GetInt("HistoryScore", 0));
    }

    [Fact]
    public void Two_writers_at_once_keep_both_keys()
    {
        using var first = StartWriter("count", "A", "150");
        using var second = StartWriter("count", "B", "150");
        Assert.True(first.WaitForExit(TimeSpan.FromSeconds(30)) && second.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, first.ExitCode);
        Assert.Equal(0, second.ExitCode);

        using var store = new PreferenceFile(_folder, TimeSpan.FromMinutes(10));
        Assert.Equal(150, store.GetInt("A", 0));
        Assert.Equal(150, store.GetInt("B", 0));
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
    }

    private Process StartWriter(string mode, string key, string value)
    {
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
        return Process.Start(start) ?? throw new InvalidOperationException("The writer did not start.");
    }
}
