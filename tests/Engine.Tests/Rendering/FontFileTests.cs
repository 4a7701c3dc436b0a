/*
 * Feeds the Font constructor small byte arrays and checks which ones it takes and how it words a
 * refusal. Sfnt builds a well-formed header and table directory, and the faulty cases cut that
 * result short or leave out tables.
 */
using System.Buffers.Binary;
using System.Text;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Tests.Rendering;

public sealed class FontFileTests
{
    private const uint TrueType = 0x00010000;
    private const uint OpenTypeCff = 0x4F54544F;

    /// <summary>
    /// Either kind of outline is enough: "glyf" together with "loca", or "CFF " alone.
    /// </summary>
    [Theory]
    [InlineData(TrueType, "cmap head hhea hmtx glyf loca")]
    [InlineData(OpenTypeCff, "cmap head hhea hmtx CFF_")]
    public void A_font_file_with_the_tables_a_font_needs_is_taken(uint version, string tables)
    {
        using var font = new Font("ok", Sfnt(version, tables.Split(' ')));
        Assert.Equal("ok", font.Name);
    }

    [Theory]
    [InlineData("too short", "is not a TrueType or OpenType font: it is only 8 bytes long")]
    [InlineData("not a font", "is not a TrueType or OpenType font.")]
    [InlineData("collection", "is a font collection")]
    [InlineData("directory cut", "is cut short: its table directory runs past the end of the file")]
    [InlineData("table cut", "is cut short: its table \"loca\" runs past the end of the file")]
    [InlineData("no cmap", "lacks the \"cmap\" table")]
    [InlineData("no outlines", "has no glyph outlines")]
    public void Bytes_that_hold_no_readable_font_are_refused_before_the_rasteriser_sees_them(string fault, string message)
    {
        // Six tables make 12 + 96 + 24 = 132 bytes. Cutting at 40 ends inside the second directory
        // entry, which runs from 28 to 44. Dropping the last byte leaves the directory whole but
        // cuts "loca", which fills bytes 128 to 131. The default case keeps "glyf" without "loca",
        // which counts as having no outlines.
        var bytes = fault switch
        {
            "too short" => new byte[8],
            "not a font" => Encoding.ASCII.GetBytes("<html>not a font</html>"),
            "collection" => Sfnt(0x74746366, ["cmap"]),
            "directory cut" => Sfnt(TrueType, ["cmap", "head", "hhea", "hmtx", "glyf", "loca"])[..40],
            "table cut" => Sfnt(TrueType, ["cmap", "head", "hhea", "hmtx", "glyf", "loca"])[..^1],
            "no cmap" => Sfnt(TrueType, ["head", "hhea", "hmtx", "glyf", "loca"]),
            _ => Sfnt(TrueType, ["cmap", "head", "hhea", "hmtx", "glyf"]),
        };

        var error = Assert.Throws<InvalidDataException>(() => new Font("broken", bytes));
        Assert.Contains("\"broken\" " + message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>A font file's header and table directory, each table 4 bytes of zeros after it ("_" stands for a space in a tag).</summary>
    private static byte[] Sfnt(uint version, string[] tags)
    {
        // 12 bytes of header, then 16 of directory entry and 4 of data for each table.
        var bytes = new byte[12 + (tags.Length * 16) + (tags.Length * 4)];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, version);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)tags.Length);
        for (var i = 0; i < tags.Length; i++)
        {
            // An entry holds tag, checksum, offset and length, 4 bytes each and big-endian; the
            // checksum stays zero. Tags must have four characters to fill their field.
            var entry = bytes.AsSpan(12 + (i * 16), 16);
            Encoding.ASCII.GetBytes(tags[i].Replace('_', ' '), entry);
            // Offsets count from the start of the file: with six tables the first lies at 108, the
            // second at 112.
            BinaryPrimitives.WriteUInt32BigEndian(entry[8..], (uint)(12 + (tags.Length * 16) + (i * 4)));
            BinaryPrimitives.WriteUInt32BigEndian(entry[12..], 4);
        }

        return bytes;
    }
}
