using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Preferences;

/// <summary>
/// Persistent 32-bit integers by text key, in the data folder. A change reaches the disk within
/// <see cref="FlushDelay"/>, on <see cref="Save"/>, and when the process exits. A file that cannot
/// be read is moved aside with an error log and the store starts empty. No call waits on the disk or
/// throws for it: a write that fails is logged and retried, and the values stay in memory meanwhile.
/// </summary>
public static class PreferenceStore
{
    private static readonly Lock Gate = new();
    private static PreferenceFile? _file;

    static PreferenceStore() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => Close();

    /// <summary>How long a change may wait in memory before it is written.</summary>
    public static TimeSpan FlushDelay { get; } = TimeSpan.FromMilliseconds(200);

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    /// <exception cref="ArgumentException">The key has an unpaired surrogate, which the file cannot hold.</exception>
    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    /// <summary>
    /// Writes pending changes now. False when they could not be written within a couple of frames (the
    /// lock is busy, or the folder cannot be written): they stay pending and are retried in the background.
    /// </summary>
    public static bool Save() => Current.Save();

    /// <summary>Writes pending changes and lets go of the file; the next use opens the data folder's file again.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static PreferenceFile Current
    {
        get
        {
            lock (Gate)
            {
                var folder = DataFolder.Path;
                if (_file is null || !string.Equals(_file.Folder, folder, StringComparison.Ordinal))
                {
                    _file?.Dispose();
                    _file = new PreferenceFile(folder, FlushDelay);
                }

                return _file;
            }
        }
    }
}
