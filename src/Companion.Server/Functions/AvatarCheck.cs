using Companion.Platform.Real;

namespace Companion.Server.Functions;

/// <summary>
/// Checks an uploaded account picture before it is kept: a whole PNG or JPEG stream (every PNG chunk
/// with its checksum up to IEND, every JPEG segment and scan up to EOI), a size within bounds, and a
/// full decode. Decoding waits its turn, a few at a time, so that parallel uploads of large pictures
/// cannot take the process's memory with them.
/// </summary>
public sealed class AvatarCheck(ServerOptions options)
{
    public const int MaxSide = 4096;

    private readonly SemaphoreSlim decoders = new(Math.Max(1, options.AvatarDecodeParallelism));

    /// <summary>"png" or "jpg" for a picture that may be kept, null for any other bytes.</summary>
    public async Task<string?> CheckAsync(byte[] bytes, CancellationToken cancellationToken)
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
        await decoders.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Decoded in the picture's own components: a grey or RGB picture needs no room for alpha.
            var image = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.Default);
            return image.Width == i.Width && image.Height == i.Height ? ext : null;
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            return null;
        }
        finally
        {
            decoders.Release();
        }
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
    public static bool WholeJpeg(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8) return false;
        var i = 2;
        var sawScan = false;
        while (i + 1 < b.Length)
        {
            if (b[i] != 0xFF) return false;
            var marker = b[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }
            if (marker == 0xD9) return sawScan;
            if (marker is (>= 0xD0 and <= 0xD7) or 0x01)
            {
                i += 2;
                continue;
            }
            if (i + 3 >= b.Length) return false;
            var length = b[i + 2] << 8 | b[i + 3];
            if (length < 2 || i + 2 + length > b.Length) return false;
            i += 2 + length;
            if (marker != 0xDA) continue;
            // Coded data runs to the next marker that is neither a stuffed zero nor a restart.
            sawScan = true;
            while (true)
            {
                if (i >= b.Length) return false;
                if (b[i] != 0xFF)
                {
                    i++;
                    continue;
                }
                if (i + 1 >= b.Length) return false;
                var next = b[i + 1];
                if (next == 0x00 || next is >= 0xD0 and <= 0xD7) i += 2;
                else break;
            }
        }
        return false;
    }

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
