/*
 * Execute sends Open off the frame loop, where the bundle's file is located and a reader chosen by
 * its scramble form, and publishes the reader once that work has ended. Meanwhile the byte count
 * of a download passes from the worker to Poll and CurrentProgress through _received. A failed
 * operation is forgotten by the package, and Close gives the reader up.
 */
using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Loading;

/// <summary>
/// Makes one bundle readable: finds (or downloads) its file, checks it against the manifest and
/// opens it in its stored form. Held by the assets and raw files read from it.
/// </summary>
internal sealed class BundleOpenOperation(BundlePackage package, ManifestBundle bundle) : BundleOperation
{
    /// <summary>
    /// Written by the worker's progress callback and read on the frame loop, hence the Interlocked
    /// access; _reported is touched by Poll alone.
    /// </summary>
    private long _received;
    private long _reported;

    public ManifestBundle Bundle { get; } = bundle;

    public BundleReader? Reader { get; private set; }

    /// <summary>The assets and raw files that hold the bundle open.</summary>
    public int References { get; set; }

    internal override void Poll()
    {
        var received = Interlocked.Read(ref _received);
        // Several callbacks between two polls merge into one report of the latest count, and an
        // unchanged count reports nothing.
        if (received != _reported)
        {
            _reported = received;
            package.ReportDownload(new DownloadProgress(package.PackageName, Bundle.Name, received, Bundle.Size));
        }
    }

    /// <summary>
    /// A size of zero gives 0 instead of a division by zero; 50 of 200 bytes gives 0.25.
    /// </summary>
    private protected override float CurrentProgress() => Bundle.Size <= 0 ? 0f : Interlocked.Read(ref _received) / (float)Bundle.Size;

    private protected override IEnumerator<object?> Execute()
    {
        var open = OffLoop(Open);
        yield return open;
        Reader = open.GetAwaiter().GetResult();
        // The scheduler drops finished operations, so bytes counted since its last poll are
        // reported here.
        Poll();
    }

    private protected override void OnFinished()
    {
        if (Status == OperationStatus.Failed)
        {
            package.ForgetBundle(this);
        }
    }

    /// <summary>Closes the file; once no asset needs the bundle.</summary>
    public void Close()
    {
        Reader?.Dispose();
        Reader = null;
    }

    private BundleReader Open()
    {
        var path = package.Source!.Locate(Bundle, received => Interlocked.Exchange(ref _received, received));
        var info = new DecryptFileInfo(Bundle.Name, path);
        var decryption = package.Decryption;
        if (Bundle.Scramble != ScrambleForm.None && decryption is null)
        {
            throw new BundleLoadException($"The bundle \"{Bundle.Name}\" is scrambled ({ManifestFile.ScrambleName(Bundle.Scramble)}) and the package \"{package.PackageName}\" has no decryption service to read it");
        }

        switch (Bundle.Scramble)
        {
            case ScrambleForm.Offset:
                var offset = decryption!.LoadFromFileOffset(info);
                // Compared before the cast to long, so a huge offset cannot turn negative. With a
                // size of 100, offset 100 passes and 101 is refused.
                if (offset > (ulong)Bundle.Size)
                {
                    throw new BundleLoadException($"The decryption service puts the data of \"{Bundle.Name}\" {offset} bytes in, past the end of its {Bundle.Size} bytes");
                }

                return BundleReader.OpenFile(path, (long)offset);
            case ScrambleForm.Xor:
                var stream = decryption!.LoadFromStream(info);
                try
                {
                    // The clamp keeps the cast to int from overflowing: a size of 0 becomes 1, and
                    // anything above 16,777,216 becomes that.
                    var bufferSize = (int)Math.Clamp(decryption.GetManagedReadBufferSize(), 1u, 1u << 24);
                    if (!stream.CanSeek)
                    {
                        throw new BundleLoadException($"The decryption service's stream for \"{Bundle.Name}\" cannot seek; a bundle is read in place");
                    }

                    return BundleReader.Open(new ServiceStream(stream, bufferSize), 0, Bundle.Name);
                }
                catch
                {
                    // Until a reader is returned the stream is this method's to close, also when
                    // the seek check above throws.
                    stream.Dispose();
                    throw;
                }

            case ScrambleForm.Memory:
                byte[] plain;
                try
                {
                    plain = decryption!.LoadFromMemory(info);
                }
                catch (NotImplementedException e)
                {
                    throw new BundleLoadException($"The bundle \"{Bundle.Name}\" is scrambled (memory) and the decryption service cannot read that form: {e.Message}", e);
                }

                return BundleReader.Open(new MemoryStream(plain, writable: false), 0, Bundle.Name);
            default:
                return BundleReader.OpenFile(path);
        }
    }
}
