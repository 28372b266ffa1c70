/*
 * Paints two square pictures pixel by pixel: a song cover and a round icon cut from it. The note's
 * shapes each give a coverage from 0 to 1, and the largest one blends white over the gradient.
 * Shape positions are fractions of the side, so the drawing scales with the size asked for.
 */
using Companion.Platform;

namespace Companion.Scenes;

/// <summary>The default cover, drawn in code: a soft gradient square with a white note.</summary>
public static class MusicArt
{
    public static Picture default_cover(int size = 256)
    {
        var p = new Picture(size, size) { name = "icon_music_default" };
        var top = Rgba.Hex("#A66CF0");
        var bottom = Rgba.Hex("#3FA7F5");
        float s = size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Runs diagonally: 0 at pixel (0, 0), and just under 1 at the opposite corner,
                // where x + y is 2 * size - 2.
                var col = Rgba.Lerp(top, bottom, (x + y) / (2f * s));
                // The note: two heads (ellipses), two stems and the beam joining them.
                float note = 0;
                // The maximum, not a sum, joins the shapes, so overlapping parts stay within 0 to
                // 1 and show no brighter seam.
                note = Math.Max(note, ellipse(x, y, s * 0.36f, s * 0.70f, s * 0.11f, s * 0.085f));
                note = Math.Max(note, ellipse(x, y, s * 0.66f, s * 0.62f, s * 0.11f, s * 0.085f));
                note = Math.Max(note, box(x, y, s * 0.445f, s * 0.30f, s * 0.475f, s * 0.70f));
                note = Math.Max(note, box(x, y, s * 0.745f, s * 0.22f, s * 0.775f, s * 0.62f));
                note = Math.Max(note, beam(x, y, s));
                p.SetPixel(x, y, Rgba.Lerp(col, Rgba.White, note * 0.95f));
            }
        }
        p.Changed();
        return p;
    }

    /// <summary>The chat log's icon of a song row: a round disc with the note.</summary>
    public static Picture log_icon(int size = 128)
    {
        var cover = default_cover(size);
        var p = new Picture(size, size) { name = "icon_pc_music" };
        // The centre lies between pixels when size is even: for 128, c is 63.5 and r is 64. A
        // corner is about 89.8 away, so its coverage is 0 and it is not written.
        float c = (size - 1) / 2f, r = size / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float disc = coverage(r - d);
                if (disc > 0) p.SetPixel(x, y, cover.GetPixel(x, y).WithAlpha(disc));
            }
        }
        p.Changed();
        return p;
    }

    /// <summary>
    /// Turns a distance in pixels, positive inside the shape, into a one-pixel soft edge: -0.5
    /// gives 0, 0 gives 0.5, 0.5 gives 1.
    /// </summary>
    private static float coverage(float signed_distance) => Math.Clamp(signed_distance + 0.5f, 0f, 1f);

    private static float ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        // The normalised distance is scaled by the smaller radius to approximate pixels, which
        // coverage expects.
        return coverage((1 - MathF.Sqrt(dx * dx + dy * dy)) * Math.Min(rx, ry));
    }

    private static float box(float x, float y, float x0, float y0, float x1, float y1) =>
        Math.Min(Math.Min(coverage(x - x0), coverage(x1 - x)), Math.Min(coverage(y - y0), coverage(y1 - y)));

    // The beam slopes from the first stem's top to the second's.
    private static float beam(float x, float y, float s)
    {
        float x0 = s * 0.445f, x1 = s * 0.775f;
        if (x < x0 - 0.5f || x > x1 + 0.5f) return 0;
        float t = (x - x0) / (x1 - x0);
        // Top edge at this x: 0.30 s at the first stem (t = 0), 0.22 s at the second (t = 1). The
        // beam is 0.09 s thick below it.
        float top = s * 0.30f + (s * 0.22f - s * 0.30f) * t;
        return Math.Min(Math.Min(coverage(y - top), coverage(top + s * 0.09f - y)), Math.Min(coverage(x - x0), coverage(x1 - x)));
    }
}
