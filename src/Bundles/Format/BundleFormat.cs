using System.Text;

namespace Stormdrop.Bundles.Format;

/// <summary>The fixed parts of the bundle file layout, shared by the reader and the writer.</summary>
internal static class BundleFormat
{
    public static ReadOnlySpan<byte> Magic => "SDBUNDLE"u8;

    public const uint Version = 1;

    /// <summary>Magic, version and entry count.</summary>
    public const int HeaderLength = 16;

    /// <summary>An entry with an empty name and extension: name length, kind, extension length, offset, length.</summary>
    public const int MinEntryLength = 2 + 1 + 1 + 8 + 8;

    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
