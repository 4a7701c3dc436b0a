/*
 * Writes a 44-byte header followed by zeroed samples, so that audio tests can make clips of a
 * chosen length in memory.
 */
using System.Buffers.Binary;

namespace Stormdrop.Engine.Tests.Audio;

/// <summary>Builds small 16-bit PCM WAV files of silence.</summary>
internal static class TestWave
{
    public static byte[] Create(float seconds, int channels = 1, int sampleRate = 8000)
    {
        // A part of a frame is cut off. For 0.25 s of mono at 8000 Hz this gives 2000 frames, 4000
        // data bytes and 4044 bytes in all.
        var frames = (int)(seconds * sampleRate);
        var dataSize = frames * channels * 2;
        var bytes = new byte[44 + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes, its own tag and size field.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataSize);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        return bytes;
    }
}
