namespace Stormdrop.Bundles.Format;

/// <summary>How a bundle is stored, the manifest's "scramble" field.</summary>
public enum ScrambleForm
{
    /// <summary>"none": the plain bundle.</summary>
    None,
    /// <summary>"offset": a prefix of <see cref="BundleScramble.OffsetPrefixLength"/> bytes, then the plain bundle.</summary>
    Offset,
    /// <summary>"xor": every byte XORed with <see cref="BundleScramble.XorKey"/>.</summary>
    Xor,
    /// <summary>"memory": read whole through the decryption service; the builder never writes it.</summary>
    Memory,
}
