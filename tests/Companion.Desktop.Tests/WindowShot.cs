using Companion.Platform;
using StbImageSharp;

namespace Companion.Desktop.Tests;

/// <summary>A screenshot the app wrote, read back as RGBA rows from the top.</summary>
public sealed record WindowShot(int Width, int Height, byte[] Rgba)
{
    public static WindowShot Load(string file)
    {
        var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        return new WindowShot(img.Width, img.Height, img.Data);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Pixels darker than <paramref name="luma"/> in a rect given in canvas units (the window is half size).</summary>
    public int Ink(Json rect, int luma = 110, float scale = 0.5f)
    {
        int x0 = (int)(rect["x"].AsFloat * scale), y0 = (int)(rect["y"].AsFloat * scale);
        int x1 = (int)((rect["x"].AsFloat + rect["width"].AsFloat) * scale), y1 = (int)((rect["y"].AsFloat + rect["height"].AsFloat) * scale);
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = At(x, y);
                if ((r * 299 + g * 587 + b * 114) / 1000 < luma) n++;
            }
        }
        return n;
    }
}
