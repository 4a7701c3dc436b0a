/*
 * Brings one raw file into memory and holds its bundle for as long as the file is in use. Execute
 * acquires the bundle, waits for it, then reads the entry off the loop into Bytes. A failure lets
 * go of the bundle through OnFinished; after a success it stays held until Release is called.
 */
using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Loading;

/// <summary>Reads a raw file's bytes from its bundle; each raw-file handle has its own.</summary>
internal sealed class RawFileLoadOperation(BundlePackage package, ManifestAsset asset) : BundleOperation
{
    private BundleOpenOperation? _bundle;

    public byte[]? Bytes { get; private set; }

    /// <summary>
    /// Opening the bundle fills the first 0.9, so a half-open bundle shows 0.45; the read itself
    /// adds nothing.
    /// </summary>
    private protected override float CurrentProgress() => (_bundle?.Progress ?? 0f) * 0.9f;

    private protected override IEnumerator<object?> Execute()
    {
        _bundle = package.AcquireBundle(asset.Bundle, IsSynchronous);
        if (!_bundle.IsDone)
        {
            yield return _bundle;
        }

        var reader = _bundle.Reader ?? throw new BundleLoadException(
            $"The raw file \"{asset.Location}\" of package \"{package.PackageName}\" could not load: {_bundle.Error}");
        if (!reader.TryGetEntry(asset.Location, out var entry))
        {
            throw new InvalidDataException($"The bundle \"{asset.Bundle}\" has no entry \"{asset.Location}\", which the manifest of package \"{package.PackageName}\" puts there");
        }

        var read = OffLoop(() => reader.Read(entry));
        yield return read;
        // GetResult rethrows an exception from the read here, so Bytes stays null.
        Bytes = read.GetAwaiter().GetResult();
    }

    private protected override void OnFinished()
    {
        if (Status == OperationStatus.Failed)
        {
            Release();
        }
    }

    /// <summary>Drops the bytes and lets go of the bundle.</summary>
    public void Release()
    {
        Bytes = null;
        if (_bundle is not null)
        {
            package.ReleaseBundle(_bundle);
            // Cleared so that a second Release, such as the handle's after a failure, does not
            // give the bundle back twice.
            _bundle = null;
        }
    }
}
