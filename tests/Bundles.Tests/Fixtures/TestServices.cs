using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Tests.Fixtures;

/// <summary>The asset server's addresses as the game's remote services give them: address, "/", file name.</summary>
internal sealed class TestRemote(string main, string fallback) : IRemoteServices
{
    public string GetRemoteMainURL(string fileName) => $"{main}/{fileName}";

    public string GetRemoteFallbackURL(string fileName) => $"{fallback}/{fileName}";
}

/// <summary>
/// Reads the builder's scrambled forms: data 32 bytes in, or every byte XORed with the key through a
/// stream that, like the game's, unscrambles only in Read(byte[], int, int); memory reads the file whole.
/// </summary>
internal sealed class TestDecryption(bool memory = true) : IDecryptionServices
{
    public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => BundleScramble.OffsetPrefixLength;

    public byte[] LoadFromMemory(DecryptFileInfo fileInfo) =>
        memory ? File.ReadAllBytes(fileInfo.FileLoadPath) : throw new NotImplementedException("this service reads no bundle from memory");

    public Stream LoadFromStream(DecryptFileInfo fileInfo) => new XorStream(fileInfo.FileLoadPath);

    public uint GetManagedReadBufferSize() => 1024;

    private sealed class XorStream(string path) : FileStream(path, FileMode.Open, FileAccess.Read)
    {
        public override int Read(byte[] array, int offset, int count)
        {
            var read = base.Read(array, offset, count);
            BundleScramble.Xor(array.AsSpan(offset, read));
            return read;
        }
    }
}

/// <summary>Answers from a fixed list of built-in files.</summary>
internal sealed class TestBuiltin(params string[] files) : IBuiltinFileQueryServices
{
    public bool QueryBuiltinFile(string packageName, string fileName) => files.Contains(fileName);
}
