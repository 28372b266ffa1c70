/*
 * Makes PNG and JPEG files in memory for uploads and reads back the size of pictures the server
 * sends. The writers share one RGBA layout of four bytes per pixel, row after row without padding.
 */
namespace Companion.Server.Tests;

public static class Pictures
{
    public static byte[] Png(int w, int h)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Pixels(w, h), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Jpg(int w, int h)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(Pixels(w, h), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 90);
        return ms.ToArray();
    }

    /// <summary>A large picture of one colour: a small file that still decodes to width × height pixels.</summary>
    public static byte[] Flat(int w, int h, bool jpeg = false)
    {
        // The raw pixels are held in full: 4096 by 4096 takes 64 MB before it is compressed.
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 90;
            px[i + 1] = 140;
            px[i + 2] = 200;
            px[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        if (jpeg) new StbImageWriteSharp.ImageWriter().WriteJpg(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 50);
        else new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static byte[] Pixels(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 200;
            // Green varies along the picture (0, 4, 8 up to 252, then 1), so it is not one flat
            // colour; blue stays 0.
            px[i + 1] = (byte)(i % 255);
            px[i + 3] = 255;
        }
        return px;
    }

    /// <summary>Decodes a PNG or JPEG and answers its size.</summary>
    public static (int W, int H) Size(byte[] bytes)
    {
        // Decodes the whole picture rather than only its header, so damaged data throws here.
        var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (img.Width, img.Height);
    }
}
