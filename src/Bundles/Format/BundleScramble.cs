namespace Stormdrop.Bundles.Format;

/// <summary>
/// The two scrambled forms of a stored bundle. Both wrap the whole plain bundle file: "offset"
/// puts <see cref="OffsetPrefixLength"/> bytes before it, "xor" XORs every byte with
/// <see cref="XorKey"/>. They keep casual tools from opening a shipped bundle; they are not
/// encryption.
/// </summary>
public static class BundleScramble
{
    public const byte XorKey = 0xA7;

    public const int OffsetPrefixLength = 32;

    public static void Xor(Span<byte> bytes)
    {
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= XorKey;
        }
    }

    /// <summary>
    /// The prefix of the offset form: derived from the bundle's name, so that building the same
    /// source twice stores the same bytes (and the same hash).
    /// </summary>
    public static byte[] OffsetPrefix(string bundleName) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("stormdrop bundle " + bundleName));

    /// <summary>
    /// A plain bundle file as stored in <paramref name="form"/>. The xor form scrambles
    /// <paramref name="plain"/> in place and returns it; <paramref name="bundleName"/> seeds the
    /// offset form's prefix.
    /// </summary>
    public static byte[] Apply(byte[] plain, ScrambleForm form, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(plain);
        switch (form)
        {
            case ScrambleForm.None:
                return plain;
            case ScrambleForm.Offset:
                var stored = new byte[OffsetPrefixLength + plain.Length];
                OffsetPrefix(bundleName).CopyTo(stored, 0);
                plain.CopyTo(stored, OffsetPrefixLength);
                return stored;
            case ScrambleForm.Xor:
                Xor(plain);
                return plain;
            default:
                throw new ArgumentOutOfRangeException(nameof(form), form, "bundles are stored plain, in the offset form or in the xor form");
        }
    }

    /// <summary>The plain bundle bytes of a stored file in the given form.</summary>
    public static byte[] Unscramble(ReadOnlySpan<byte> stored, ScrambleForm form, string fileName)
    {
        switch (form)
        {
            case ScrambleForm.None:
                return stored.ToArray();
            case ScrambleForm.Offset:
                if (stored.Length < OffsetPrefixLength)
                {
                    throw new InvalidDataException($"{fileName}: shorter than the {OffsetPrefixLength}-byte prefix of the offset form");
                }
                return stored[OffsetPrefixLength..].ToArray();
            case ScrambleForm.Xor:
                var plain = stored.ToArray();
                Xor(plain);
                return plain;
            default:
                throw new NotSupportedException($"{fileName}: the builder has no reading for the scramble form {form}");
        }
    }
}
