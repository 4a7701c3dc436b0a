using Stormdrop.Bundles;
using Stormdrop.Bundles.Format;

namespace TamselFramework.Runtime;

public partial class BundleAssetHelper
{
    /// <summary>
    /// Opens the two scrambled forms the bundle build writes: bundle data after a 32-byte prefix,
    /// and every byte XORed with <see cref="BundleStream.KEY"/>.
    /// </summary>
    internal sealed class GameDecryptionServices : IDecryptionServices
    {
        public ulong LoadFromFileOffset(DecryptFileInfo fileInfo) => BundleScramble.OffsetPrefixLength;

        public byte[] LoadFromMemory(DecryptFileInfo fileInfo) => throw new NotImplementedException();

        public Stream LoadFromStream(DecryptFileInfo fileInfo) => new BundleStream(fileInfo.FileLoadPath, FileMode.Open);

        public uint GetManagedReadBufferSize() => 1024;
    }
}
