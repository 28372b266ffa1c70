using Companion.Platform;

namespace Companion.Camera;

/// <summary>Turns a picture about its centre.</summary>
public static class ImageRotator
{
    /// <summary>
    /// A new picture of the same size: the given one turned by <paramref name="angle"/> degrees.
    /// What the turned content does not cover is transparent black.
    /// </summary>
    public static Picture RotateImage(Picture originTexture, float angle)
    {
        int w = originTexture.Width, h = originTexture.Height;
        double phi = angle * 0.017453292519943295;
        double cos = Math.Cos(phi), sin = Math.Sin(phi);
        int xc = w / 2, yc = h / 2;
        var src = originTexture.Pixels;
        var dst = new byte[src.Length];
        Parallel.For(0, h, j =>
        {
            int dy = j - yc;
            int row = j * w * 4;
            for (int i = 0; i < w; i++)
            {
                int dx = i - xc;
                int x = (int)(cos * dx + sin * dy + xc);
                int y = (int)(-sin * dx + cos * dy + yc);
                if (x < 0 || x >= w || y < 0 || y >= h) continue;
                int s = (y * w + x) * 4, d = row + i * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        });
        return new Picture(w, h, dst);
    }
}
