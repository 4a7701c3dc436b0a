/*
 * Opens a bundle, checks its table of entries and hands out the bytes of single entries on
 * request. OpenFile makes the stream and passes it to Open, which has ReadTable turn the table
 * into entries before a reader exists, so no reader is built over a refused file. ReadTable walks
 * the table front to back through small helpers that end in Fill, which bounds each read and moves
 * a shared position on. Payload bytes are left alone until Read seeks to them; the calls to Read
 * share one stream and take turns under a lock.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stormdrop.Bundles.Format;

/// <summary>
/// Reads a plain bundle from a seekable stream. The whole table of entries is read and checked on
/// open, so a bundle that opens holds every entry's bytes where its table says; a truncated or
/// corrupt file throws <see cref="InvalidDataException"/> naming the file, never anything sized
/// by a length the file claims before that length was checked against the file.
/// </summary>
public sealed class BundleReader : IDisposable
{
    private readonly Stream _stream;
    /// <summary>
    /// Added to each entry's offset on a seek, because offsets count from the magic and not from
    /// the start of the stream.
    /// </summary>
    private readonly long _dataStart;
    private readonly bool _leaveOpen;
    private readonly Dictionary<string, BundleEntry> _byName;
    /// <summary>
    /// Guards the stream's position, which the calls to Read share.
    /// </summary>
    private readonly Lock _gate = new();

    /// <summary>
    /// ToDictionary throws on a repeated key; ReadTable has already refused repeated names under
    /// the same ordinal comparison, so it does not happen here.
    /// </summary>
    private BundleReader(Stream stream, long dataStart, bool leaveOpen, string fileName, List<BundleEntry> entries)
    {
        _stream = stream;
        _dataStart = dataStart;
        _leaveOpen = leaveOpen;
        FileName = fileName;
        Entries = entries;
        _byName = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    /// <summary>The name errors give: the stream's file path, or the name passed to <see cref="Open"/>.</summary>
    public string FileName { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Opens the bundle file at <paramref name="path"/>, its data starting <paramref name="dataStart"/> bytes in.</summary>
    public static BundleReader OpenFile(string path, long dataStart = 0)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        // When Open throws, no reader exists to own the stream, so it is closed here; otherwise
        // the file would stay open until finalization.
        try
        {
            return Open(stream, dataStart);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads the bundle whose magic is <paramref name="dataStart"/> bytes into <paramref name="stream"/>.
    /// The reader owns the stream unless <paramref name="leaveOpen"/>; <paramref name="name"/> names
    /// it in errors when it is not a file stream.
    /// </summary>
    public static BundleReader Open(Stream stream, long dataStart = 0, string? name = null, bool leaveOpen = false)
    {
        // A failure in here leaves the stream open whatever leaveOpen says; ownership passes only
        // with the returned reader. The stream's position is moved either way once the header has
        // been read.
        ArgumentNullException.ThrowIfNull(stream);
        var fileName = name ?? (stream as FileStream)?.Name ?? "bundle stream";
        if (!stream.CanSeek || !stream.CanRead)
        {
            throw new ArgumentException($"{fileName}: a bundle is read from a readable, seekable stream", nameof(stream));
        }
        ArgumentOutOfRangeException.ThrowIfNegative(dataStart);
        var entries = ReadTable(stream, dataStart, fileName);
        return new BundleReader(stream, dataStart, leaveOpen, fileName, entries);
    }

    /// <summary>
    /// Names match by exact ordinal comparison, so case counts. On false the entry is null in spite
    /// of its non-nullable type, so callers must test the result first.
    /// </summary>
    public bool TryGetEntry(string name, out BundleEntry entry)
    {
        if (_byName.TryGetValue(name, out var found))
        {
            entry = found;
            return true;
        }
        entry = null!;
        return false;
    }

    /// <summary>
    /// Returns a new array on each call, so the caller may change it without affecting later reads.
    /// </summary>
    public byte[] Read(BundleEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        // Records compare by value, so an entry passes when all its fields equal those in this
        // table, whichever object it is. This keeps an offset and length that ReadTable never
        // checked from reaching the seek below.
        if (!_byName.TryGetValue(entry.Name, out var own) || own != entry)
        {
            throw new ArgumentException($"{FileName}: the entry \"{entry.Name}\" is not one of this bundle's", nameof(entry));
        }
        // The table check bounds a length only by the file, which can be larger than the longest
        // array, so this comes before the allocation.
        if (entry.Length > Array.MaxLength)
        {
            throw new InvalidDataException($"{FileName}: entry \"{entry.Name}\" is {entry.Length} bytes, too long to read into memory");
        }
        var bytes = new byte[entry.Length];
        // The seek and the read must stay together: a second thread moving the position between
        // them would make this one return another entry's bytes.
        lock (_gate)
        {
            try
            {
                // With the data starting at 32 and an entry offset of 40, the read begins at byte
                // 72 of the stream.
                _stream.Position = _dataStart + entry.Offset;
                _stream.ReadExactly(bytes);
            }
            catch (EndOfStreamException e)
            {
                throw new InvalidDataException($"{FileName}: entry \"{entry.Name}\" ends past the end of the file (was it changed since it was opened?)", e);
            }
        }
        return bytes;
    }

    public void Dispose()
    {
        if (!_leaveOpen)
        {
            _stream.Dispose();
        }
    }

    /// <summary>
    /// Leaves the stream just after the table and returns the entries in file order.
    /// </summary>
    private static List<BundleEntry> ReadTable(Stream stream, long dataStart, string fileName)
    {
        // Bytes from the magic to the end of the stream, the limit for everything below. It is
        // negative when dataStart lies past the end, which gets its own message.
        var available = stream.Length - dataStart;
        if (available < BundleFormat.HeaderLength)
        {
            throw Corrupt(fileName, available < 0 ? "the file is shorter than its data offset" : "the file is shorter than a bundle header");
        }
        stream.Position = dataStart;
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        stream.ReadExactly(header);
        if (!header[..8].SequenceEqual(BundleFormat.Magic))
        {
            throw Corrupt(fileName, "it does not start with the bundle magic \"SDBUNDLE\"");
        }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (version != BundleFormat.Version)
        {
            throw Corrupt(fileName, $"format version {version}, this reader knows {BundleFormat.Version}");
        }
        // The header holds the magic in bytes 0 to 7, the version in 8 to 11 and this count in 12
        // to 15. For 100 available bytes the limit below is (100 - 16) / 20 = 4 entries, so a
        // count of 5 is refused.
        var count = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        // Every entry takes at least MinEntryLength bytes of the table, so a count the file cannot hold is refused before anything is allocated for it.
        if (count > (ulong)(available - BundleFormat.HeaderLength) / BundleFormat.MinEntryLength)
        {
            throw Corrupt(fileName, $"it claims {count} entries, more than its {available} bytes can hold");
        }

        var entries = new List<BundleEntry>((int)count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Counts from the magic, like the entry offsets, and must advance with the stream; once
        // the loop ends it is the length of the whole table.
        var position = (long)BundleFormat.HeaderLength;
        Span<byte> fixedPart = stackalloc byte[16];
        for (var i = 0; i < count; i++)
        {
            // The reads must follow the stored order: name length, name, kind, extension length,
            // extension, offset, length. BundleWriter writes the same order, so a change here
            // needs one there.
            var nameLength = ReadUInt16(stream, fileName, ref position, available, i);
            var name = DecodeName(ReadBytes(stream, fileName, nameLength, ref position, available, i), fileName, i);
            var kindByte = ReadByte(stream, fileName, ref position, available, i);
            if (!Enum.IsDefined((BundleEntryKind)kindByte))
            {
                throw Corrupt(fileName, $"entry {i} (\"{name}\") has the unknown kind {kindByte}");
            }
            var extensionLength = ReadByte(stream, fileName, ref position, available, i);
            var extensionBytes = ReadBytes(stream, fileName, extensionLength, ref position, available, i);
            if (extensionBytes.Any(b => b is < 0x20 or > 0x7E))
            {
                throw Corrupt(fileName, $"entry {i} (\"{name}\") has an extension that is not printable ASCII");
            }
            var extension = Encoding.ASCII.GetString(extensionBytes);
            Fill(stream, fileName, fixedPart, ref position, available, i);
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(fixedPart);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(fixedPart[8..]);
            // Compared without adding, so a length near 2^64 cannot wrap past the check.
            if (offset > (ulong)available || length > (ulong)available - offset)
            {
                throw Corrupt(fileName, $"entry {i} (\"{name}\") runs past the end of the file (offset {offset}, length {length}, file {available} bytes)");
            }
            if (!names.Add(name))
            {
                throw Corrupt(fileName, $"entry {i} repeats the name \"{name}\"");
            }
            entries.Add(new BundleEntry(name, (BundleEntryKind)kindByte, extension, (long)offset, (long)length));
        }
        // Needs a second pass because the table's end is known only after the last entry. A single
        // entry "a" with extension "png" makes a table of 16 + 20 + 1 + 3 = 40 bytes, so data at
        // offset 39 is refused and at 40 accepted. Empty entries have no bytes to overlap the
        // table and may point anywhere in the file.
        foreach (var entry in entries)
        {
            if (entry.Offset < position && entry.Length > 0)
            {
                throw Corrupt(fileName, $"entry \"{entry.Name}\" starts inside the table of entries");
            }
        }
        return entries;
    }

    /// <summary>
    /// The strict decoder throws on malformed bytes instead of substituting characters, which could
    /// make two different stored names equal. The empty-name error passes the catch below, since
    /// that takes only decoder failures.
    /// </summary>
    private static string DecodeName(byte[] bytes, string fileName, int index)
    {
        try
        {
            var name = BundleFormat.StrictUtf8.GetString(bytes);
            if (name.Length == 0)
            {
                throw Corrupt(fileName, $"entry {index} has an empty name");
            }
            return name;
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"{fileName}: corrupt bundle: entry {index} has a name that is not UTF-8", e);
        }
    }

    private static ushort ReadUInt16(Stream stream, string fileName, ref long position, long available, int index)
    {
        Span<byte> bytes = stackalloc byte[2];
        Fill(stream, fileName, bytes, ref position, available, index);
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes);
    }

    private static byte ReadByte(Stream stream, string fileName, ref long position, long available, int index)
    {
        Span<byte> bytes = stackalloc byte[1];
        Fill(stream, fileName, bytes, ref position, available, index);
        return bytes[0];
    }

    /// <summary>
    /// When the file is too short the array is cut to what remains. With length 300 and 10 bytes
    /// left, Fill reads those 10 and the comparison after it reports the truncation.
    /// </summary>
    private static byte[] ReadBytes(Stream stream, string fileName, int length, ref long position, long available, int index)
    {
        // At most 64 KiB (the lengths are 16 or 8 bits), and checked against the file first.
        var bytes = new byte[Math.Min(length, Math.Max(0, available - position))];
        Fill(stream, fileName, bytes, ref position, available, index);
        if (bytes.Length < length)
        {
            throw Truncated(fileName, index);
        }
        return bytes;
    }

    /// <summary>
    /// Fills the whole buffer or throws, and advances position only after a full read, so the next
    /// bounds check starts from the true place in the table.
    /// </summary>
    private static void Fill(Stream stream, string fileName, Span<byte> buffer, ref long position, long available, int index)
    {
        if (buffer.Length > available - position)
        {
            throw Truncated(fileName, index);
        }
        // Reached when the stream gives fewer bytes than its Length promised, for instance after
        // the file shrank; the caller then still sees InvalidDataException.
        try
        {
            stream.ReadExactly(buffer);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"{fileName}: truncated bundle: the table of entries ends inside entry {index}", e);
        }
        position += buffer.Length;
    }

    private static InvalidDataException Truncated(string fileName, int index) =>
        new($"{fileName}: truncated bundle: the table of entries ends inside entry {index}");

    private static InvalidDataException Corrupt(string fileName, string why) => new($"{fileName}: corrupt bundle: {why}");
}
