/*
 * Builds a PNG in memory: the signature, then the IHDR, IDAT and IEND chunks in that order. Noise
 * fills the pixels from a seeded generator, so equal arguments give equal bytes and a test changes
 * the seed to get new content. Chunk frames each part and closes it with a checksum from Crc,
 * which reads a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Stormdrop.Bundles.Tests.Fixtures;

/// <summary>Writes small RGBA PNG files for test packages.</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> image; <paramref name="seed"/> fills it with noise, which costs a decoder real work.</summary>
    public static byte[] Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        // Each row is one filter byte and four bytes a pixel: 8 × 8 gives 8 * 33 = 264 bytes.
        var raw = new byte[height * ((width * 4) + 1)];
        for (var y = 0; y < height; y++)
        {
            var row = y * ((width * 4) + 1);
            // Filter 0 means none, so the bytes that follow are the pixels as they stand.
            raw[row] = 0;
            random.NextBytes(raw.AsSpan(row + 1, width * 4));
        }

        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a channel and colour type 6 (RGBA); the three bytes after them stay 0, which
        // includes no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Closing the zlib stream writes out the rest of its data, so it must end before
            // ToArray is called.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                zlib.Write(raw);
            }

            Chunk(output, "IDAT", compressed.ToArray());
        }

        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typed);
        // The checksum covers the type and the data, but not the length.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        output.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // One step per bit, lowest first: a 1 shifted out folds in the reversed CRC-32
                // polynomial.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
