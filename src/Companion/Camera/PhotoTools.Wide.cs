/*
 * Recolours sixteen packed pixels at once in HSV. Saturation, at 512 bits, calls Unpack, RgbToHsv,
 * HsvToRgb and Pack itself, adding its offset to the saturation midway; Tint gathers every third
 * pixel and hands the batch to Apply, which runs the same chain with a blend in the middle. Lanes
 * cannot branch apart, so both outcomes are computed and ConditionalSelect picks per lane, which
 * makes the order of the selects matter. The only state is the colour and amount that TintColour's
 * constructor set.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Companion.Camera;

// The vector steps of PhotoTools.cs with sixteen lanes instead of eight, step for step the same:
// a change to one belongs in the other (the tests run both against the one-pixel form).
public static partial class PhotoTools
{
    internal readonly partial struct TintColour
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector512<uint> Apply(Vector512<uint> c)
        {
            Unpack(c, out var r, out var g, out var b);
            RgbToHsv(r, g, b, out var ah, out var asat, out var av);
            // After the shift the value is at most 255, so the signed conversion cannot turn it
            // negative.
            var a = Vector512.ConvertToSingle((c >> 24).AsInt32()) / 255f;
            var tv = Vector512.Create(t);
            var zero = Vector512<float>.Zero;
            Vector512<float> h, s;
            // The target colour is one for the whole batch, so tests on bv and bs can be ordinary
            // branches; tests on the pixels need masks.
            if (bv == 0)
            {
                h = ah;
                s = asat;
            }
            else
            {
                var lerped = bs == 0 ? ah : LerpAngle(ah * 360f, Vector512.Create(bh * 360f), tv) / 360f;
                // A grey pixel has no hue and RgbToHsv reports 0, which is red; blending from that
                // would bend a green tint through yellow, so grey lanes start at the target hue.
                h = Vector512.ConditionalSelect(Vector512.Equals(asat, zero), Vector512.Create(bh), lerped);
                s = asat + (Vector512.Create(bs) - asat) * tv;
            }
            // A black pixel takes the colour's hue and saturation.
            var black = Vector512.Equals(av, zero);
            // Comes after both branches so that it overrides either one, matching the one-pixel
            // form, which tests for black first.
            h = Vector512.ConditionalSelect(black, Vector512.Create(bh), h);
            s = Vector512.ConditionalSelect(black, Vector512.Create(bs), s);
            var v = av + (Vector512.Create(bv) - av) * tv;
            HsvToRgb(h, s, v, out r, out g, out b);
            // Alpha moves towards opaque by the same amount: alpha 0 with t 0.2 becomes 51.
            return Pack(r, g, b, To8(a + (Vector512<float>.One - a) * tv));
        }
    }

    /// <summary>
    /// Angles are in degrees from 0 to 360, blended along the shorter arc: from 350 to 10 the
    /// difference of −340 becomes 20, so halfway is 360, which wraps to 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> LerpAngle(Vector512<float> a, Vector512<float> b, Vector512<float> t)
    {
        var half = Vector512.Create(180f);
        var turn = Vector512.Create(360f);
        var d = b - a;
        d = Vector512.ConditionalSelect(Vector512.GreaterThan(d, half), d - turn, Vector512.ConditionalSelect(Vector512.LessThan(d, -half), d + turn, d));
        var r = a + d * t;
        r = Vector512.ConditionalSelect(Vector512.GreaterThanOrEqual(r, turn), r - turn, r);
        return Vector512.ConditionalSelect(Vector512.LessThan(r, Vector512<float>.Zero), r + turn, r);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void RgbToHsv(Vector512<float> r, Vector512<float> g, Vector512<float> b, out Vector512<float> h, out Vector512<float> s, out Vector512<float> v)
    {
        var zero = Vector512<float>.Zero;
        var max = Vector512.Max(r, Vector512.Max(g, b));
        var min = Vector512.Min(r, Vector512.Min(g, b));
        var d = max - min;
        v = max;
        // Where a division has nothing to divide by, its lanes are replaced afterwards.
        s = Vector512.ConditionalSelect(Vector512.Equals(max, zero), zero, d / max);
        var isR = Vector512.Equals(max, r);
        // On a tie red wins over green, and green over blue, as in the one-pixel if chain.
        var isG = Vector512.AndNot(Vector512.Equals(max, g), isR);
        var num = Vector512.ConditionalSelect(isR, g - b, Vector512.ConditionalSelect(isG, b - r, r - g));
        var six = Vector512.Create(6f);
        // Adding 6 keeps hues between magenta and red positive: for (1, 0, 1), −1 + 6 = 5, and 5 /
        // 6 is the hue.
        var add = Vector512.ConditionalSelect(isR, Vector512.ConditionalSelect(Vector512.LessThan(g, b), six, zero),
            Vector512.ConditionalSelect(isG, Vector512.Create(2f), Vector512.Create(4f)));
        h = Vector512.ConditionalSelect(Vector512.Equals(d, zero), zero, (num / d + add) / six);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void HsvToRgb(Vector512<float> h, Vector512<float> s, Vector512<float> v, out Vector512<float> r, out Vector512<float> g, out Vector512<float> b)
    {
        var one = Vector512<float>.One;
        // Wraps the hue so that 1 becomes 0, then scales it to sextants.
        h -= Vector512.Floor(h);
        h += one;
        h = (h - Vector512.Floor(h)) * 6f;
        var fl = Vector512.Floor(h);
        var i = Vector512.ConvertToInt32(fl);
        var f = h - fl;
        // Within a sextant p is the lowest channel, q falls from v to p and u rises from p to v.
        var p = v * (one - s);
        var q = v * (one - s * f);
        var u = v * (one - s * (one - f));
        // Index 6 counts as 0, like the remainder by 6 in the one-pixel form. Sextant 5 has no
        // mask: it is what the selects below fall through to.
        var i0 = Vector512.Equals(i, Vector512<int>.Zero).AsSingle() | Vector512.Equals(i, Vector512.Create(6)).AsSingle();
        var i1 = Vector512.Equals(i, Vector512.Create(1)).AsSingle();
        var i2 = Vector512.Equals(i, Vector512.Create(2)).AsSingle();
        var i3 = Vector512.Equals(i, Vector512.Create(3)).AsSingle();
        var i4 = Vector512.Equals(i, Vector512.Create(4)).AsSingle();
        // Sextants 0 to 5: (v, u, p), (q, v, p), (p, v, u), (p, q, v), (u, p, v), (v, p, q).
        r = Vector512.ConditionalSelect(i1, q, Vector512.ConditionalSelect(i2 | i3, p, Vector512.ConditionalSelect(i4, u, v)));
        g = Vector512.ConditionalSelect(i0, u, Vector512.ConditionalSelect(i1 | i2, v, Vector512.ConditionalSelect(i3, q, p)));
        b = Vector512.ConditionalSelect(i0 | i1, p, Vector512.ConditionalSelect(i2, u, Vector512.ConditionalSelect(i3 | i4, v, q)));
        // Saturation above 1 makes p negative, so the clamp is needed here.
        r = Vector512.Max(Vector512.Min(r, one), Vector512<float>.Zero);
        g = Vector512.Max(Vector512.Min(g, one), Vector512<float>.Zero);
        b = Vector512.Max(Vector512.Min(b, one), Vector512<float>.Zero);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Unpack(Vector512<uint> c, out Vector512<float> r, out Vector512<float> g, out Vector512<float> b)
    {
        var low = Vector512.Create(255u);
        var k = Vector512.Create(255f);
        r = Vector512.ConvertToSingle((c & low).AsInt32()) / k;
        g = Vector512.ConvertToSingle(((c >> 8) & low).AsInt32()) / k;
        b = Vector512.ConvertToSingle(((c >> 16) & low).AsInt32()) / k;
    }

    /// <summary>
    /// Alpha arrives as a whole number from 0 to 255, not as a fraction like the colours.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> Pack(Vector512<float> r, Vector512<float> g, Vector512<float> b, Vector512<uint> alpha) =>
        To8(r) | To8(g) << 8 | To8(b) << 16 | alpha << 24;

    /// <summary>
    /// Clamping first keeps each result within one byte, so Pack can OR them without overlap; 0.5
    /// gives 127.5, which rounds to the even 128.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<uint> To8(Vector512<float> v) =>
        Vector512.ConvertToInt32(Vector512.Round(Vector512.Max(Vector512.Min(v, Vector512<float>.One), Vector512<float>.Zero) * 255f)).AsUInt32();
}
