/*
 * Keeps its own position and a window of bytes already taken from the inner stream. Seeking only
 * moves the position; the inner stream is moved when a read finds that position outside the
 * window. Both Read overloads end in the span one, and disposing this stream disposes the inner
 * one.
 */
namespace Stormdrop.Bundles.Loading;

/// <summary>
/// Reads a decryption service's stream through a buffer of the size the service asks for, and only
/// through <see cref="Stream.Read(byte[], int, int)"/>: a service's stream may unscramble in that
/// one method alone, as a file stream subclass overriding it does.
/// </summary>
internal sealed class ServiceStream(Stream inner, int bufferSize) : Stream
{
    private readonly byte[] _buffer = new byte[bufferSize];
    /// <summary>
    /// The window covers _bufferStart up to, but not including, _bufferStart + _bufferLength; it
    /// starts empty, so the first read fills it.
    /// </summary>
    private long _bufferStart;
    private int _bufferLength;
    private long _position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position
    {
        get => _position;
        set => _position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> destination)
    {
        var total = 0;
        while (destination.Length > 0)
        {
            if (_position < _bufferStart || _position >= _bufferStart + _bufferLength)
            {
                inner.Position = _position;
                _bufferStart = _position;
                _bufferLength = inner.Read(_buffer, 0, _buffer.Length);
                // The inner stream has ended: return what was copied so far, or 0.
                if (_bufferLength == 0)
                {
                    break;
                }
            }

            // With a window of 4096 bytes from 4096, position 8000 and 500 wanted, from is 3904
            // and take 192; the next pass refills at 8192 for the other 308.
            var from = (int)(_position - _bufferStart);
            var take = Math.Min(destination.Length, _bufferLength - from);
            _buffer.AsSpan(from, take).CopyTo(destination);
            destination = destination[take..];
            _position += take;
            total += take;
        }

        return total;
    }

    /// <summary>
    /// A result below zero is refused by the Position setter; one past the end is accepted.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => inner.Length + offset,
    };

    public override void Flush()
    {
    }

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
}
