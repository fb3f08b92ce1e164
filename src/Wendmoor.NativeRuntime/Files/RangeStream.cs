/*
 * Presents part of a stream as a stream of its own, with positions counted from the start of the
 * range. Seeking only changes the view's own position; the inner stream is moved when a read
 * happens. Reads are cut at the end of the range, so bytes beyond it are not returned.
 */
namespace Wendmoor.NativeRuntime.Files;

/// <summary>A read-only, seekable view of the byte range [start, start + length) of another
/// stream. Zip readers run over it when an archive is an entry inside a package file.</summary>
internal sealed class RangeStream : Stream
{
    private readonly Stream _inner;
    private readonly long _start;
    private readonly long _length;
    private readonly bool _ownsInner;
    private long _position;

    public RangeStream(Stream inner, long start, long length, bool ownsInner)
    {
        if (start < 0 || length < 0 || start + length > inner.Length)
            throw new InvalidDataException($"range {start}+{length} lies outside a file of {inner.Length} bytes");
        _inner = inner;
        _start = start;
        _length = length;
        _ownsInner = ownsInner;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _length;

    public override long Position
    {
        get => _position;
        // A position past the end is accepted; the next read then returns 0.
        set => _position = value < 0 ? throw new IOException("negative position") : value;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var left = _length - _position;
        if (left <= 0 || buffer.Length == 0) return 0;
        // With length 100 and position 90, a 64-byte buffer is cut to 10. The cast fits because
        // left is below the buffer's length here.
        if (buffer.Length > left) buffer = buffer[..(int)left];
        // Set before each read because the inner stream may have been moved by another user since
        // the last one.
        _inner.Position = _start + _position;
        var n = _inner.Read(buffer);
        _position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        // Going through Position rejects negative results; in a 100-byte range, -22 from the end
        // gives 78.
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => _length + offset,
        };
        return _position;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && _ownsInner) _inner.Dispose();
        base.Dispose(disposing);
    }
}
