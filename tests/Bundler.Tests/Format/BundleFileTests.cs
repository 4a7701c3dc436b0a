/*
 * Checks the bundle format by writing bundles with BundleWriter, opening them with BundleReader
 * and comparing what comes back. The plain layout is checked byte by byte, and then bundles are
 * cut short or altered in place to see that they are refused with an InvalidDataException naming
 * the file. The scrambled forms are compared with the plain bytes and undone again, once through
 * XorStream while the reader pulls data. Sample and TwoEntries build a new array on each call, so
 * a test may change its copy. The field constants are positions inside the TwoEntries bundle and
 * must move with its contents.
 */
using System.Buffers.Binary;
using System.Text;
using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundler.Tests.Format;

public sealed class BundleFileTests
{
    private static byte[] Sample()
    {
        // The four entries cover different edges: a name with '#', a name outside ASCII, data
        // longer than 256 bytes, and an entry with neither extension nor data.
        var writer = new BundleWriter();
        writer.Add("sprites/hero", BundleEntryKind.Atlas, ".json", "{\"frames\":[]}"u8.ToArray());
        writer.Add("sprites/hero#image", BundleEntryKind.AtlasImage, ".png", new byte[] { 0x89, 0x50, 0x4E, 0x47 });
        // The name has 10 characters but 12 UTF-8 bytes, so a length counted in characters would
        // break the table. The cast wraps at 256, so the 300 bytes run 0 to 255 and then 0 to 43.
        writer.Add("sounds/ünï", BundleEntryKind.Audio, ".wav", Enumerable.Range(0, 300).Select(i => (byte)i).ToArray());
        writer.Add("empty", BundleEntryKind.Raw, "", Array.Empty<byte>());
        return writer.ToArray();
    }

    [Fact]
    public void Entries_round_trip_with_their_names_kinds_extensions_and_bytes()
    {
        using var reader = BundleReader.Open(new MemoryStream(Sample()), name: "sample.bundle");

        // Entries must come back in the order they were added, not sorted by name.
        Assert.Equal(["sprites/hero", "sprites/hero#image", "sounds/ünï", "empty"], reader.Entries.Select(e => e.Name));
        Assert.Equal([BundleEntryKind.Atlas, BundleEntryKind.AtlasImage, BundleEntryKind.Audio, BundleEntryKind.Raw], reader.Entries.Select(e => e.Kind));
        Assert.Equal([".json", ".png", ".wav", ""], reader.Entries.Select(e => e.Extension));
        Assert.True(reader.TryGetEntry("sounds/ünï", out var sound));
        Assert.Equal(Enumerable.Range(0, 300).Select(i => (byte)i), reader.Read(sound));
        Assert.True(reader.TryGetEntry("sprites/hero", out var descriptor));
        Assert.Equal("{\"frames\":[]}", Encoding.UTF8.GetString(reader.Read(descriptor)));
        Assert.True(reader.TryGetEntry("empty", out var empty));
        Assert.Empty(reader.Read(empty));
        // Lookup is case-sensitive: only the capital H differs from a stored name.
        Assert.False(reader.TryGetEntry("sprites/Hero", out _));
    }

    [Fact]
    public void The_header_and_table_are_laid_out_little_endian_with_offsets_from_the_magic()
    {
        var writer = new BundleWriter();
        // With a one-byte name and a four-byte extension, the table entry takes 2 + 1 + 1 + 1 + 4
        // + 8 + 8 = 25 bytes. After the 16-byte header the data therefore starts at 41, as
        // asserted below.
        writer.Add("a", BundleEntryKind.Texture, ".png", new byte[] { 7, 8, 9 });
        var file = writer.ToArray();

        Assert.Equal("SDBUNDLE"u8.ToArray(), file[..8]);
        // Format version at 8, then the entry count at 12, both four bytes wide.
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8)));
        Assert.Equal(1u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(16)));
        Assert.Equal((byte)'a', file[18]);
        // The kind is stored as one byte, so the numeric value of Texture is part of the format;
        // renumbering the enum would make existing bundles unreadable.
        Assert.Equal(1, file[19]);
        Assert.Equal(4, file[20]);
        Assert.Equal(".png"u8.ToArray(), file[21..25]);
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(25));
        Assert.Equal(3ul, BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(33)));
        Assert.Equal(41ul, offset);
        Assert.Equal(new byte[] { 7, 8, 9 }, file[41..]);
    }

    [Fact]
    public void A_bundle_read_from_an_offset_ignores_the_bytes_before_it()
    {
        var stored = new BundleWriter();
        stored.Add("raw/one", BundleEntryKind.Raw, ".txt", "one"u8.ToArray());
        var bytes = stored.ToArray(ScrambleForm.Offset, "main_raw.bundle");

        // The second argument is where the magic starts in the stream. Stored offsets count from
        // the magic, so the reader has to add this prefix length each time it fetches data.
        using var reader = BundleReader.Open(new MemoryStream(bytes), BundleScramble.OffsetPrefixLength);

        Assert.Equal("one"u8.ToArray(), reader.Read(reader.Entries[0]));
    }

    [Fact]
    public void Both_scrambled_forms_wrap_the_whole_plain_file_as_the_decryption_services_expect()
    {
        var writer = new BundleWriter();
        writer.Add("a", BundleEntryKind.Raw, ".bytes", Enumerable.Range(0, 64).Select(i => (byte)i).ToArray());
        var plain = writer.ToArray();

        var offset = writer.ToArray(ScrambleForm.Offset, "main_a.bundle");
        Assert.Equal(BundleScramble.OffsetPrefixLength + plain.Length, offset.Length);
        Assert.Equal(32, BundleScramble.OffsetPrefixLength);
        // The prefix is put in front and the plain file follows unchanged, so its table offsets
        // need no rewriting.
        Assert.Equal(plain, offset[BundleScramble.OffsetPrefixLength..]);
        // The prefix must not look like a bundle, or opening the file at position 0 would get past
        // the magic check.
        Assert.NotEqual("SDBUNDLE"u8.ToArray(), offset[..8]);

        var xor = writer.ToArray(ScrambleForm.Xor, "main_a.bundle");
        Assert.Equal(plain.Length, xor.Length);
        // One key byte is applied at every position, header and table included. That keeps the
        // length equal and lets any part be undone without knowing its position.
        Assert.All(Enumerable.Range(0, plain.Length), i => Assert.Equal((byte)(plain[i] ^ BundleScramble.XorKey), xor[i]));
        // A key of zero would satisfy the loop above while leaving the file plain.
        Assert.NotEqual(0, BundleScramble.XorKey);

        using var reader = BundleReader.Open(new XorStream(new MemoryStream(xor)), name: "xor.bundle");
        Assert.Equal(Enumerable.Range(0, 64).Select(i => (byte)i), reader.Read(reader.Entries[0]));
        Assert.Equal(plain, BundleScramble.Unscramble(xor, ScrambleForm.Xor, "x"));
        Assert.Equal(plain, BundleScramble.Unscramble(offset, ScrambleForm.Offset, "x"));
    }

    [Fact]
    public void Every_truncation_of_a_bundle_is_refused_when_it_opens()
    {
        var file = Sample();
        // Runs from the empty file to one missing only its last byte. Since Open itself must
        // throw, it has to compare each entry's range with the stream length before any data is
        // read.
        for (var length = 0; length < file.Length; length++)
        {
            var error = Assert.Throws<InvalidDataException>(() => BundleReader.Open(new MemoryStream(file[..length]), name: "cut.bundle"));
            Assert.StartsWith("cut.bundle: ", error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each row holds a label, an in-place edit of the TwoEntries bytes, and a fragment the error
    /// must contain. The overflow row guards against adding offset and length unchecked: with an
    /// offset of 66, where the table ends, 66 + (2^64 - 1) wraps to 65 and would seem to fit in the
    /// 77-byte file. An offset of 2^63 would turn negative if cast to long before the check.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, string> Corruptions => new()
    {
        { "bad magic", f => f[0] = (byte)'X', "bundle magic" },
        { "another format version", f => f[8] = 2, "format version 2" },
        { "an entry count the file cannot hold", f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(12), uint.MaxValue), "entries, more than" },
        { "a name longer than the file", f => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(16), ushort.MaxValue), "truncated bundle" },
        { "an unknown kind", f => f[KindField] = 99, "unknown kind 99" },
        { "kind zero", f => f[KindField] = 0, "unknown kind 0" },
        { "a name that is not UTF-8", f => f[NameField] = 0xFF, "not UTF-8" },
        { "an extension that is not ASCII", f => f[ExtensionField] = 0xC3, "not printable ASCII" },
        { "an offset past the end", f => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(OffsetField), (ulong)f.Length + 1), "runs past the end" },
        { "a length past the end", f => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(OffsetField + 8), (ulong)f.Length), "runs past the end" },
        { "a length that overflows with its offset", f => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(OffsetField + 8), ulong.MaxValue), "runs past the end" },
        { "an offset of 2^63 and more", f => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(OffsetField), 1ul << 63), "runs past the end" },
        { "an entry inside the table", f => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(OffsetField), 0), "inside the table" },
        { "a repeated name", f => f[SecondNameField] = (byte)'a', "repeats the name \"a\"" },
    };

    /// <summary>The two-entry bundle the corruptions are made in: "a" (raw, ".txt", "first") and "b" (raw, ".txt", "second").</summary>
    private static byte[] TwoEntries()
    {
        // The one-letter names and four-character extensions make each table entry 25 bytes long.
        // Changing either shifts the field positions declared below.
        var writer = new BundleWriter();
        writer.Add("a", BundleEntryKind.Raw, ".txt", "first"u8.ToArray());
        writer.Add("b", BundleEntryKind.Raw, ".txt", "second"u8.ToArray());
        return writer.ToArray();
    }

    // The first entry, after the 16-byte header: name length at 16, "a" at 18, kind at 19, extension
    // length at 20, ".txt" at 21, offset at 25, length at 33; the second entry's name is at 43.
    private const int NameField = 18;
    private const int KindField = 19;
    private const int ExtensionField = 21;
    /// <summary>
    /// The offset takes eight bytes, so the corruptions reach the length field at OffsetField + 8.
    /// </summary>
    private const int OffsetField = 25;
    /// <summary>
    /// The second entry starts at 16 + 25 = 41, and its two-byte name length comes first. Writing
    /// 'a' here turns "b" into a duplicate of the first name.
    /// </summary>
    private const int SecondNameField = 43;

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_corrupt_table_is_refused_naming_the_file_and_the_fault(string fault, Action<byte[]> corrupt, string message)
    {
        var file = TwoEntries();
        corrupt(file);

        // Assert.Throws accepts the exact type only, so an overflow or index exception escaping
        // from the parser fails the test.
        var error = Assert.Throws<InvalidDataException>(() => BundleReader.Open(new MemoryStream(file), name: "bad.bundle"));

        Assert.StartsWith("bad.bundle: ", error.Message, StringComparison.Ordinal);
        // Assert.True is used for its message, which shows the row's label beside the actual
        // error.
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{fault}: {error.Message}");
    }

    [Fact]
    public void A_file_stream_is_named_by_its_path_and_a_file_shorter_than_its_offset_is_refused()
    {
        using var folder = new TemporaryFolder();
        // Ten bytes are fewer than the 32-byte prefix, so the magic would lie beyond the end of
        // the file.
        var path = folder.Write("short.bundle", new byte[10]);

        var error = Assert.Throws<InvalidDataException>(() => BundleReader.OpenFile(path, BundleScramble.OffsetPrefixLength));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_cut_after_it_opened_fails_the_read_with_a_clear_error()
    {
        var stream = new MemoryStream();
        // Writing leaves the position at the end, so Open must seek to the start of the bundle
        // itself.
        stream.Write(TwoEntries());
        using var reader = BundleReader.Open(stream, name: "shrunk.bundle", leaveOpen: true);
        // The ranges were already accepted at opening. This removes half of the six data bytes of
        // "second", so Read has to notice the short data rather than return a partly filled array.
        stream.SetLength(stream.Length - 3);

        var error = Assert.Throws<InvalidDataException>(() => reader.Read(reader.Entries[1]));

        Assert.Contains("shrunk.bundle", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_writer_refuses_repeated_names_and_unknown_kinds()
    {
        var writer = new BundleWriter();
        writer.Add("a", BundleEntryKind.Raw, ".txt", Array.Empty<byte>());

        // The name alone must be unique; a different kind and extension do not make the entry
        // distinct.
        Assert.Throws<ArgumentException>(() => writer.Add("a", BundleEntryKind.Texture, ".png", Array.Empty<byte>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => writer.Add("b", (BundleEntryKind)0, ".png", Array.Empty<byte>()));
    }

    /// <summary>Undoes the xor form as it is read, like the game's decryption stream.</summary>
    private sealed class XorStream(Stream inner) : Stream
    {
        public override bool CanRead => true;
        /// <summary>
        /// Seeking can pass straight to the inner stream because the key does not depend on the
        /// position.
        /// </summary>
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // A read may return fewer bytes than asked for, so only the n bytes received are
            // changed. At the end n is 0 and the span is empty.
            var n = inner.Read(buffer, offset, count);
            BundleScramble.Xor(buffer.AsSpan(offset, n));
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the inner stream and closes it with itself.
            if (disposing)
            {
                inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
