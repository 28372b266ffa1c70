using System.Runtime.InteropServices;
using Companion.Platform;

namespace Companion.Camera;

/// <summary>Turns a picture about its centre.</summary>
public static class ImageRotator
{
    // Output tiles this many pixels square: a quarter turn reads the source down its columns, and
    // a tile keeps those reads within a few cache lines' worth of rows.
    private const int Tile = 32;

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
        // Each column's products once: the sums below add them in the same order as written out
        // per pixel, so every source position is the same to the last bit.
        var cos_dx = new double[w];
        var sin_dx = new double[w];
        for (int i = 0; i < w; i++)
        {
            int dx = i - xc;
            cos_dx[i] = cos * dx;
            sin_dx[i] = -sin * dx;
        }
        var src = originTexture.Pixels;
        var dst = GC.AllocateUninitializedArray<byte>(src.Length);
        Parallel.For(0, (h + Tile - 1) / Tile, band =>
        {
            var s32 = MemoryMarshal.Cast<byte, uint>(src.AsSpan());
            var d32 = MemoryMarshal.Cast<byte, uint>(dst.AsSpan());
            int j_end = Math.Min(h, band * Tile + Tile);
            for (int i0 = 0; i0 < w; i0 += Tile)
            {
                int i_end = Math.Min(w, i0 + Tile);
                for (int j = band * Tile; j < j_end; j++)
                {
                    int dy = j - yc;
                    double sin_dy = sin * dy, cos_dy = cos * dy;
                    int row = j * w;
                    for (int i = i0; i < i_end; i++)
                    {
                        int x = (int)(cos_dx[i] + sin_dy + xc);
                        int y = (int)(sin_dx[i] + cos_dy + yc);
                        d32[row + i] = (uint)x < (uint)w && (uint)y < (uint)h ? s32[y * w + x] : 0u;
                    }
                }
            }
        });
        return new Picture(w, h, dst);
    }
}
