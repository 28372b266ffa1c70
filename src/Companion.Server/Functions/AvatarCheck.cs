using Companion.Platform.Real;

namespace Companion.Server.Functions;

/// <summary>
/// Checks an uploaded account picture before it is kept: a whole PNG or JPEG stream (every PNG chunk
/// with its checksum up to IEND, every JPEG segment and scan up to EOI), a size within bounds, a JPEG
/// whose scans are few enough for its size, and a full decode (a PNG row by row, so that its memory
/// stays small whatever its size). Decoding waits its turn, a few at a time, so that parallel
/// uploads of large pictures cannot take the process's memory with them; one account or address
/// decodes one picture at a time, so its uploads cannot hold every turn while others wait; and a
/// decode stops when its request has ended.
/// </summary>
public sealed class AvatarCheck(ServerOptions options)
{
    public const int MaxSide = 4096;

    private readonly SemaphoreSlim decoders = new(Math.Max(1, options.AvatarDecodeParallelism));
    private readonly Dictionary<string, (SemaphoreSlim Turn, int Waiting)> senders = new(StringComparer.Ordinal);
    private int decoding;

    /// <summary>Pictures being decoded now.</summary>
    public int Decoding => Volatile.Read(ref decoding);

    /// <summary>"png" or "jpg" for a picture that may be kept, null for any other bytes.</summary>
    /// <param name="senderKeys">Who sent it (an account, an address): each decodes one picture at a time.</param>
    public async Task<string?> CheckAsync(byte[] bytes, IReadOnlyList<string> senderKeys, CancellationToken cancellationToken)
    {
        string ext;
        if (IsPng(bytes) && WholePng(bytes)) ext = "png";
        else if (JpegHeaders.IsJpeg(bytes) && JpegHeaders.Whole(bytes) && WholeJpeg(bytes)) ext = "jpg";
        else return null;
        StbImageSharp.ImageInfo? info;
        try
        {
            info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return null;
        }
        if (info is not { Width: > 0 and <= MaxSide, Height: > 0 and <= MaxSide } i || (long)i.Width * i.Height > options.MaxAvatarPixels) return null;
        // Bounded before any decoding: every scan is another walk over every block of the picture.
        if (ext == "jpg" && !JpegHeaders.DecodeWorkBounded(bytes, (long)i.Width * i.Height, options.MaxAvatarPixels)) return null;
        var entered = new List<(string Key, SemaphoreSlim Turn)>(senderKeys.Count);
        int held = 0;
        try
        {
            // Always taken in the same order, so two uploads never wait on each other's turn.
            foreach (var key in senderKeys.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                var turn = Enter(key);
                entered.Add((key, turn));
                await turn.WaitAsync(cancellationToken).ConfigureAwait(false);
                held++;
            }
            await decoders.WaitAsync(cancellationToken).ConfigureAwait(false);
            Interlocked.Increment(ref decoding);
            try
            {
                cancellationToken.ThrowIfCancellationRequested();
                return Decode(bytes, ext, i, cancellationToken);
            }
            finally
            {
                Interlocked.Decrement(ref decoding);
                decoders.Release();
            }
        }
        finally
        {
            for (int k = 0; k < held; k++) entered[k].Turn.Release();
            Leave(entered);
        }
    }

    private string? Decode(byte[] bytes, string ext, StbImageSharp.ImageInfo i, CancellationToken cancellationToken)
    {
        try
        {
            if (ext == "png") return DecodePngRows(bytes, i.Width, i.Height) ? ext : null;
            // Decoded in the picture's own components: a grey or RGB picture needs no room for alpha.
            // Read through a stream that stops the decoder once the request has ended.
            var image = StbImageSharp.ImageResult.FromStream(new StopWhenCancelled(bytes, cancellationToken), StbImageSharp.ColorComponents.Default);
            var whole = image.Width == i.Width && image.Height == i.Height;
            image = null;
            // A large picture's buffers are given back at once rather than when the heap next fills up,
            // so that uploads one after another do not pile up memory.
            if ((long)i.Width * i.Height > LargePixels) GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            return whole ? ext : null;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return null;
        }
    }

    private SemaphoreSlim Enter(string key)
    {
        lock (senders)
        {
            var (turn, waiting) = senders.TryGetValue(key, out var e) ? e : (new SemaphoreSlim(1), 0);
            senders[key] = (turn, waiting + 1);
            return turn;
        }
    }

    // Forgets a sender nobody waits for any more.
    private void Leave(List<(string Key, SemaphoreSlim Turn)> entered)
    {
        lock (senders)
        {
            foreach (var (key, _) in entered)
            {
                var (turn, waiting) = senders[key];
                if (waiting == 1) senders.Remove(key);
                else senders[key] = (turn, waiting - 1);
            }
        }
    }

    /// <summary>The picture's bytes for the decoder; a read after the request ended stops it.</summary>
    private sealed class StopWhenCancelled(byte[] bytes, CancellationToken cancellationToken) : MemoryStream(bytes, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            cancellationToken.ThrowIfCancellationRequested();
            return base.Read(buffer);
        }

        public override int ReadByte()
        {
            cancellationToken.ThrowIfCancellationRequested();
            return base.ReadByte();
        }
    }

    private const long LargePixels = 1024 * 1024;

    /// <summary>
    /// Decodes a PNG's pixel data row by row, keeping two rows: every row of every pass must be there
    /// with a known filter, and the compressed stream must end with its checksum right after the last.
    /// </summary>
    public static bool DecodePngRows(byte[] png, int width, int height)
    {
        var b = png.AsSpan();
        if (b.Length < 33 || !b.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        int depth = b[24], colour = b[25], interlace = b[28];
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || interlace > 1) return false;
        var bitsPerPixel = channels * depth;
        var bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        using var data = new ZLibStreamOverChunks(png);
        using var z = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionMode.Decompress);
        (int X, int Y, int Dx, int Dy)[] passes = interlace == 0 ? [(0, 0, 1, 1)] : [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        var maxRow = (int)(((long)width * bitsPerPixel + 7) / 8);
        var prev = new byte[maxRow];
        var row = new byte[maxRow + 1];
        try
        {
            foreach (var (x0, y0, dx, dy) in passes)
            {
                var w = (width - x0 + dx - 1) / dx;
                var h = (height - y0 + dy - 1) / dy;
                if (w <= 0 || h <= 0) continue;
                var rowBytes = (int)(((long)w * bitsPerPixel + 7) / 8);
                Array.Clear(prev);
                for (var y = 0; y < h; y++)
                {
                    if (!ReadFully(z, row.AsSpan(0, rowBytes + 1))) return false;
                    var filter = row[0];
                    if (filter > 4) return false;
                    var cur = row.AsSpan(1, rowBytes);
                    for (var x = 0; x < rowBytes; x++)
                    {
                        int a = x >= bytesPerPixel ? cur[x - bytesPerPixel] : 0, up = prev[x], c = x >= bytesPerPixel ? prev[x - bytesPerPixel] : 0;
                        cur[x] = filter switch
                        {
                            1 => (byte)(cur[x] + a),
                            2 => (byte)(cur[x] + up),
                            3 => (byte)(cur[x] + ((a + up) >> 1)),
                            4 => (byte)(cur[x] + Paeth(a, up, c)),
                            _ => cur[x],
                        };
                    }
                    cur.CopyTo(prev);
                }
            }
            // Nothing may follow the last row but the stream's end, whose checksum the reader verifies.
            return z.Read(row, 0, 1) == 0;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static bool ReadFully(Stream s, Span<byte> into)
    {
        while (into.Length > 0)
        {
            var n = s.Read(into);
            if (n == 0) return false;
            into = into[n..];
        }
        return true;
    }

    /// <summary>The IDAT chunks' contents read as one stream (the chunks were checked before).</summary>
    private sealed class ZLibStreamOverChunks(byte[] png) : Stream
    {
        private int chunk = 8;
        private int at;
        private int left;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (left == 0)
            {
                if (chunk + 12 > png.Length) return 0;
                var length = png[chunk] << 24 | png[chunk + 1] << 16 | png[chunk + 2] << 8 | png[chunk + 3];
                var isData = png.AsSpan(chunk + 4, 4).SequenceEqual("IDAT"u8);
                at = chunk + 8;
                left = isData ? length : 0;
                chunk += 12 + length;
                if (!isData && png.AsSpan(at - 4, 4).SequenceEqual("IEND"u8)) return 0;
            }
            var n = Math.Min(left, buffer.Length);
            png.AsSpan(at, n).CopyTo(buffer);
            at += n;
            left -= n;
            return n;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static bool IsDecodeFailure(Exception e) =>
        e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException or NotSupportedException;

    private static bool IsPng(byte[] b) =>
        b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    /// <summary>Every chunk is complete with a right checksum, and the last is IEND.</summary>
    public static bool WholePng(ReadOnlySpan<byte> b)
    {
        var i = 8;
        var sawData = false;
        while (i + 12 <= b.Length)
        {
            var length = (long)(uint)(b[i] << 24 | b[i + 1] << 16 | b[i + 2] << 8 | b[i + 3]);
            if (length > b.Length - i - 12) return false;
            var typeAndData = b.Slice(i + 4, 4 + (int)length);
            var crcAt = i + 8 + (int)length;
            var crc = (uint)(b[crcAt] << 24 | b[crcAt + 1] << 16 | b[crcAt + 2] << 8 | b[crcAt + 3]);
            if (Crc32(typeAndData) != crc) return false;
            var type = typeAndData[..4];
            if (type.SequenceEqual("IDAT"u8)) sawData = true;
            if (type.SequenceEqual("IEND"u8)) return sawData;
            i = crcAt + 4;
        }
        return false;
    }

    /// <summary>Every segment and every scan's coded data is complete, up to the end-of-image marker.</summary>
    public static bool WholeJpeg(ReadOnlySpan<byte> b) => JpegHeaders.Scans(b) > 0;

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in data) c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
