using System.Text;
using Stormdrop.Bundles.Loading;

namespace Stormdrop.Bundles;

/// <summary>A raw file of a package, read whole; awaiting the handle waits for the read.</summary>
public sealed class RawFileHandle
{
    private readonly BundleOperation _operation;
    private readonly RawFileLoadOperation? _load;
    private string? _text;

    internal RawFileHandle(RawFileLoadOperation load)
    {
        _operation = load;
        _load = load;
    }

    internal RawFileHandle(string error)
    {
        _operation = new FailedOperation(error);
    }

    public OperationStatus Status => _operation.Status;

    public string? LastError => _operation.Error;

    public float Progress => _operation.Progress;

    public bool IsDone => _operation.IsDone;

    /// <summary>Until <see cref="Release"/>.</summary>
    public bool IsValid { get; private set; } = true;

    public BundleAwaiter GetAwaiter() => _operation.GetAwaiter();

    /// <summary>The file as UTF-8 text; null unless it has been read and the handle is valid.</summary>
    public string? GetRawFileText() => GetRawFileData() is { } bytes ? _text ??= Encoding.UTF8.GetString(bytes) : null;

    /// <summary>The file's bytes; null unless it has been read and the handle is valid.</summary>
    public byte[]? GetRawFileData() => IsValid && Status == OperationStatus.Succeeded ? _load?.Bytes : null;

    /// <summary>Drops the bytes; a second call does nothing.</summary>
    public void Release()
    {
        if (!IsValid)
        {
            return;
        }

        IsValid = false;
        _text = null;
        _load?.Release();
    }
}
