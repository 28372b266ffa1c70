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
        if (data == null || data.Length < 8 || !(IsPng(data) || (JpegHeaders.IsJpeg(data) && JpegHeaders.Whole(data)))) return null;
        try
        {
            using (var ms = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(ms);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || (long)i.Width * i.Height > MaxPixels) return null;
                // A JPEG of thousands of scans would keep a core busy for minutes.
                if (!IsPng(data) && !JpegHeaders.DecodeWorkBounded(data, (long)i.Width * i.Height, MaxPixels)) return null;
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
}
