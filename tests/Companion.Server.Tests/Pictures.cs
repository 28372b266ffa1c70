namespace Companion.Server.Tests;

public static class Pictures
{
    public static byte[] Png(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            px[i] = 200;
            px[i + 1] = (byte)(i % 255);
            px[i + 3] = 255;
        }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>Decodes a PNG or JPEG and answers its size.</summary>
    public static (int W, int H) Size(byte[] bytes)
    {
        var img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return (img.Width, img.Height);
    }
}
