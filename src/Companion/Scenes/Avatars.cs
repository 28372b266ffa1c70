using Companion.Platform;

namespace Companion.Scenes;

/// <summary>
/// The round speaker icons of the chat log, drawn in code: a soft disc with a head and shoulders.
/// The boy's is sky blue, the girl's rose; the character's own icons have a lighter ring.
/// </summary>
public static class Avatars
{
    public static readonly Rgba boy_colour = Rgba.Hex("#3FA7F5");
    public static readonly Rgba girl_colour = Rgba.Hex("#FF6B9A");

    public static Picture user_boy() => draw(boy_colour, ring: false, "icon_pc_chat_boy");

    public static Picture user_girl() => draw(girl_colour, ring: false, "icon_pc_chat_girl");

    public static Picture character_boy() => draw(Rgba.Hex("#6C6CF0"), ring: true, "icon_sex_boy");

    public static Picture character_girl() => draw(Rgba.Hex("#A66CF0"), ring: true, "icon_sex_girl");

    private static Picture draw(Rgba fill, bool ring, string name, int size = 128)
    {
        var p = new Picture(size, size) { name = name };
        float c = (size - 1) / 2f, r = size / 2f;
        var light = Rgba.Lerp(fill, Rgba.White, 0.35f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float disc = coverage(r - d);
                if (disc <= 0) continue;
                var col = ring && d > r * 0.86f ? Rgba.White : Rgba.Lerp(light, fill, y / (float)size);
                // Head: a circle in the upper middle; shoulders: a wide ellipse cut by the disc.
                float hd = MathF.Sqrt(dx * dx + (y - size * 0.40f) * (y - size * 0.40f));
                float head = coverage(size * 0.17f - hd);
                float sx = dx / (size * 0.33f), sy = (y - size * 0.98f) / (size * 0.36f);
                float shoulders = coverage((1 - MathF.Sqrt(sx * sx + sy * sy)) * size * 0.3f);
                float figure = Math.Max(head, shoulders) * (ring && d > r * 0.86f ? 0 : 1);
                col = Rgba.Lerp(col, Rgba.White.WithAlpha(1f), figure * 0.92f);
                p.SetPixel(x, y, col.WithAlpha(disc));
            }
        }
        p.Changed();
        return p;
    }

    private static float coverage(float signed_distance) => Math.Clamp(signed_distance + 0.5f, 0f, 1f);

    /// <summary>The speech bubble's tail: a soft downward triangle in the bubble's colour.</summary>
    public static Picture bubble_tail(Rgba colour, int width = 56, int height = 30)
    {
        var p = new Picture(width, height) { name = "bubble_tail" };
        float half = width / 2f;
        for (int y = 0; y < height; y++)
        {
            float row_half = half * (1 - (y + 0.5f) / height);
            for (int x = 0; x < width; x++)
            {
                float a = coverage(row_half - Math.Abs(x + 0.5f - half));
                if (a > 0) p.SetPixel(x, y, colour.WithAlpha(colour.a * a));
            }
        }
        p.Changed();
        return p;
    }
}
