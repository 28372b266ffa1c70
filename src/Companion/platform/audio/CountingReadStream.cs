/*
 * Passes each read on to the wrapped stream and adds the returned size to one running total, which
 * serves as both the position and the byte count.
 */
namespace Companion.Platform.Audio;

/// <summary>
/// A forward-only view of a network stream that knows its position (the MPEG decoder asks for it)
/// and counts the bytes received.
/// </summary>
internal sealed class CountingReadStream(Stream inner) : Stream
{
    private long position;

    /// <summary>
    /// Read atomically, so a thread other than the reading one gets a whole 64-bit value.
    /// </summary>
    public long BytesRead => Interlocked.Read(ref position);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    /// <summary>
    /// The base class's span and async reads end up here too, so they are counted as well.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = inner.Read(buffer, offset, count);
        // Adds what arrived, not what was asked for: 4096 requested and 1000 returned adds 1000;
        // end of stream adds 0.
        Interlocked.Add(ref position, n);
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        // This wrapper owns the inner stream: disposing it closes that one too.
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
