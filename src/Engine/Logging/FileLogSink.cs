namespace Stormdrop.Engine.Logging;

/// <summary>Appends entries to a text file, flushing each one so a crash loses no line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();

    public FileLogSink(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            AutoFlush = true,
        };
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens the log file "logs/<paramref name="fileName"/>" in the data folder and attaches it to the log.</summary>
    public static FileLogSink AttachInDataFolder(string fileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        var sink = new FileLogSink(Storage.DataFolder.Combine(System.IO.Path.Combine("logs", fileName)));
        Log.AddSink(sink);
        return sink;
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            _writer.WriteLine(entry.ToString());
        }
    }

    /// <summary>Detaches the sink from the log, if attached, and closes the file.</summary>
    public void Dispose()
    {
        Log.RemoveSink(this);
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
