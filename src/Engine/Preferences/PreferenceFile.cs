using System.Diagnostics;
using System.Text.Json;
using Stormdrop.Engine.Logging;

namespace Stormdrop.Engine.Preferences;

/// <summary>
/// The preference file of one data folder: 32-bit integers by key, kept in memory and written to
/// disk a short delay after a change (and on <see cref="Save"/> and at exit). Every write takes the
/// folder's lock file, reads what is on disk, applies this process's changes on top, and replaces
/// the file atomically (temporary file, flush, rename): a killed process loses at most its
/// unwritten changes, never the file, and two processes on one folder keep each other's keys.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    public const string FileName = "preferences.json";
    public const string LockFileName = "preferences.lock";

    private static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(5);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int?> _changes = new(StringComparer.Ordinal);
    private readonly Timer _timer;
    private readonly TimeSpan _flushDelay;
    private bool _flushPending;
    private bool _disposed;

    public PreferenceFile(string folder, TimeSpan flushDelay)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _flushDelay = flushDelay;
        _timer = new Timer(static state => ((PreferenceFile)state!).FlushFromTimer(), this, Timeout.Infinite, Timeout.Infinite);
        Directory.CreateDirectory(Folder);
        lock (_gate)
        {
            using var fileLock = AcquireLock();
            ReadDiskInto(_values);
        }
    }

    public string Folder { get; }

    public string FilePath { get; }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _changes[key] = value;
            ScheduleFlush();
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.Remove(key))
            {
                _changes[key] = null;
                ScheduleFlush();
            }
        }
    }

    /// <summary>Writes the pending changes now.</summary>
    public void Save()
    {
        lock (_gate)
        {
            _flushPending = false;
            if (_changes.Count == 0)
            {
                return;
            }

            using var fileLock = AcquireLock();
            var merged = new Dictionary<string, int>(StringComparer.Ordinal);
            ReadDiskInto(merged);
            foreach (var (key, value) in _changes)
            {
                if (value is { } set)
                {
                    merged[key] = set;
                }
                else
                {
                    merged.Remove(key);
                }
            }

            WriteAtomically(merged);
            _changes.Clear();
            _values.Clear();
            foreach (var (key, value) in merged)
            {
                _values[key] = value;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _timer.Dispose();
        TrySave();
    }

    /// <summary>Saves, logging instead of throwing; the changes stay pending for the next try.</summary>
    public bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            Log.Error($"The preferences could not be written to {FilePath}: {e.Message}", e);
            return false;
        }
    }

    private void ScheduleFlush()
    {
        if (!_flushPending && !_disposed)
        {
            _flushPending = true;
            _timer.Change(_flushDelay, Timeout.InfiniteTimeSpan);
        }
    }

    private void FlushFromTimer()
    {
        if (!TrySave())
        {
            lock (_gate)
            {
                ScheduleFlush();
            }
        }
    }

    private FileStream AcquireLock()
    {
        // An exclusive open of the lock file is an OS lock, released even when the holder is killed.
        var path = Path.Combine(Folder, LockFileName);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (clock.Elapsed < LockTimeout)
            {
                Thread.Sleep(5);
            }
            catch (IOException e)
            {
                throw new TimeoutException($"Another process has held {path} for more than {LockTimeout.TotalSeconds} seconds.", e);
            }
        }
    }

    private void ReadDiskInto(Dictionary<string, int> values)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
            return;
        }

        if (!TryParse(bytes, values, out var problem))
        {
            values.Clear();
            MoveAside(problem);
        }
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, int> values, out string problem)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                {
                    problem = $"the value of \"{property.Name}\" is not a 32-bit integer";
                    return false;
                }

                values[property.Name] = value;
            }

            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private void MoveAside(string problem)
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            Log.Error($"The preference file {FilePath} could not be read ({problem}); it was moved to {aside} and the preferences start empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preference file {FilePath} could not be read ({problem}) nor moved aside ({e.Message}); the preferences start empty.", e);
        }
    }

    private void WriteAtomically(Dictionary<string, int> values)
    {
        var temporary = $"{FilePath}.{Environment.ProcessId}.tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                var keys = new List<string>(values.Keys);
                keys.Sort(StringComparer.Ordinal);
                foreach (var key in keys)
                {
                    writer.WriteNumber(key, values[key]);
                }

                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, FilePath, overwrite: true);
    }
}
