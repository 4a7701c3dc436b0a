using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Storage;

namespace Stormdrop.Engine.Preferences;

/// <summary>
/// The preference file of one data folder: 32-bit integers by key, kept in memory and written to
/// disk a short delay after a change (and on <see cref="Save"/> and at exit). Every write takes the
/// folder's lock file, reads what is on disk, applies this process's changes on top, and replaces
/// the file atomically (temporary file, flush, rename): a killed process loses at most its
/// unwritten changes, never the file, and two processes on one folder keep each other's keys.
/// Reads never touch the disk or the lock, and a write that fails (a busy lock, a folder that
/// cannot be written) is logged and retried while the values stay in memory: the game never waits
/// on the file nor sees its errors.
/// </summary>
internal sealed class PreferenceFile : IDisposable
{
    public const string FileName = "preferences.json";
    public const string LockFileName = "preferences.lock";

    // A save on the game's thread waits this long for a save in progress and again for the lock, then
    // leaves the work to the background, which may wait longer.
    private static readonly TimeSpan ForegroundLockWait = TimeSpan.FromMilliseconds(15);
    private static readonly TimeSpan BackgroundLockWait = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan ExitLockWait = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan LongestRetryDelay = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan DefaultLockPatience = TimeSpan.FromSeconds(5);

    private readonly Lock _gate = new();
    private readonly Lock _writeGate = new();
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int?> _changes = new(StringComparer.Ordinal);
    private readonly Timer _timer;
    private readonly TimeSpan _flushDelay;
    private readonly TimeSpan _lockPatience;
    private bool _flushPending;
    private bool _disposed;

    // The saves that failed in a row; guarded by _writeGate.
    private int _failedSaves;
    private DateTime _failingSince;
    private bool _failureLogged;

    /// <param name="lockPatience">How long saves may find the lock busy before that is logged as an error.</param>
    public PreferenceFile(string folder, TimeSpan flushDelay, TimeSpan? lockPatience = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        _flushDelay = flushDelay;
        _lockPatience = lockPatience ?? DefaultLockPatience;
        _timer = new Timer(static state => ((PreferenceFile)state!).FlushFromTimer(), this, Timeout.Infinite, Timeout.Infinite);
        Open();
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

    /// <exception cref="ArgumentException">The key has an unpaired surrogate, which the file cannot hold.</exception>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsWellFormed(key))
        {
            throw new ArgumentException("A preference key must be well-formed text; this one has an unpaired surrogate, which the preference file cannot hold.", nameof(key));
        }

        lock (_gate)
        {
            _values[key] = value;
            _changes[key] = value;
            ScheduleFlush(_flushDelay);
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
                ScheduleFlush(_flushDelay);
            }
        }
    }

    /// <summary>
    /// Writes the pending changes now, giving up on a busy lock within a couple of frames. Returns
    /// false when they could not be written: they stay in memory and are retried in the background.
    /// </summary>
    public bool Save()
    {
        if (!_writeGate.TryEnter(ForegroundLockWait))
        {
            RetryLater();
            return false;
        }

        try
        {
            return Attempt(ForegroundLockWait);
        }
        finally
        {
            _writeGate.Exit();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _timer.Dispose();
        lock (_writeGate)
        {
            if (TryFlush(ExitLockWait) is { } failure)
            {
                int lost;
                lock (_gate)
                {
                    lost = _changes.Count;
                }

                Log.Error($"The preferences could not be written to {FilePath} before closing ({failure.Reason}); {lost} unsaved changes are lost.");
            }
        }
    }

    private static bool IsWellFormed(string key)
    {
        for (var i = 0; i < key.Length; i++)
        {
            if (char.IsHighSurrogate(key[i]) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(key[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Reads the file without waiting for the lock: writers replace it by renames, so it is always whole.</summary>
    private void Open()
    {
        var readable = TryReadDisk(_values, out var problem);
        FileStream? fileLock = null;
        try
        {
            fileLock = TryAcquireLock(TimeSpan.Zero);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written is reported by the first save that needs it.
        }

        if (fileLock is null)
        {
            if (!readable)
            {
                _values.Clear();
                Log.Error($"The preference file {FilePath} could not be read ({problem}); the preferences start empty and the file is moved aside at the next write.");
            }

            return;
        }

        using (fileLock)
        {
            RemoveLeftovers();
            // Another process may have replaced the unreadable file since it was read.
            if (!readable && !TryReadDisk(_values, out problem))
            {
                _values.Clear();
                try
                {
                    MoveAside(problem);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"The preference file {FilePath} could not be read ({problem}) nor moved aside ({e.Message}); the preferences start empty.", e);
                }
            }
        }
    }

    private void ScheduleFlush(TimeSpan delay)
    {
        if (!_flushPending && !_disposed)
        {
            _flushPending = true;
            _timer.Change(delay, Timeout.InfiniteTimeSpan);
        }
    }

    private void RetryLater()
    {
        var doublings = Math.Clamp(Volatile.Read(ref _failedSaves) - 1, 0, 16);
        var delay = TimeSpan.FromTicks(Math.Min(_flushDelay.Ticks << doublings, LongestRetryDelay.Ticks));
        lock (_gate)
        {
            if (_changes.Count > 0)
            {
                ScheduleFlush(delay);
            }
        }
    }

    private void FlushFromTimer()
    {
        lock (_gate)
        {
            _flushPending = false;
            if (_disposed)
            {
                return;
            }
        }

        lock (_writeGate)
        {
            Attempt(BackgroundLockWait);
        }
    }

    /// <summary>A save while running; the caller holds <see cref="_writeGate"/>. A failure is noted, logged when due, and retried later.</summary>
    private bool Attempt(TimeSpan lockWait)
    {
        if (TryFlush(lockWait) is not { } failure)
        {
            if (_failureLogged)
            {
                Log.Info($"The preferences were written to {FilePath} again.");
            }

            _failedSaves = 0;
            _failureLogged = false;
            return true;
        }

        NoteFailure(failure);
        RetryLater();
        return false;
    }

    /// <summary>Writes the pending changes; the caller holds <see cref="_writeGate"/>. Null when they are on disk.</summary>
    private SaveFailure? TryFlush(TimeSpan lockWait)
    {
        Dictionary<string, int?> pending;
        lock (_gate)
        {
            if (_changes.Count == 0)
            {
                return null;
            }

            pending = new Dictionary<string, int?>(_changes, StringComparer.Ordinal);
        }

        Dictionary<string, int> merged;
        try
        {
            if (!TryWrite(pending, lockWait, out merged))
            {
                return new SaveFailure($"another process holds {Path.Combine(Folder, LockFileName)}", null, LockBusy: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SaveFailure(e.Message, e, LockBusy: false);
        }

        lock (_gate)
        {
            // Changes made while the file was written stay pending and are shown on top of the disk's values.
            foreach (var (key, value) in pending)
            {
                if (_changes.TryGetValue(key, out var current) && current == value)
                {
                    _changes.Remove(key);
                }
            }

            _values.Clear();
            foreach (var (key, value) in merged)
            {
                _values[key] = value;
            }

            ApplyChanges(_values, _changes);

            if (_changes.Count > 0)
            {
                ScheduleFlush(_flushDelay);
            }
        }

        return null;
    }

    /// <summary>Merges <paramref name="pending"/> into the file under the lock; false when the lock stayed busy.</summary>
    private bool TryWrite(Dictionary<string, int?> pending, TimeSpan lockWait, out Dictionary<string, int> merged)
    {
        merged = new Dictionary<string, int>(StringComparer.Ordinal);
        Directory.CreateDirectory(Folder);
        using var fileLock = TryAcquireLock(lockWait);
        if (fileLock is null)
        {
            return false;
        }

        if (!TryReadDisk(merged, out var problem))
        {
            // Moved aside before anything replaces it; when it cannot be moved, this save fails.
            MoveAside(problem);
            // The file is gone: what this process last knew is the best there is.
            merged.Clear();
            lock (_gate)
            {
                foreach (var (key, value) in _values)
                {
                    merged[key] = value;
                }
            }
        }

        ApplyChanges(merged, pending);

        WriteAtomically(merged);
        return true;
    }

    /// <summary>Sets and removes the keys as <paramref name="changes"/> say: a null value is a removal.</summary>
    private static void ApplyChanges(Dictionary<string, int> values, Dictionary<string, int?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is { } set)
            {
                values[key] = set;
            }
            else
            {
                values.Remove(key);
            }
        }
    }

    private void NoteFailure(SaveFailure failure)
    {
        var now = DateTime.UtcNow;
        if (_failedSaves++ == 0)
        {
            _failingSince = now;
        }

        // Another process's write holds the lock for a moment now and then; that is not an error.
        if (_failureLogged || (failure.LockBusy && now - _failingSince < _lockPatience))
        {
            return;
        }

        _failureLogged = true;
        var message = $"The preferences could not be written to {FilePath} ({failure.Reason}); they are kept in memory and the write is retried.";
        if (failure.Cause is null)
        {
            Log.Error(message);
        }
        else
        {
            Log.Error(message, failure.Cause);
        }
    }

    /// <summary>The folder's lock, or null when another process kept it for all of <paramref name="wait"/>.</summary>
    private FileStream? TryAcquireLock(TimeSpan wait)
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
            catch (IOException e) when (e.GetType() == typeof(IOException))
            {
                if (clock.Elapsed >= wait)
                {
                    return null;
                }

                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Temporary files of writers that were killed before their rename; never the real file.</summary>
    private void RemoveLeftovers()
    {
        foreach (var leftover in AtomicFile.LeftoversOf(FilePath))
        {
            try
            {
                File.Delete(leftover);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove the leftover {leftover}: {e.Message}");
            }
        }
    }

    /// <summary>Reads the file into <paramref name="values"/>; a missing file or folder reads as empty.</summary>
    private bool TryReadDisk(Dictionary<string, int> values, out string problem)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = string.Empty;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }

        return TryParse(bytes, values, out problem);
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, int> values, out string problem)
    {
        // Editors may save the file with a byte-order mark; the JSON parser does not skip it.
        var content = bytes.AsMemory();
        if (content.Span.StartsWith(Encoding.UTF8.Preamble))
        {
            content = content[Encoding.UTF8.Preamble.Length..];
        }

        try
        {
            using var document = JsonDocument.Parse(content);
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
        catch (InvalidOperationException e)
        {
            // A key that is not valid text: invalid UTF-8, or an escaped unpaired surrogate.
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Moves the unreadable file aside with an error log; throws when it cannot be moved.</summary>
    private void MoveAside(string problem)
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        File.Move(FilePath, aside, overwrite: true);
        Log.Error($"The preference file {FilePath} could not be read ({problem}); it was moved to {aside} and the preferences start empty.");
    }

    private void WriteAtomically(Dictionary<string, int> values) => AtomicFile.Write(FilePath, stream =>
    {
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            writer.WriteNumber(key, values[key]);
        }

        writer.WriteEndObject();
    });

    private sealed record SaveFailure(string Reason, Exception? Cause, bool LockBusy);
}
