/*
 * Supplies the scene's palette and draws its floor textures in code, apart from the first floor,
 * which comes from Stage. Each painter hands Paint a function from pixel to colour, and those
 * functions take their irregularity from Noise, a fixed hash, so a texture comes out the same on
 * each run. Environment stores a choice as a position in these lists, so reordering entries
 * changes what a saved choice shows.
 */
using Companion.Character;
using Companion.Platform;

namespace Companion.Scenery;

/// <summary>The background colours and floor textures the scene offers.</summary>
public static class SceneLook
{
    /// <summary>Soft pastels, then two deep tones (night blue, plum).</summary>
    public static readonly Rgba[] Colors =
    [
        Rgba.Hex("#FFE4EC"), Rgba.Hex("#FFEFD9"), Rgba.Hex("#E2F5EA"), Rgba.Hex("#E1EEFB"),
        Rgba.Hex("#EEE6FB"), Rgba.Hex("#F3F1EC"), Rgba.Hex("#23305A"), Rgba.Hex("#4E2A47"),
    ];

    /// <summary>Wood, tiles, grass, carpet, stars and plain; each 256 x 256 and tileable.</summary>
    public static List<Picture> Floors() => [Stage.DefaultFloor(), Tiles(), Grass(), Carpet(), Stars(), Plain()];

    /// <summary>
    /// Side in pixels. The 128-pixel tiles and the 64-pixel carpet repeat must divide it for copies
    /// to join.
    /// </summary>
    private const int Size = 256;

    private static Picture Paint(string name, Func<int, int, Rgba> colour)
    {
        var p = new Picture(Size, Size) { name = name };
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++) p.SetPixel(x, y, colour(x, y));
        }
        p.Changed();
        return p;
    }

    /// <summary>
    /// Hashes the integers to a value from 0 to 1, both included; overflow in the products just
    /// wraps and mixes the bits.
    /// </summary>
    private static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    private static Picture Tiles()
    {
        var a = Rgba.Hex("#F4F7FB");
        var b = Rgba.Hex("#DCE6F2");
        var grout = Rgba.Hex("#C5D0DE");
        return Paint("floor_tiles", (x, y) =>
        {
            int tx = x % 128, ty = y % 128;
            if (tx < 3 || ty < 3) return grout;
            var c = ((x / 128) + (y / 128)) % 2 == 0 ? a : b;
            return Rgba.Lerp(c, Rgba.White, Noise(x / 4, y / 4, 3) * 0.15f);
        });
    }

    private static Picture Grass()
    {
        var low = Rgba.Hex("#8CC76B");
        var high = Rgba.Hex("#B5DE8E");
        return Paint("floor_grass", (x, y) =>
        {
            float blade = Noise(x, y / 3, 5);
            // Two waves across and three down, whole numbers so opposite edges meet; the sines'
            // sum, -2 to 2, becomes 0 to 1.
            float patch = (MathF.Sin(x * MathF.PI * 2 / Size * 2) + MathF.Sin(y * MathF.PI * 2 / Size * 3)) * 0.25f + 0.5f;
            return Rgba.Lerp(low, high, Math.Clamp(blade * 0.6f + patch * 0.4f, 0, 1));
        });
    }

    private static Picture Carpet()
    {
        var baseColour = Rgba.Hex("#E7C6D6");
        var line = Rgba.Hex("#D4A5BD");
        return Paint("floor_carpet", (x, y) =>
        {
            var c = Rgba.Lerp(baseColour, Rgba.White, Noise(x, y, 9) * 0.18f);
            // A soft diamond pattern woven into the pile.
            int d = Math.Abs((x + y) % 64 - 32) + Math.Abs((x - y + 512) % 64 - 32);
            // Passes only near the points where both terms peak: (0, 0) gives 32 + 32 = 64, while
            // (3, 0) gives 29 + 29 = 58 and stays plain.
            return d > 58 ? Rgba.Lerp(c, line, 0.7f) : c;
        });
    }

    private static Picture Stars()
    {
        var night = Rgba.Hex("#2B3566");
        var star = Rgba.Hex("#FFE9A8");
        var p = Paint("floor_stars", (x, y) => Rgba.Lerp(night, Rgba.Hex("#34407A"), Noise(x / 8, y / 8, 11) * 0.6f));
        for (int k = 0; k < 40; k++)
        {
            int cx = (int)(Noise(k, 1, 21) * Size), cy = (int)(Noise(k, 2, 21) * Size);
            int r = k % 5 == 0 ? 3 : 1;
            for (int dy = -r; dy <= r; dy++)
            {
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) + Math.Abs(dy) > r) continue;
                    // Wraps a star over the edge: -2 becomes 254, and a centre of 256 becomes 0.
                    p.SetPixel((cx + dx + Size) % Size, (cy + dy + Size) % Size, star);
                }
            }
        }
        // Paint reported its change before the stars were drawn, so it is reported again.
        p.Changed();
        return p;
    }

    private static Picture Plain()
    {
        var c = Rgba.Hex("#F2EEF0");
        return Paint("floor_plain", (x, y) => Rgba.Lerp(c, Rgba.White, Noise(x / 2, y / 2, 13) * 0.08f));
    }
}
