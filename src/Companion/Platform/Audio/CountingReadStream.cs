namespace Companion.Platform.Audio;

/// <summary>
/// A forward-only view of a network stream that knows its position (the MPEG decoder asks for it)
/// and counts the bytes received. Bytes already read off the network to look at (the prefix) are
/// handed out first.
/// </summary>
internal sealed class CountingReadStream(Stream inner, byte[]? prefix = null, long counted = 0) : Stream
{
    private long position;
    private long received = counted;
    private readonly byte[] head = prefix ?? [];
    private int headIndex;

    /// <summary>Bytes taken from the network, the prefix included.</summary>
    public long BytesRead => Interlocked.Read(ref received);

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => position;
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        if (headIndex < head.Length)
        {
            int k = Math.Min(count, head.Length - headIndex);
            Array.Copy(head, headIndex, buffer, offset, k);
            headIndex += k;
            position += k;
            return k;
        }
        int n = inner.Read(buffer, offset, count);
        position += n;
        Interlocked.Add(ref received, n);
        return n;
    }

    private readonly byte[] one = new byte[1];

    // The decoder looks for frame headers a byte at a time.
    public override int ReadByte() => Read(one, 0, 1) == 1 ? one[0] : -1;

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}
