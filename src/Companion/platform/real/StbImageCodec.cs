using StbImageSharp;
using StbImageWriteSharp;

namespace Companion.Platform.Real;

/// <summary>PNG and JPEG in and out, pure managed.</summary>
public sealed class StbImageCodec : IImageCodec
{
    // Beyond this a "picture" is more likely a hostile header than a photo (12 MP photos are ~48 MB).
    private const long MaxPixels = 64L * 1024 * 1024;

    public Picture? Decode(byte[] data)
    {
        if (data == null || data.Length < 8 || !(IsPng(data) || (IsJpeg(data) && JpegHeadersWhole(data)))) return null;
        try
        {
            using (var ms = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(ms);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxPixels) return null;
            }
            var image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width <= 0 || image.Height <= 0) return null;
            return new Picture(image.Width, image.Height, image.Data);
        }
        catch (Exception)
        {
            // stb reports a damaged file with a plain Exception (or an index out of range).
            return null;
        }
    }

    public byte[] EncodePng(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(picture.Pixels, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public byte[] EncodeJpeg(Picture picture, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(picture.Pixels, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    private static bool IsPng(byte[] d) => d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G';

    private static bool IsJpeg(byte[] d) => d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// <summary>
    /// Walks the segments up to the start of the scan. stb's reader spins forever on a segment
    /// that runs past the end (a download cut off early), so such bytes never reach it.
    /// </summary>
    private static bool JpegHeadersWhole(byte[] d)
    {
        int i = 2;
        bool frame = false;
        while (true)
        {
            if (i >= d.Length || d[i] != 0xFF) return false;
            while (i < d.Length && d[i] == 0xFF) i++;
            if (i >= d.Length) return false;
            byte marker = d[i++];
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7)) continue;
            if (marker is 0xD8 or 0xD9) return false;
            if (i + 2 > d.Length) return false;
            int length = (d[i] << 8) | d[i + 1];
            if (length < 2 || i + length > d.Length) return false;
            if (marker is (>= 0xC0 and <= 0xCF) and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            if (marker == 0xDA) return frame && i + length < d.Length;
            i += length;
        }
    }
}
