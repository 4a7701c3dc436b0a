/*
 * Accepts bytes only if they have the outline of a single TrueType or OpenType font, judged from
 * the 12-byte header and the table directory behind it. Check reads the version, the table count
 * and then each 16-byte directory entry, and each step relies on the bounds the earlier ones
 * established. The tags gathered on the way decide at the end whether the required tables and a
 * set of outlines are present. The contents of the tables are not examined, and success is simply
 * a return without an exception.
 */
using System.Buffers.Binary;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Checks that bytes hold a TrueType or OpenType font before they reach the native rasteriser,
/// which trusts the file's table directory and reads wherever it points.
/// </summary>
internal static class FontFile
{
    private const uint TrueType = 0x00010000;
    private const uint AppleTrueType = 0x74727565; // "true"
    private const uint OpenTypeCff = 0x4F54544F; // "OTTO"
    private const uint Collection = 0x74746366; // "ttcf"

    /// <summary>Throws <see cref="InvalidDataException"/> naming what is wrong unless the font can be read.</summary>
    public static void Check(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            throw new InvalidDataException($"\"{name}\" is not a TrueType or OpenType font: it is only {data.Length} bytes long.");
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == Collection)
        {
            throw new InvalidDataException($"\"{name}\" is a font collection; give one TrueType or OpenType font.");
        }

        if (version is not (TrueType or AppleTrueType or OpenTypeCff))
        {
            throw new InvalidDataException($"\"{name}\" is not a TrueType or OpenType font.");
        }

        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        // Ten tables need 12 + 160 = 172 bytes, so a 171-byte file stops here. Past this test the
        // slices in the loop below stay in range.
        if (12 + (tableCount * 16) > data.Length)
        {
            throw new InvalidDataException($"\"{name}\" is cut short: its table directory runs past the end of the file.");
        }

        var tables = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < tableCount; i++)
        {
            var entry = data.Slice(12 + (i * 16), 16);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            // Held as long because two 32-bit values can wrap when added: 0xFFFFFFF0 + 0x20 would
            // come to 0x10 and pass the test below.
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > data.Length)
            {
                throw new InvalidDataException($"\"{name}\" is cut short: its table \"{tag}\" runs past the end of the file.");
            }

            tables.Add(tag);
        }

        foreach (var required in (string[])["cmap", "head", "hhea", "hmtx"])
        {
            if (!tables.Contains(required))
            {
                throw new InvalidDataException($"\"{name}\" lacks the \"{required}\" table every font needs.");
            }
        }

        if (!tables.Contains("CFF ") && !(tables.Contains("glyf") && tables.Contains("loca")))
        {
            throw new InvalidDataException($"\"{name}\" has no glyph outlines (neither \"glyf\" and \"loca\" nor \"CFF \" tables).");
        }
    }
}
