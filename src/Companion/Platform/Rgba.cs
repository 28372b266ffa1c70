/*
 * Holds a colour as four bytes and converts it to and from hex text, 0..1 floats and hue,
 * saturation and brightness. Lerp, FromHsv and WithAlpha work in floats and return through ToByte,
 * which rounds and clamps, while Multiply stays in integers. ToHsv leaves alpha out, so a round
 * trip must hand it to FromHsv separately.
 */
using System.Globalization;

namespace Companion.Platform;

/// <summary>An RGBA colour, 8 bits a channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public float r => R / 255f;
    public float g => G / 255f;
    public float b => B / 255f;
    public float a => A / 255f;

    public static Rgba FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHex(string? text, out Rgba color)
    {
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.StartsWith('#') ? text[1..] : text;
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain an opaque alpha byte, so both lengths unpack alike: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Rgba Hex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException("not a colour: " + text);

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public Rgba WithAlpha(float alpha) => this with { A = ToByte(alpha) };

    /// <summary>
    /// Integer division rounds down: 128 times 128 gives 64, and 255 leaves the other factor
    /// unchanged.
    /// </summary>
    public Rgba Multiply(Rgba o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    public static Rgba Lerp(Rgba x, Rgba y, float t) => FromFloats(
        x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Hue, saturation and brightness, each 0..1.</summary>
    public void ToHsv(out float h, out float s, out float v)
    {
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        v = max;
        float d = max - min;
        s = max <= 0 ? 0 : d / max;
        if (d <= 0) { h = 0; return; }
        // Hue counts in sixths of the circle from red; adding 6 when blue exceeds green keeps it
        // from going negative, so magenta gives -1 + 6 = 5, then 0.833.
        if (max == r) h = (g - b) / d + (g < b ? 6 : 0);
        else if (max == g) h = (b - r) / d + 2;
        else h = (r - g) / d + 4;
        h /= 6f;
    }

    public static Rgba FromHsv(float h, float s, float v, float a = 1f)
    {
        // Wraps any finite hue into one turn, negatives too: -0.25 becomes 0.75, then 4.5, which
        // is sector 4 with f = 0.5.
        h = ((h % 1f) + 1f) % 1f * 6f;
        int i = (int)Math.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => FromFloats(v, t, p, a),
            1 => FromFloats(q, v, p, a),
            2 => FromFloats(p, v, t, a),
            3 => FromFloats(p, q, v, a),
            4 => FromFloats(t, p, v, a),
            _ => FromFloats(v, p, q, a),
        };
    }

    /// <summary>
    /// Clamping comes before the byte cast, which would otherwise wrap: 1.2 gives 306 and is held
    /// to 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
