using System.Text;

namespace Stormdrop.Engine.Resources;

/// <summary>A text or binary file from the resource store.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        _bytes = bytes;
    }

    public override string Name
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ReadOnlySpan<byte> Bytes => _bytes;

    /// <summary>The bytes read as UTF-8 text.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_bytes);

    public override string ToString() => Name;

    /// <summary>A text asset of its own; it shares the bytes, which never change.</summary>
    internal override EngineObject CopyAsset() => new TextAsset(Name, _bytes);

    private protected override void MarkForDestroy() => IsDestroyed = true;
}
