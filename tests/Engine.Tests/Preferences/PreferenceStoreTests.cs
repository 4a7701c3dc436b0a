/*
 * Runs the static PreferenceStore on a data folder that cannot be created and checks that values
 * live on in memory while saving fails. The store and DataFolder.Path are shared by the whole
 * process, so Dispose closes the store and restores the default folder before it deletes the
 * temporary one.
 */
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Tests.Preferences;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("stormdrop-prefs-").FullName;

    public void Dispose()
    {
        // The test closes the store itself at its end; this call covers a test that failed before
        // getting there.
        PreferenceStore.Close();
        DataFolder.ResetToDefault();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_keeps_every_call_working_in_memory_with_clear_errors()
    {
        using var expected = LoggedErrors.Expect("could not be written");
        // Works for root too: nobody can make a folder inside a file.
        var blocker = Path.Combine(_root, "a-file");
        File.WriteAllText(blocker, string.Empty);
        DataFolder.Path = Path.Combine(blocker, "stormdrop");
        using var log = CaptureLogSink.Attach();

        Assert.Equal(0, PreferenceStore.GetInt("GemCount"));
        PreferenceStore.SetInt("GemCount", 5);
        PreferenceStore.SetInt("HistoryScore", 9);
        PreferenceStore.DeleteKey("HistoryScore");
        Assert.False(PreferenceStore.Save());
        Assert.False(PreferenceStore.Save());
        Assert.Equal(5, PreferenceStore.GetInt("GemCount"));
        Assert.False(PreferenceStore.HasKey("HistoryScore"));

        // Two failed saves yield a single error, so a repeated failure does not flood the log.
        var error = Assert.Single(log.Of(LogLevel.Error));
        Assert.Contains(DataFolder.Path, error.Message, StringComparison.Ordinal);

        // The change to GemCount is still unsaved at this point, so closing adds the second error,
        // at index 1.
        PreferenceStore.Close();
        Assert.Equal(2, log.Of(LogLevel.Error).Count);
        Assert.Contains("lost", log.Of(LogLevel.Error)[1].Message, StringComparison.Ordinal);
    }
}
