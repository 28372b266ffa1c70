/*
 * Serves a byte array as an endless read-only stream by wrapping the position back to the start;
 * seeking, writing and asking for a length throw.
 */
namespace Companion.Testing;

/// <summary>The same bytes over and over, a little at a time, like a live station that never ends.</summary>
public sealed class LoopedStream(byte[] data) : Stream
{
    private int pos;
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count)
    {
        // A read stops at the end of the data: 5000 bytes come as 4096, then 904, then from the
        // start again. The data must not be empty.
        int n = Math.Min(Math.Min(count, 4096), data.Length - pos);
        Array.Copy(data, pos, buffer, offset, n);
        pos = (pos + n) % data.Length;
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
