/*
 * Gathers entries in memory and lays them out as header, table and payloads, the layout
 * BundleReader reads. Add checks each entry against the limits of the table's fields, so ToArray
 * can size the file exactly and write it in one pass with two cursors, one in the table and one in
 * the payloads. The overload with a form passes that result to BundleScramble. Entries keep the
 * order in which they were added.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stormdrop.Bundles.Format;

/// <summary>Collects entries and writes them as a bundle file, plain or in a scrambled form.</summary>
public sealed class BundleWriter
{
    private readonly List<(string Name, BundleEntryKind Kind, string Extension, ReadOnlyMemory<byte> Data)> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>
    /// The name is reserved only after the other checks pass, so a refused entry leaves the writer
    /// as it was. The data is referenced, not copied: it must stay unchanged until ToArray has run.
    /// </summary>
    public void Add(string name, BundleEntryKind kind, string extension, ReadOnlyMemory<byte> data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(extension);
        // The table stores the name's length in 16 bits. A character takes at most 3 bytes in
        // UTF-8, so a name over the limit has more than 21,000 characters and the 40-character
        // slice in the message fits.
        if (BundleFormat.StrictUtf8.GetByteCount(name) > ushort.MaxValue)
        {
            throw new ArgumentException($"the entry name \"{name[..40]}...\" is longer than {ushort.MaxValue} bytes", nameof(name));
        }
        // Printable ASCII is one byte per character, which lets ToArray use the string's length as
        // the stored length.
        if (extension.Length > byte.MaxValue || extension.Any(c => c is < ' ' or > '~'))
        {
            throw new ArgumentException($"the extension \"{extension}\" is not printable ASCII of at most {byte.MaxValue} characters", nameof(extension));
        }
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a bundle entry kind");
        }
        if (!_names.Add(name))
        {
            throw new ArgumentException($"the bundle already has an entry named \"{name}\"", nameof(name));
        }
        _entries.Add((name, kind, extension, data));
    }

    /// <summary>The plain bundle file.</summary>
    public byte[] ToArray()
    {
        var tableLength = BundleFormat.HeaderLength
            + _entries.Sum(e => BundleFormat.MinEntryLength + BundleFormat.StrictUtf8.GetByteCount(e.Name) + e.Extension.Length);
        // Summed as long, so that large payloads reach the size check below instead of overflowing
        // an int.
        var total = tableLength + _entries.Sum(e => (long)e.Data.Length);
        if (total > Array.MaxLength)
        {
            throw new InvalidOperationException($"a bundle of {total} bytes does not fit in memory; split the assets over more bundles");
        }
        var file = new byte[total];
        var span = file.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)_entries.Count);
        var position = BundleFormat.HeaderLength;
        // Payloads start right after the table: one entry "a" with extension "png" puts its data
        // at 16 + 20 + 1 + 3 = 40.
        var payload = (long)tableLength;
        foreach (var (name, kind, extension, data) in _entries)
        {
            // The name goes two bytes ahead, and its length, known once it is encoded, is then put
            // in the gap.
            var nameLength = BundleFormat.StrictUtf8.GetBytes(name, span[(position + 2)..]);
            BinaryPrimitives.WriteUInt16LittleEndian(span[position..], (ushort)nameLength);
            position += 2 + nameLength;
            span[position++] = (byte)kind;
            span[position++] = (byte)extension.Length;
            position += Encoding.ASCII.GetBytes(extension, span[position..]);
            BinaryPrimitives.WriteUInt64LittleEndian(span[position..], (ulong)payload);
            BinaryPrimitives.WriteUInt64LittleEndian(span[(position + 8)..], (ulong)data.Length);
            position += 16;
            data.Span.CopyTo(span[(int)payload..]);
            // Payloads follow each other without padding, so an empty entry gets the same offset
            // as the one after it.
            payload += data.Length;
        }
        return file;
    }

    /// <summary>The bundle file as stored in <paramref name="form"/>; <paramref name="bundleName"/> seeds the offset form's prefix.</summary>
    public byte[] ToArray(ScrambleForm form, string bundleName) => BundleScramble.Apply(ToArray(), form, bundleName);
}
