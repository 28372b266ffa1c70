using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Companion.Platform;

namespace Companion.Camera;

/// <summary>
/// The photo editor's tools: brightness, saturation and red, green or blue tint. Each makes a new
/// picture from the original (never from an earlier result), so moving a slider does not add up.
/// Bands of pixels are worked on in parallel, sixteen or eight pixels at a time where the processor
/// has the vector instructions; the vector form does the same float operations in the same order as the
/// one-pixel form, so both give the same bytes.
/// </summary>
public static partial class PhotoTools
{
    /// <summary>The widest vectors the processor works in hardware (bits), 0 for none.</summary>
    internal static readonly int Widest = !BitConverter.IsLittleEndian ? 0 : Vector512.IsHardwareAccelerated ? 512 : Vector256.IsHardwareAccelerated ? 256 : 0;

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
        // Red, green and blue move by the offset, alpha by nothing; the byte sums saturate at 0 and 255.
        var up = Vector256.Create((uint)Math.Max(add, 0) * 0x010101u).AsByte();
        var down = Vector256.Create((uint)Math.Max(-add, 0) * 0x010101u).AsByte();
        Bands(original.Width * original.Height, 8, (start, end) =>
        {
            var s32 = MemoryMarshal.Cast<byte, uint>(src.AsSpan(start * 4, (end - start) * 4));
            var d32 = MemoryMarshal.Cast<byte, uint>(dst.AsSpan(start * 4, (end - start) * 4));
            int i = 0;
            if (Vector256.IsHardwareAccelerated && BitConverter.IsLittleEndian)
            {
                var opaque = Vector256.Create(0xFF000000u);
                for (; i + 8 <= s32.Length; i += 8)
                {
                    var c = Vector256.Create<uint>(s32.Slice(i, 8));
                    var moved = Vector256.SubtractSaturate(Vector256.AddSaturate(c.AsByte(), up), down).AsUInt32();
                    Vector256.ConditionalSelect(Vector256.Equals(c & opaque, opaque), moved, c).CopyTo(d32.Slice(i, 8));
                }
            }
            for (; i < s32.Length; i++)
            {
                uint c = s32[i];
                // Bytes in memory are R, G, B, A: on a little-endian machine alpha is the top byte.
                d32[i] = c >> 24 != 255 ? c : table[c & 255] | (uint)table[(c >> 8) & 255] << 8 | (uint)table[(c >> 16) & 255] << 16 | 0xFF000000u;
            }
        });
        return new Picture(original.Width, original.Height, dst);
    }

    /// <summary>Adds <paramref name="v"/> to every pixel's HSV saturation (unclamped), back to RGB clamped.</summary>
    public static Picture Saturation(Picture original, float v) => Saturation(original, v, Widest);

    /// <summary>The same with vectors of <paramref name="bits"/> (512, 256 or 0 for one pixel at a time).</summary>
    internal static Picture Saturation(Picture original, float v, int bits)
    {
        var src = original.Pixels;
        var dst = GC.AllocateUninitializedArray<byte>(src.Length);
        Bands(original.Width * original.Height, 16, (start, end) =>
        {
            var s32 = MemoryMarshal.Cast<byte, uint>(src.AsSpan(start * 4, (end - start) * 4));
            var d32 = MemoryMarshal.Cast<byte, uint>(dst.AsSpan(start * 4, (end - start) * 4));
            int i = 0;
            if (bits >= 512)
            {
                var add = Vector512.Create(v);
                for (; i + 16 <= s32.Length; i += 16)
                {
                    var c = Vector512.Create<uint>(s32.Slice(i, 16));
                    Unpack(c, out var r, out var g, out var b);
                    RgbToHsv(r, g, b, out var h, out var s, out var val);
                    HsvToRgb(h, s + add, val, out r, out g, out b);
                    Pack(r, g, b, c >> 24).CopyTo(d32.Slice(i, 16));
                }
            }
            if (bits >= 256)
            {
                var add = Vector256.Create(v);
                for (; i + 8 <= s32.Length; i += 8)
                {
                    var c = Vector256.Create<uint>(s32.Slice(i, 8));
                    Unpack(c, out var r, out var g, out var b);
                    RgbToHsv(r, g, b, out var h, out var s, out var val);
                    HsvToRgb(h, s + add, val, out r, out g, out b);
                    Pack(r, g, b, c >> 24).CopyTo(d32.Slice(i, 8));
                }
            }
            for (; i < s32.Length; i++) d32[i] = SaturatePixel(s32[i], v);
        });
        return new Picture(original.Width, original.Height, dst);
    }

    /// <summary>One pixel (bytes R, G, B, A from the lowest) through the saturation tool.</summary>
    internal static uint SaturatePixel(uint c, float v)
    {
        RgbToHsv((c & 255) / 255f, ((c >> 8) & 255) / 255f, ((c >> 16) & 255) / 255f, out float h, out float s, out float val);
        HsvToRgb(h, s + v, val, out float r, out float g, out float b);
        return To8(r) | (uint)To8(g) << 8 | (uint)To8(b) << 16 | (c & 0xFF000000u);
    }

    /// <summary>
    /// Every third pixel in storage order (0, 3, 6, ...) moves towards pure red, green or blue
    /// (<paramref name="channel"/> 0, 1 or 2) by <paramref name="t"/> in HSV; the others stay.
    /// </summary>
    public static Picture Tint(Picture original, int channel, float t) => Tint(original, channel, t, Widest);

    /// <summary>The same with vectors of <paramref name="bits"/> (512, 256 or 0 for one pixel at a time).</summary>
    internal static Picture Tint(Picture original, int channel, float t, int bits)
    {
        var tint = new TintColour(channel, t);
        var src = original.Pixels;
        var dst = GC.AllocateUninitializedArray<byte>(src.Length);
        int count = original.Width * original.Height;
        Bands(count, 48, (start, end) =>
        {
            // The pixels left alone are copied with the band; every third one is then worked.
            Array.Copy(src, start * 4, dst, start * 4, (end - start) * 4);
            var s32 = MemoryMarshal.Cast<byte, uint>(src.AsSpan(start * 4, (end - start) * 4));
            var d32 = MemoryMarshal.Cast<byte, uint>(dst.AsSpan(start * 4, (end - start) * 4));
            int i = 0;
            if (bits >= 512)
            {
                for (; i + 46 <= s32.Length; i += 48)
                {
                    var c = Vector512.Create(s32[i], s32[i + 3], s32[i + 6], s32[i + 9], s32[i + 12], s32[i + 15], s32[i + 18], s32[i + 21],
                        s32[i + 24], s32[i + 27], s32[i + 30], s32[i + 33], s32[i + 36], s32[i + 39], s32[i + 42], s32[i + 45]);
                    var o = tint.Apply(c);
                    for (int k = 0; k < 16; k++) d32[i + 3 * k] = o.GetElement(k);
                }
            }
            if (bits >= 256)
            {
                for (; i + 22 <= s32.Length; i += 24)
                {
                    var c = Vector256.Create(s32[i], s32[i + 3], s32[i + 6], s32[i + 9], s32[i + 12], s32[i + 15], s32[i + 18], s32[i + 21]);
                    var o = tint.Apply(c);
                    d32[i] = o.GetElement(0);
                    d32[i + 3] = o.GetElement(1);
                    d32[i + 6] = o.GetElement(2);
                    d32[i + 9] = o.GetElement(3);
                    d32[i + 12] = o.GetElement(4);
                    d32[i + 15] = o.GetElement(5);
                    d32[i + 18] = o.GetElement(6);
                    d32[i + 21] = o.GetElement(7);
                }
            }
            for (; i < s32.Length; i += 3) d32[i] = tint.Apply(s32[i]);
        });
        return new Picture(original.Width, original.Height, dst);
    }

    /// <summary>The interpolation from a pixel to an opaque pure colour in HSV, for one pixel, eight or sixteen.</summary>
    internal readonly partial struct TintColour
    {
        private readonly float bh, bs, bv, t;

        public TintColour(int channel, float t)
        {
            RgbToHsv(channel == 0 ? 1 : 0, channel == 1 ? 1 : 0, channel == 2 ? 1 : 0, out bh, out bs, out bv);
            this.t = Math.Clamp(t, 0f, 1f);
        }

        public uint Apply(uint c)
        {
            RgbToHsv((c & 255) / 255f, ((c >> 8) & 255) / 255f, ((c >> 16) & 255) / 255f, out float ah, out float asat, out float av);
            float a = (c >> 24) / 255f;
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
            return To8(r) | (uint)To8(g) << 8 | (uint)To8(b) << 16 | (uint)To8(a + (1f - a) * t) << 24;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector256<uint> Apply(Vector256<uint> c)
        {
            Unpack(c, out var r, out var g, out var b);
            RgbToHsv(r, g, b, out var ah, out var asat, out var av);
            var a = Vector256.ConvertToSingle((c >> 24).AsInt32()) / 255f;
            var tv = Vector256.Create(t);
            var zero = Vector256<float>.Zero;
            Vector256<float> h, s;
            if (bv == 0)
            {
                h = ah;
                s = asat;
            }
            else
            {
                var lerped = bs == 0 ? ah : LerpAngle(ah * 360f, Vector256.Create(bh * 360f), tv) / 360f;
                h = Vector256.ConditionalSelect(Vector256.Equals(asat, zero), Vector256.Create(bh), lerped);
                s = asat + (Vector256.Create(bs) - asat) * tv;
            }
            // A black pixel takes the colour's hue and saturation.
            var black = Vector256.Equals(av, zero);
            h = Vector256.ConditionalSelect(black, Vector256.Create(bh), h);
            s = Vector256.ConditionalSelect(black, Vector256.Create(bs), s);
            var v = av + (Vector256.Create(bv) - av) * tv;
            HsvToRgb(h, s, v, out r, out g, out b);
            return Pack(r, g, b, To8(a + (Vector256<float>.One - a) * tv));
        }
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

    /// <summary>
    /// Eight at once, for angles in 0 to 360: their difference is below a full turn, so it is its own
    /// remainder, and the sum lies between −180 and 540, so its remainder is the sum less 360 or the sum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> LerpAngle(Vector256<float> a, Vector256<float> b, Vector256<float> t)
    {
        var half = Vector256.Create(180f);
        var turn = Vector256.Create(360f);
        var d = b - a;
        d = Vector256.ConditionalSelect(Vector256.GreaterThan(d, half), d - turn, Vector256.ConditionalSelect(Vector256.LessThan(d, -half), d + turn, d));
        var r = a + d * t;
        r = Vector256.ConditionalSelect(Vector256.GreaterThanOrEqual(r, turn), r - turn, r);
        return Vector256.ConditionalSelect(Vector256.LessThan(r, Vector256<float>.Zero), r + turn, r);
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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RgbToHsv(Vector256<float> r, Vector256<float> g, Vector256<float> b, out Vector256<float> h, out Vector256<float> s, out Vector256<float> v)
    {
        var zero = Vector256<float>.Zero;
        var max = Vector256.Max(r, Vector256.Max(g, b));
        var min = Vector256.Min(r, Vector256.Min(g, b));
        var d = max - min;
        v = max;
        // Where a division has nothing to divide by, its lanes are replaced afterwards.
        s = Vector256.ConditionalSelect(Vector256.Equals(max, zero), zero, d / max);
        var isR = Vector256.Equals(max, r);
        var isG = Vector256.AndNot(Vector256.Equals(max, g), isR);
        var num = Vector256.ConditionalSelect(isR, g - b, Vector256.ConditionalSelect(isG, b - r, r - g));
        var six = Vector256.Create(6f);
        var add = Vector256.ConditionalSelect(isR, Vector256.ConditionalSelect(Vector256.LessThan(g, b), six, zero),
            Vector256.ConditionalSelect(isG, Vector256.Create(2f), Vector256.Create(4f)));
        h = Vector256.ConditionalSelect(Vector256.Equals(d, zero), zero, (num / d + add) / six);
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

    /// <summary>
    /// Eight at once, for hues from 0 to 1 (all this class makes): there the remainder by 1 is the
    /// number less its floor, exactly as the one-pixel form computes it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void HsvToRgb(Vector256<float> h, Vector256<float> s, Vector256<float> v, out Vector256<float> r, out Vector256<float> g, out Vector256<float> b)
    {
        var one = Vector256<float>.One;
        h -= Vector256.Floor(h);
        h += one;
        h = (h - Vector256.Floor(h)) * 6f;
        var fl = Vector256.Floor(h);
        var i = Vector256.ConvertToInt32(fl);
        var f = h - fl;
        var p = v * (one - s);
        var q = v * (one - s * f);
        var u = v * (one - s * (one - f));
        var i0 = Vector256.Equals(i, Vector256<int>.Zero).AsSingle() | Vector256.Equals(i, Vector256.Create(6)).AsSingle();
        var i1 = Vector256.Equals(i, Vector256.Create(1)).AsSingle();
        var i2 = Vector256.Equals(i, Vector256.Create(2)).AsSingle();
        var i3 = Vector256.Equals(i, Vector256.Create(3)).AsSingle();
        var i4 = Vector256.Equals(i, Vector256.Create(4)).AsSingle();
        // Sextants 0 to 5: (v, u, p), (q, v, p), (p, v, u), (p, q, v), (u, p, v), (v, p, q).
        r = Vector256.ConditionalSelect(i1, q, Vector256.ConditionalSelect(i2 | i3, p, Vector256.ConditionalSelect(i4, u, v)));
        g = Vector256.ConditionalSelect(i0, u, Vector256.ConditionalSelect(i1 | i2, v, Vector256.ConditionalSelect(i3, q, p)));
        b = Vector256.ConditionalSelect(i0 | i1, p, Vector256.ConditionalSelect(i2, u, Vector256.ConditionalSelect(i3 | i4, v, q)));
        r = Vector256.Max(Vector256.Min(r, one), Vector256<float>.Zero);
        g = Vector256.Max(Vector256.Min(g, one), Vector256<float>.Zero);
        b = Vector256.Max(Vector256.Min(b, one), Vector256<float>.Zero);
    }

    /// <summary>Eight pixels' red, green and blue as 0 to 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Unpack(Vector256<uint> c, out Vector256<float> r, out Vector256<float> g, out Vector256<float> b)
    {
        var low = Vector256.Create(255u);
        var k = Vector256.Create(255f);
        r = Vector256.ConvertToSingle((c & low).AsInt32()) / k;
        g = Vector256.ConvertToSingle(((c >> 8) & low).AsInt32()) / k;
        b = Vector256.ConvertToSingle(((c >> 16) & low).AsInt32()) / k;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Pack(Vector256<float> r, Vector256<float> g, Vector256<float> b, Vector256<uint> alpha) =>
        To8(r) | To8(g) << 8 | To8(b) << 16 | alpha << 24;

    /// <summary>0 to 1 into 0 to 255, rounded half to even as <see cref="MathF.Round(float)"/> does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> To8(Vector256<float> v) =>
        Vector256.ConvertToInt32(Vector256.Round(Vector256.Max(Vector256.Min(v, Vector256<float>.One), Vector256<float>.Zero) * 255f)).AsUInt32();

    /// <summary>Splits <paramref name="count"/> pixels into a few bands per core (each a multiple of <paramref name="step"/>) and works them in parallel.</summary>
    private static void Bands(int count, int step, Action<int, int> work)
    {
        int bands = Math.Max(1, Environment.ProcessorCount * 4);
        int per = Math.Max(step, (count / bands / step + 1) * step);
        int n = (count + per - 1) / per;
        if (n == 1) work(0, count);
        else Parallel.For(0, n, b => work(b * per, Math.Min(count, b * per + per)));
    }

    private static byte Clamp8(int v) => (byte)Math.Clamp(v, 0, 255);

    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
