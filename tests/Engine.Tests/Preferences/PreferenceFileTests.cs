using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;

namespace Stormdrop.Engine.Tests.Preferences;

public sealed class PreferenceFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stormdrop-prefs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_persist_across_opens_with_defaults_has_and_delete()
    {
        using (var first = Open())
        {
            Assert.Equal(0, first.GetInt("HistoryScore", 0));
            Assert.Equal(-1, first.GetInt("HistoryScore", -1));
            first.SetInt("HistoryScore", 42);
            first.SetInt("GemCount", int.MinValue);
            first.SetInt("Doomed", 1);
            first.DeleteKey("Doomed");
            Assert.True(first.HasKey("HistoryScore"));
            Assert.False(first.HasKey("Doomed"));
        }

        using var second = Open();
        Assert.Equal(42, second.GetInt("HistoryScore", 0));
        Assert.Equal(int.MinValue, second.GetInt("GemCount", 0));
        Assert.False(second.HasKey("Doomed"));
    }

    [Fact]
    public void A_change_reaches_the_disk_by_itself_within_the_flush_delay()
    {
        using var store = Open(TimeSpan.FromMilliseconds(50));
        store.SetInt("GemCount", 7);

        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!File.Exists(FilePath) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        using var other = Open();
        Assert.Equal(7, other.GetInt("GemCount", 0));
    }

    [Theory]
    [InlineData("{\"HistoryScore\": 12")]
    [InlineData("[1, 2]")]
    [InlineData("{\"HistoryScore\": \"twelve\"}")]
    [InlineData("{\"HistoryScore\": 3000000000}")]
    [InlineData("\0\0\0\0")]
    public void A_corrupt_file_is_moved_aside_with_an_error_and_the_store_starts_empty(string content)
    {
        using var expected = LoggedErrors.Expect("could not be read");
        File.WriteAllText(FilePath, content);
        using var log = CaptureLogSink.Attach();

        using (var store = Open())
        {
            Assert.False(store.HasKey("HistoryScore"));
            store.SetInt("GemCount", 3);
        }

        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(FilePath, error.Message, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_folder, "*.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("GemCount", 0));
    }

    [Fact]
    public void Two_stores_on_one_folder_keep_each_other_s_keys()
    {
        using var first = Open();
        using var second = Open();
        first.SetInt("HistoryScore", 10);
        second.SetInt("GemCount", 5);
        first.Save();
        second.Save();
        first.SetInt("HistoryScore", 11);
        first.Save();

        using var third = Open();
        Assert.Equal(11, third.GetInt("HistoryScore", 0));
        Assert.Equal(5, third.GetInt("GemCount", 0));
        Assert.Equal(5, first.GetInt("GemCount", 0));
    }

    private string FilePath => Path.Combine(_folder, PreferenceFile.FileName);

    private PreferenceFile Open(TimeSpan? flushDelay = null) => new(_folder, flushDelay ?? TimeSpan.FromMinutes(10));
}
