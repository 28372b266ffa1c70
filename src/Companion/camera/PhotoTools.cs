using Companion.Platform;

namespace Companion.Camera;

/// <summary>
/// The photo editor's tools: brightness, saturation and red, green or blue tint. Each makes a new
/// picture from the original (never from an earlier result), so moving a slider does not add up.
/// Rows are worked on in parallel; every pixel's arithmetic is the same as one at a time.
/// </summary>
public static class PhotoTools
{
    /// <summary>The brightness slider's offset: 50 gives 0, 60 gives +51/255, 30 gives −102/255.</summary>
    public static float BrightnessOffset(int v) => Math.Clamp(v * 51 / 10 - 255, -255, 255) / 255f;

    /// <summary>Adds the offset to red, green and blue of fully opaque pixels; others stay as they are.</summary>
    public static Picture Brightness(Picture original, int v)
    {
        int add = (int)MathF.Round(BrightnessOffset(v) * 255);
        var src = original.Pixels;
        if (add == 0) return new Picture(original.Width, original.Height, (byte[])src.Clone());
        var dst = GC.AllocateUninitializedArray<byte>(src.Length);
        var table = new byte[256];
        for (int i = 0; i < 256; i++) table[i] = Clamp8(i + add);
        Bands(original.Width * original.Height, 1, (start, end) =>
        {
            var s32 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src.AsSpan(start * 4, (end - start) * 4));
            var d32 = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(dst.AsSpan(start * 4, (end - start) * 4));
            for (int i = 0; i < s32.Length; i++)
            {
                uint c = s32[i];
                // Bytes in memory are R, G, B, A: on a little-endian machine alpha is the top byte.
                if (c >> 24 != 255)
                {
                    d32[i] = c;
                    continue;
                }
                d32[i] = table[c & 255] | (uint)table[(c >> 8) & 255] << 8 | (uint)table[(c >> 16) & 255] << 16 | 0xFF000000u;
            }
        });
        return new Picture(original.Width, original.Height, dst);
    }

    /// <summary>Splits <paramref name="count"/> pixels into a few bands per core (each a multiple of <paramref name="step"/>) and works them in parallel.</summary>
    private static void Bands(int count, int step, Action<int, int> work)
    {
        int bands = Math.Max(1, Environment.ProcessorCount * 4);
        int per = Math.Max(step, (count / bands / step + 1) * step);
        int n = (count + per - 1) / per;
        Parallel.For(0, n, b => work(b * per, Math.Min(count, b * per + per)));
    }

    /// <summary>Adds <paramref name="v"/> to every pixel's HSV saturation (unclamped), back to RGB clamped.</summary>
    public static Picture Saturation(Picture original, float v)
    {
        var src = original.Pixels;
        var dst = GC.AllocateUninitializedArray<byte>(src.Length);
        Bands(original.Width * original.Height, 1, (start, end) =>
        {
            for (int p = start * 4; p < end * 4; p += 4)
            {
                dst[p + 3] = src[p + 3];
                RgbToHsv(src[p] / 255f, src[p + 1] / 255f, src[p + 2] / 255f, out float h, out float s, out float val);
                HsvToRgb(h, s + v, val, out float r, out float g, out float b);
                dst[p] = To8(r);
                dst[p + 1] = To8(g);
                dst[p + 2] = To8(b);
            }
        });
        return new Picture(original.Width, original.Height, dst);
    }

    /// <summary>
    /// Every third pixel in storage order (0, 3, 6, ...) moves towards pure red, green or blue
    /// (<paramref name="channel"/> 0, 1 or 2) by <paramref name="t"/> in HSV; the others stay.
    /// </summary>
    public static Picture Tint(Picture original, int channel, float t)
    {
        float tr = channel == 0 ? 1 : 0, tg = channel == 1 ? 1 : 0, tb = channel == 2 ? 1 : 0;
        RgbToHsv(tr, tg, tb, out float bh, out float bs, out float bv);
        t = Math.Clamp(t, 0f, 1f);
        var src = original.Pixels;
        var dst = GC.AllocateUninitializedArray<byte>(src.Length);
        int count = original.Width * original.Height;
        Bands(count, 3, (start, end) =>
        {
            // The pixels left alone are copied with the band; every third one is then worked.
            Array.Copy(src, start * 4, dst, start * 4, (end - start) * 4);
            for (int i = start; i < end; i += 3)
            {
                int p = i * 4;
                RgbToHsv(src[p] / 255f, src[p + 1] / 255f, src[p + 2] / 255f, out float ah, out float asat, out float av);
                float a = src[p + 3] / 255f;
                float h, s;
                if (av == 0)
                {
                    h = bh;
                    s = bs;
                }
                else if (bv == 0)
                {
                    h = ah;
                    s = asat;
                }
                else
                {
                    h = asat == 0 ? bh : bs == 0 ? ah : LerpAngle(ah * 360f, bh * 360f, t) / 360f;
                    s = asat + (bs - asat) * t;
                }
                float v = av + (bv - av) * t;
                HsvToRgb(h, s, v, out float r, out float g, out float b);
                dst[p] = To8(r);
                dst[p + 1] = To8(g);
                dst[p + 2] = To8(b);
                dst[p + 3] = To8(a + (1f - a) * t);
            }
        });
        return new Picture(original.Width, original.Height, dst);
    }

    /// <summary>Along the shorter arc, wrapped into 0 to 360.</summary>
    private static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        float r = (a + d * t) % 360f;
        return r < 0 ? r + 360f : r;
    }

    /// <summary>Standard HSV, hue as a fraction of a full turn.</summary>
    public static void RgbToHsv(float r, float g, float b, out float h, out float s, out float v)
    {
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        float d = max - min;
        v = max;
        s = max == 0 ? 0 : d / max;
        if (d == 0)
        {
            h = 0;
            return;
        }
        if (max == r) h = (g - b) / d + (g < b ? 6 : 0);
        else if (max == g) h = (b - r) / d + 2;
        else h = (r - g) / d + 4;
        h /= 6;
    }

    /// <summary>Back from HSV (saturation may be beyond 1); each channel clamped to 0 to 1.</summary>
    public static void HsvToRgb(float h, float s, float v, out float r, out float g, out float b)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), u = v * (1 - s * (1 - f));
        (r, g, b) = i switch
        {
            0 => (v, u, p),
            1 => (q, v, p),
            2 => (p, v, u),
            3 => (p, q, v),
            4 => (u, p, v),
            _ => (v, p, q),
        };
        r = Math.Clamp(r, 0f, 1f);
        g = Math.Clamp(g, 0f, 1f);
        b = Math.Clamp(b, 0f, 1f);
    }

    private static byte Clamp8(int v) => (byte)Math.Clamp(v, 0, 255);

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
