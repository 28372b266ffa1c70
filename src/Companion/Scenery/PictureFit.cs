using Companion.Platform;

namespace Companion.Scenery;

/// <summary>Scales a picture down (area average) so that it just covers a given size, or fits in it; a smaller one is kept as it is.</summary>
public static class PictureFit
{
    public static Picture Cover(Picture source, int width, int height) =>
        Scaled(source, Math.Max(width / (double)source.Width, height / (double)source.Height), width, height);

    /// <summary>Scaled down (area average) so that the whole picture fits in the given size; a smaller one is kept as it is.</summary>
    public static Picture Inside(Picture source, int width, int height) =>
        Scaled(source, Math.Min(width / (double)source.Width, height / (double)source.Height), width, height);

    private static Picture Scaled(Picture source, double scale, int width, int height)
    {
        if (scale >= 1 || width <= 0 || height <= 0) return source;
        int w = Math.Max(1, (int)Math.Round(source.Width * scale)), h = Math.Max(1, (int)Math.Round(source.Height * scale));
        var sums = new long[w * 4];
        var counts = new int[w];
        var result = new Picture(w, h) { name = source.name };
        var src = source.Pixels;
        var dst = result.Pixels;
        int row = 0;
        for (int y = 0; y < h; y++)
        {
            Array.Clear(sums);
            Array.Clear(counts);
            int yEnd = Math.Min(source.Height, (int)((long)(y + 1) * source.Height / h));
            for (; row < yEnd; row++)
            {
                int o = row * source.Width * 4;
                for (int x = 0; x < source.Width; x++)
                {
                    int tx = (int)((long)x * w / source.Width);
                    int i = o + x * 4, t = tx * 4;
                    sums[t] += src[i];
                    sums[t + 1] += src[i + 1];
                    sums[t + 2] += src[i + 2];
                    sums[t + 3] += src[i + 3];
                    counts[tx]++;
                }
            }
            int d = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                int n = Math.Max(1, counts[x]);
                for (int c = 0; c < 4; c++) dst[d + x * 4 + c] = (byte)(sums[x * 4 + c] / n);
            }
        }
        result.Changed();
        return result;
    }
}
