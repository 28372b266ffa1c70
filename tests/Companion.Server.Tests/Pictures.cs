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

    private static byte[] Pixels(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 200;
            px[i + 1] = (byte)(i % 255);
            px[i + 3] = 255;
        }
        return px;
    }

    /// <summary>Decodes a PNG or JPEG and answers its size.</summary>
    public static (int W, int H) Size(byte[] bytes)
    {
        var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (img.Width, img.Height);
    }
}
