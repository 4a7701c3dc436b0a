/*
 * Exercises PreferenceFile against real files in a temporary folder that each test creates and
 * deletes. A typical test writes through one store, closes or saves it, and opens another on the
 * same folder to see what reached the disk. Further tests start from damaged files, a byte order
 * mark, a folder that cannot be written, or two stores sharing one file. Open sets a flush delay
 * so long that a write comes from Save or from disposing, except where a test passes a short
 * delay.
 */
using System.Text;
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
            // Asking again with another default returns that default, so the first read did not
            // store its 0.
            Assert.Equal(-1, first.GetInt("HistoryScore", -1));
            first.SetInt("HistoryScore", 42);
            first.SetInt("GemCount", int.MinValue);
            first.SetInt("Doomed", 1);
            first.DeleteKey("Doomed");
            Assert.True(first.HasKey("HistoryScore"));
            Assert.False(first.HasKey("Doomed"));
        }

        // The first store was disposed at the end of its block, and that is what wrote the values:
        // no Save is called and the delayed flush is ten minutes away.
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
        // Polls for the file and gives up after five seconds, so a flush that never comes fails
        // the test and does not hang it. The first store stays open, which leaves the timer as the
        // sole cause of the write.
        while (!File.Exists(FilePath) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }

        using var other = Open();
        Assert.Equal(7, other.GetInt("GemCount", 0));
    }

    /// <summary>
    /// In order: cut-off JSON, an array in place of an object, a value that is text, a number above
    /// the int maximum of 2,147,483,647, and zero bytes. In the last two cases HistoryScore itself
    /// is valid, yet one bad key condemns the whole file and the store must not keep the 12.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles => new()
    {
        "{\"HistoryScore\": 12"u8.ToArray(),
        "[1, 2]"u8.ToArray(),
        "{\"HistoryScore\": \"twelve\"}"u8.ToArray(),
        "{\"HistoryScore\": 3000000000}"u8.ToArray(),
        "\0\0\0\0"u8.ToArray(),
        // Keys that are not text: an escaped unpaired surrogate, and invalid UTF-8.
        "{\"HistoryScore\": 12, \"\\ud800\": 1}"u8.ToArray(),
        InvalidUtf8Key(),
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_with_an_error_and_the_store_starts_empty(byte[] content)
    {
        using var expected = LoggedErrors.Expect("could not be read");
        File.WriteAllBytes(FilePath, content);
        using var log = CaptureLogSink.Attach();

        using (var store = Open())
        {
            Assert.False(store.HasKey("HistoryScore"));
            // The store must stay usable after the bad file, and its new contents go to a fresh
            // file under the usual name.
            store.SetInt("GemCount", 3);
        }

        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(FilePath, error.Message, StringComparison.Ordinal);
        var aside = Assert.Single(Directory.GetFiles(_folder, "*.corrupt-*"));
        // The damaged file is kept byte for byte, so its contents can still be recovered by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("GemCount", 0));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        // The preamble is the three-byte UTF-8 mark, which a JSON reader working on raw bytes does
        // not accept by itself. The store must skip it and not treat the file as corrupt.
        File.WriteAllBytes(FilePath, [.. Encoding.UTF8.Preamble, .. "{\"HistoryScore\": 12}"u8]);
        using var log = CaptureLogSink.Attach();

        using (var store = Open())
        {
            Assert.Equal(12, store.GetInt("HistoryScore", 0));
            store.SetInt("GemCount", 4);
        }

        Assert.Empty(log.Of(LogLevel.Error));
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
        using var reopened = Open();
        Assert.Equal(12, reopened.GetInt("HistoryScore", 0));
        Assert.Equal(4, reopened.GetInt("GemCount", 0));
    }

    [Fact]
    public void A_key_the_file_cannot_hold_is_refused_when_set_and_a_surrogate_pair_is_kept()
    {
        using (var store = Open())
        {
            // A high surrogate alone, a low one inside a word, a high one at the end, and a pair
            // in the wrong order. None has a UTF-8 form, so the key is refused before it enters
            // the store.
            foreach (var key in new[] { "\ud800", "Gem\udc00Count", "GemCount\ud83d", "\ude00\ud83d" })
            {
                Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
                Assert.False(store.HasKey(key));
            }

            store.SetInt("Gem\ud83d\ude00", 2);
        }

        using var reopened = Open();
        Assert.Equal(2, reopened.GetInt("Gem\ud83d\ude00", 0));
        // Encoders commonly replace a lone surrogate with U+FFFD; finding that key would mean a
        // refused key had reached the file in altered form.
        Assert.False(reopened.HasKey("\ufffd"));
    }

    [Fact]
    public void A_file_that_turns_corrupt_while_running_is_replaced_by_what_the_store_knew()
    {
        using var expected = LoggedErrors.Expect("could not be read");
        File.WriteAllText(FilePath, "{\"HistoryScore\": 12}");
        using var store = Open();
        // The store already holds 12 from opening when the file is cut off. The error expected
        // below shows that the file is read again later, and the value in memory then has to stand
        // in for the unreadable one.
        File.WriteAllText(FilePath, "{\"HistoryScore\": ");
        using var log = CaptureLogSink.Attach();

        store.SetInt("GemCount", 5);
        Assert.True(store.Save());

        Assert.Single(log.Of(LogLevel.Error));
        Assert.Single(Directory.GetFiles(_folder, "*.corrupt-*"));
        using var reopened = Open();
        Assert.Equal(12, reopened.GetInt("HistoryScore", 0));
        Assert.Equal(5, reopened.GetInt("GemCount", 0));
    }

    [ReadOnlyFolderFact]
    public void A_read_only_folder_is_read_and_its_changes_stay_in_memory_until_it_can_be_written()
    {
        using var expected = LoggedErrors.Expect("could not be written");
        File.WriteAllText(FilePath, "{\"HistoryScore\": 12}");
        using var log = CaptureLogSink.Attach();
        ReadOnlyFolder.Make(_folder);
        // Declared outside the try because the store is used again once the folder is writable.
        // The finally block restores the folder even after a failed assertion, as Dispose has to
        // delete it.
        PreferenceFile store;
        try
        {
            store = Open();
            Assert.Equal(12, store.GetInt("HistoryScore", 0));
            store.SetInt("GemCount", 3);
            Assert.False(store.Save());
            store.SetInt("GemCount", 4);
            Assert.False(store.Save());
            Assert.Equal(4, store.GetInt("GemCount", 0));
        }
        finally
        {
            ReadOnlyFolder.Release(_folder);
        }

        // Two saves failed but one error is logged, so a lasting failure does not fill the log.
        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(FilePath, error.Message, StringComparison.Ordinal);
        using (store)
        {
            Assert.True(store.Save());
        }

        Assert.Contains(log.Of(LogLevel.Info), e => e.Message.Contains("again", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(_folder, "*.corrupt-*"));
        using var reopened = Open();
        Assert.Equal(12, reopened.GetInt("HistoryScore", 0));
        // The later value, 4, is written, although both it and the earlier 3 were set while the
        // folder was read-only.
        Assert.Equal(4, reopened.GetInt("GemCount", 0));
    }

    [Fact]
    public void Two_stores_on_one_folder_keep_each_other_s_keys()
    {
        using var first = Open();
        using var second = Open();
        first.SetInt("HistoryScore", 10);
        second.SetInt("GemCount", 5);
        // First writes a score of 10. Second opened before that, yet its save must keep the 10
        // beside its own 5. When first saves 11 it must in turn keep the 5, and it also takes that
        // key into memory, as the last assertion shows.
        first.Save();
        second.Save();
        first.SetInt("HistoryScore", 11);
        first.Save();

        using var third = Open();
        Assert.Equal(11, third.GetInt("HistoryScore", 0));
        Assert.Equal(5, third.GetInt("GemCount", 0));
        Assert.Equal(5, first.GetInt("GemCount", 0));
    }

    /// <summary>
    /// 0xC3 opens a two-byte UTF-8 sequence, and 0x28 is not a valid continuation byte. The bytes
    /// are spliced in because a u8 literal cannot hold invalid UTF-8.
    /// </summary>
    private static byte[] InvalidUtf8Key() => [.. "{\"HistoryScore\": 12, \""u8, 0xC3, 0x28, .. "\": 1}"u8];

    private string FilePath => Path.Combine(_folder, PreferenceFile.FileName);

    /// <summary>
    /// Ten minutes outlasts any test, so the timed flush cannot write in the background unless a
    /// test asks for a shorter delay.
    /// </summary>
    private PreferenceFile Open(TimeSpan? flushDelay = null) => new(_folder, flushDelay ?? TimeSpan.FromMinutes(10));
}
