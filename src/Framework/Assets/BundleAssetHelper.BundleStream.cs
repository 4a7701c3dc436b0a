using System.Buffers;
using System.Numerics;
using Stormdrop.Bundles.Format;

namespace TamselFramework.Runtime;

public partial class BundleAssetHelper
{
    /// <summary>
    /// A read-only file stream over an XOR-scrambled bundle that yields the plain bytes: each read
    /// unscrambles, in place, exactly the bytes it delivered.
    /// </summary>
    public class BundleStream : FileStream
    {
        /// <summary>The byte every byte of a scrambled bundle is XORed with.</summary>
        public const byte KEY = BundleScramble.XorKey;

        // Read access only: shipped bundles may sit in a read-only folder, and nothing writes through here.
        public BundleStream(string path, FileMode mode)
            : base(path, mode, FileAccess.Read, FileShare.Read)
        {
        }

        public override int Read(byte[] array, int offset, int count)
        {
            var read = base.Read(array, offset, count);
            Unscramble(array.AsSpan(offset, read));
            return read;
        }

        // A derived file stream routes span and asynchronous reads through Read above; these two it does not.
        public override int ReadByte()
        {
            var value = base.ReadByte();
            return value < 0 ? value : value ^ KEY;
        }

        public override void CopyTo(Stream destination, int bufferSize)
        {
            ArgumentNullException.ThrowIfNull(destination);
            var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
            try
            {
                int read;
                while ((read = Read(buffer, 0, bufferSize)) > 0)
                {
                    destination.Write(buffer, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
        {
            ArgumentNullException.ThrowIfNull(destination);
            var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
            try
            {
                int read;
                while ((read = await ReadAsync(buffer.AsMemory(0, bufferSize), cancellationToken).ConfigureAwait(false)) > 0)
                {
                    await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private static void Unscramble(Span<byte> bytes)
        {
            var key = new Vector<byte>(KEY);
            var i = 0;
            for (; i <= bytes.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                var block = bytes.Slice(i, Vector<byte>.Count);
                (new Vector<byte>(block) ^ key).CopyTo(block);
            }

            for (; i < bytes.Length; i++)
            {
                bytes[i] ^= KEY;
            }
        }
    }
}
