/*
 * Wraps a stream and passes reads on to it while adding up the bytes delivered. The read overloads
 * all end in Count, which throws the exception made by the given factory once the total exceeds
 * the limit. The wrapper is forward-only and owns the inner stream, disposing it along with
 * itself.
 */
namespace Stormdrop.Platform.Internal;

/// <summary>
/// Reads an answer body and fails as soon as it goes past the limit, so an endless or oversized
/// answer never fills memory.
/// </summary>
internal sealed class BoundedReadStream(Stream inner, long limit, Func<Exception> tooLarge) : Stream
{
    private long _read;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => _read;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Count(inner.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Count(inner.Read(buffer));

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        Count(await inner.ReadAsync(buffer, cancellationToken).ConfigureAwait(false));

    /// <summary>
    /// Forwards to the Memory overload, so the bytes are counted once. Without this override the
    /// base class would fall back on the synchronous Read.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }
        base.Dispose(disposing);
    }

    public override async ValueTask DisposeAsync()
    {
        await inner.DisposeAsync().ConfigureAwait(false);
        await base.DisposeAsync().ConfigureAwait(false);
    }

    private int Count(int read)
    {
        _read += read;
        // A body of exactly the limit passes: with a limit of 10, reads of 6 and 4 succeed, and
        // one more byte throws. The end of the stream adds 0.
        return _read > limit ? throw tooLarge() : read;
    }
}
