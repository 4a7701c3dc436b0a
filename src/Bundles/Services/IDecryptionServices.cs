namespace Stormdrop.Bundles;

/// <summary>
/// How a package opens a scrambled bundle. The manifest says which form each bundle was written
/// in; the package asks for the matching one.
/// </summary>
public interface IDecryptionServices
{
    /// <summary>Bundle data starts this many bytes into the file; the bytes before it are skipped.</summary>
    ulong LoadFromFileOffset(DecryptFileInfo fileInfo);

    /// <summary>The bundle's plain bytes, read whole into memory.</summary>
    byte[] LoadFromMemory(DecryptFileInfo fileInfo);

    /// <summary>A stream that yields the bundle's plain bytes.</summary>
    Stream LoadFromStream(DecryptFileInfo fileInfo);

    /// <summary>The buffer size, in bytes, to read a stream from <see cref="LoadFromStream"/> with.</summary>
    uint GetManagedReadBufferSize();
}
