using System.Text;
using Stormdrop.Bundles.Loading;

namespace Stormdrop.Bundles;

/// <summary>A raw file of a package, read whole; awaiting the handle waits for the read.</summary>
public sealed class RawFileHandle : BundleHandle
{
    private readonly RawFileLoadOperation? _load;
    private string? _text;

    internal RawFileHandle(RawFileLoadOperation load)
        : base(load)
    {
        _load = load;
    }

    internal RawFileHandle(string error)
        : base(new FailedOperation(error))
    {
    }

    /// <summary>The file as UTF-8 text; null unless it has been read and the handle is valid.</summary>
    public string? GetRawFileText() => GetRawFileData() is { } bytes ? _text ??= Encoding.UTF8.GetString(bytes) : null;

    /// <summary>The file's bytes; null unless it has been read and the handle is valid.</summary>
    public byte[]? GetRawFileData() => IsValid && Status == OperationStatus.Succeeded ? _load?.Bytes : null;

    /// <summary>Drops the bytes.</summary>
    private protected override void OnRelease()
    {
        _text = null;
        _load?.Release();
    }
}
