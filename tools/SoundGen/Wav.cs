/*
 * Builds the whole file in memory, a 44-byte header and then the samples, and writes it in one go.
 * Write takes the frame count from the first channel, so the others must be at least as long;
 * ToPcm converts each sample.
 */
using System.Buffers.Binary;

namespace Stormdrop.Tools.SoundGen;

/// <summary>Writes 16-bit PCM WAV files; channels are interleaved from the given buffers.</summary>
public static class Wav
{
    public const int SampleRate = 44100;

    public static void Write(string path, params double[][] channels)
    {
        var frames = channels[0].Length;
        var dataBytes = frames * channels.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the 8 bytes of its own tag and size field: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * channels.Length * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels.Length * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var offset = 44;
        for (var i = 0; i < frames; i++)
        {
            foreach (var channel in channels)
            {
                BinaryPrimitives.WriteInt16LittleEndian(span[offset..], ToPcm(channel[i]));
                offset += 2;
            }
        }

        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Clamping comes first because a value well beyond 1 would not fit a short; scaling by 32767
    /// maps -1 to -32767.
    /// </summary>
    public static short ToPcm(double sample) => (short)Math.Round(Math.Clamp(sample, -1.0, 1.0) * 32767.0);
}
