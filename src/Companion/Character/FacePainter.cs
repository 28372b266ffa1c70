using System.Numerics;
using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// Paints a face into the texture of the head's front: big oval eyes with highlights and lids,
/// brows, a mouth that smiles, opens and frowns, and blush. Coordinates run -1..1 across the
/// texture with y up; x > 0 is the character's left (the viewer's right).
/// </summary>
public static class FacePainter
{
    public const int Size = 256;

    private static readonly Rgba Sclera = Rgba.Hex("#FFFFFF");
    private static readonly Rgba Line = Rgba.Hex("#2B1E1E");
    private static readonly Rgba MouthInside = Rgba.Hex("#7A2631");
    private static readonly Rgba Tongue = Rgba.Hex("#F07A8A");

    /// <summary>Paints <paramref name="face"/> over the whole of <paramref name="target"/>.</summary>
    public static void Paint(in FaceValues face, CharacterLook look, Picture target)
    {
        var c = new Canvas(target);
        c.Clear(look.Skin);
        Blush(c, face, look);
        // A hint of a nose.
        c.Ellipse(new Vector2(0, -0.25f), new Vector2(0.025f, 0.017f), Shade(look.Skin, 0.82f), 0.5f);
        Eye(c, face, look, left: true);
        Eye(c, face, look, left: false);
        Brow(c, face, look, left: true);
        Brow(c, face, look, left: false);
        Mouth(c, face, look);
        target.Changed();
    }

    /// <summary>Repaints only the mouth's corner of the texture, for frames where nothing else moved (lip sync).</summary>
    public static void PaintMouth(in FaceValues face, CharacterLook look, Picture target)
    {
        var c = new Canvas(target);
        c.Fill(MouthBoxMin, MouthBoxMax, look.Skin);
        Mouth(c, face, look);
        target.Changed();
    }

    // No other feature reaches into this box, so the mouth can be repainted alone.
    private static readonly Vector2 MouthBoxMin = new(-0.27f, -0.78f);
    private static readonly Vector2 MouthBoxMax = new(0.27f, -0.29f);

    /// <summary>A round portrait for the model list: hair colour behind a smiling face.</summary>
    public static Picture Icon(CharacterModel model, int size)
    {
        var face = new Picture(size, size);
        var f = FaceValues.Neutral with { mouth_smile = 0.9f, mouth_open = 0.15f, blush = 0.4f };
        Paint(f, model.Look, face);
        var icon = new Picture(size, size);
        var c = new Canvas(icon);
        c.Clear(Rgba.Clear);
        // Hair behind (shaped after the model's hair), then the face disc masked in, then a fringe band.
        var hair = model.Look.Hair;
        switch (model.s_type_head)
        {
            case "boy_spiky":
                c.Ellipse(new Vector2(0, 0.05f), new Vector2(0.8f, 0.8f), hair, 1);
                for (int i = -3; i <= 3; i++)
                {
                    var tip = new Vector2(i * 0.27f, 0.98f - Math.Abs(i) * 0.1f);
                    c.Capsule(new Vector2(i * 0.18f, 0.55f), tip, 0.1f, hair);
                }
                break;
            case "boy_curly":
                c.Ellipse(new Vector2(0, 0.02f), new Vector2(0.8f, 0.8f), hair, 1);
                for (int i = 0; i < 9; i++)
                {
                    float a = MathF.PI * (0.05f + 0.9f * i / 8f);
                    c.Ellipse(new Vector2(MathF.Cos(a) * 0.72f, MathF.Sin(a) * 0.68f + 0.06f), new Vector2(0.2f), hair, 1);
                }
                break;
            case "girl_twintails":
                c.Ellipse(new Vector2(-0.78f, -0.35f), new Vector2(0.2f, 0.5f), hair, 1);
                c.Ellipse(new Vector2(0.78f, -0.35f), new Vector2(0.2f, 0.5f), hair, 1);
                c.Ellipse(new Vector2(0, 0.04f), new Vector2(0.8f, 0.8f), hair, 1);
                break;
            case "girl_ponytail":
                c.Ellipse(new Vector2(0.7f, 0.1f), new Vector2(0.25f, 0.6f), hair, 1);
                c.Ellipse(new Vector2(0, 0.04f), new Vector2(0.8f, 0.8f), hair, 1);
                break;
            case "girl_bob":
                c.Ellipse(new Vector2(0, -0.05f), new Vector2(0.9f, 0.88f), hair, 1);
                break;
            default:
                c.Ellipse(new Vector2(0, 0.04f), new Vector2(0.82f, 0.82f), hair, 1);
                break;
        }
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = c.ToFace(x, y);
                float d = (p / new Vector2(0.68f, 0.7f)).Length() - 1;
                float a = Math.Clamp(0.5f - d * size / 2.5f, 0, 1);
                if (a <= 0) continue;
                // The face picture scaled so the eyes and mouth sit in the disc.
                var src = p * 1.2f + new Vector2(0, -0.06f);
                int sx = Math.Clamp((int)((src.X + 1) / 2 * size), 0, size - 1);
                int sy = Math.Clamp((int)((1 - src.Y) / 2 * size), 0, size - 1);
                c.Blend(x, y, face.GetPixel(sx, sy), a);
            }
        }
        c.Ellipse(new Vector2(0, 0.6f), new Vector2(0.7f, 0.26f), model.Look.Hair, 1);
        icon.Changed();
        return icon;
    }

    private static Rgba Shade(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    private static void Eye(Canvas c, in FaceValues f, CharacterLook look, bool left)
    {
        float sx = left ? 1 : -1;
        float open = Math.Clamp(left ? f.eye_open_l : f.eye_open_r, 0, 1.2f);
        float smile = Math.Clamp(left ? f.eye_smile_l : f.eye_smile_r, 0, 1);
        var centre = new Vector2(sx * 0.38f, -0.12f);
        float big = 1 + Math.Max(0, open - 1) * 0.6f;
        var r = new Vector2(0.16f, 0.215f) * big;
        if (open < 0.12f)
        {
            // Closed: a smiling arch, or the line of a blink.
            float arch = smile > 0.3f ? 0.07f * smile : -0.03f;
            c.Curve(centre + new Vector2(-r.X, -0.02f), centre + new Vector2(0, -0.02f + arch * 2), centre + new Vector2(r.X, -0.02f), 0.026f, Line);
            if (look.Lashes) c.Capsule(centre + new Vector2(sx * r.X * 0.95f, -0.02f), centre + new Vector2(sx * (r.X + 0.05f), -0.0f), 0.012f, Line);
            return;
        }
        float top = centre.Y + r.Y;
        float lid = centre.Y - r.Y + 2 * r.Y * Math.Min(1, open);
        float bottomLift = smile * r.Y * 0.7f;
        float lidBow = (top - lid) * 0.35f;
        bool Visible(Vector2 p)
        {
            float t = (p.X - centre.X) / r.X;
            float lidAt = lid + lidBow * (1.4f * 0.5f * (1 - t * t) - 0.3f * t * t);
            return p.Y <= lidAt && p.Y >= centre.Y - r.Y + bottomLift * (1 - t * t);
        }
        var iris = centre + new Vector2(f.look_x * 0.045f, -0.02f + f.look_y * 0.05f);
        var irisR = new Vector2(0.12f, 0.165f) * big;
        var dark = Shade(look.Iris, 0.55f);
        c.Shape(centre - r - new Vector2(0.01f), centre + r + new Vector2(0.01f), p =>
        {
            float d = (((p - centre) / r).Length() - 1) * r.X;
            if (!Visible(p)) return null;
            float di = (((p - iris) / irisR).Length() - 1) * irisR.X;
            Rgba col = Sclera;
            if (di < 0)
            {
                // Darker at the top of the iris, lighter below, with a pupil.
                float t = Math.Clamp((iris.Y + irisR.Y - p.Y) / (2 * irisR.Y), 0, 1);
                col = Rgba.Lerp(dark, Rgba.Lerp(look.Iris, Rgba.White, 0.25f), t * t);
                float dp = (((p - iris) / new Vector2(0.052f, 0.075f) / big).Length() - 1);
                if (dp < 0) col = Rgba.Lerp(col, Line, 0.85f);
            }
            return (col, d);
        });
        // Highlights, clipped to the open part of the eye.
        var h1 = iris + new Vector2(-0.035f, 0.055f) * big;
        var h2 = iris + new Vector2(0.035f, -0.06f) * big;
        if (Visible(h1)) c.Ellipse(h1, new Vector2(0.038f, 0.042f) * big, Rgba.White, 1);
        if (Visible(h2)) c.Ellipse(h2, new Vector2(0.018f, 0.018f) * big, Rgba.White, 0.95f);
        // The upper lid line: thick lashes over the top of the eye or along the lowered lid.
        if (lid >= top - 0.01f)
        {
            c.Arc(centre, r, 200, 340, 0.028f, Line);
            c.Arc(centre, r, 235, 305, 0.036f, Line);
        }
        else
        {
            // A lowered lid bows upward a little, so the eye looks soft rather than sleepy.
            float half = r.X * MathF.Sqrt(Math.Max(0, 1 - MathF.Pow((lid - centre.Y) / r.Y, 2)));
            float bow = (top - lid) * 0.35f;
            c.Curve(new Vector2(centre.X - half - 0.01f, lid - bow * 0.3f), new Vector2(centre.X, lid + bow * 1.4f), new Vector2(centre.X + half + 0.01f, lid - bow * 0.3f), 0.03f, Line);
        }
        // Thin line under the eye.
        c.Arc(centre + new Vector2(0, bottomLift * 0.5f), r, 60, 120, 0.01f, Shade(Line, 1.6f));
        if (look.Lashes)
        {
            var corner = centre + new Vector2(sx * r.X * 0.92f, Math.Min(lid, top) - r.Y * 0.45f);
            c.Capsule(corner, corner + new Vector2(sx * 0.055f, 0.035f), 0.013f, Line);
        }
    }

    private static void Brow(Canvas c, in FaceValues f, CharacterLook look, bool left)
    {
        float sx = left ? 1 : -1;
        float y = 0.27f + f.brow_raise * 0.08f;
        // A touch of lift at the inner ends reads as kind.
        float tilt = (f.brow_angle + 0.12f) * 0.06f;
        var inner = new Vector2(sx * 0.23f, y + tilt);
        var outer = new Vector2(sx * 0.49f, y - tilt * 0.6f);
        var mid = (inner + outer) / 2 + new Vector2(0, 0.045f - Math.Max(0, -f.brow_angle) * 0.04f);
        c.Curve(inner, mid, outer, 0.024f, Shade(look.Hair, 0.8f));
    }

    private static void Mouth(Canvas c, in FaceValues f, CharacterLook look)
    {
        float cy = -0.47f;
        float round = Math.Clamp(f.mouth_round, 0, 1);
        float smile = Math.Clamp(f.mouth_smile, -1, 1);
        float open = Math.Clamp(f.mouth_open, 0, 1);
        float mw = 0.105f * Math.Clamp(f.mouth_width, 0.4f, 1.6f) + Math.Max(0, smile) * 0.025f;
        float Base(float t) => cy - smile * 0.065f * (1 - t * t);
        var rim = Shade(look.Lips, 0.55f);
        if (open < 0.06f)
        {
            if (round > 0.35f)
            {
                // Pursed lips: a small ring, the mouth a dot inside.
                var r = new Vector2(0.045f, 0.035f) * (0.8f + 0.4f * round);
                c.Ellipse(new Vector2(0, cy), r, Shade(look.Lips, 0.75f), round);
                c.Ellipse(new Vector2(0, cy), r * 0.45f, MouthInside, round);
                return;
            }
            c.Curve(new Vector2(-mw, Base(-1)), new Vector2(0, Base(0) - smile * 0.065f), new Vector2(mw, Base(1)), 0.02f, Shade(look.Lips, 0.6f));
            return;
        }
        float h = open * 0.17f;
        // Rounded lips lift the top lip into an arch, so the opening reads as an O.
        float Upper(float t) => cy + 0.012f - Math.Max(0, smile) * 0.02f * (1 - t * t) + Math.Max(0, -smile) * 0.05f * (1 - t * t)
            + round * h * 0.45f * MathF.Sqrt(Math.Max(0, 1 - t * t));
        float lowPow = 0.6f - 0.15f * round;
        float Lower(float t) => Base(t) - h * (1 - 0.45f * round) * MathF.Pow(Math.Max(0, 1 - t * t), lowPow);
        // A wide mouth (E, I) shows its upper teeth.
        float teeth = Math.Clamp((f.mouth_width - 1.12f) * 4, 0, 1) * (1 - round);
        var min = new Vector2(-mw - 0.03f, Lower(0) - 0.03f);
        var max = new Vector2(mw + 0.03f, Math.Max(Upper(0), Upper(1)) + 0.03f);
        c.Shape(min, max, p =>
        {
            float t = p.X / mw;
            if (MathF.Abs(t) > 1.05f) return null;
            float tc = Math.Clamp(t, -1, 1);
            float up = Upper(tc), lo = Lower(tc);
            if (lo > up) (lo, up) = (up, lo);
            float d = Math.Max(Math.Max(p.Y - up, lo - p.Y), (MathF.Abs(t) - 1) * mw);
            if (d > 0.02f) return null;
            // A dark rim (thicker on rounded lips), the inside, the tongue at the bottom, teeth at the top.
            float rimWidth = 0.016f + 0.012f * round;
            Rgba col = d > -rimWidth ? rim : MouthInside;
            float tongueY = lo + h * 0.35f;
            if (d <= -rimWidth && p.Y < tongueY && (p / new Vector2(mw * 0.75f, 1)).X is var tx && MathF.Abs(tx) < 1) col = Tongue;
            if (teeth > 0 && d <= -rimWidth && p.Y > up - rimWidth - Math.Min(0.035f, (up - lo) * 0.4f) && MathF.Abs(t) < 0.8f) col = Rgba.Lerp(col, Sclera, teeth);
            return (col, d);
        });
    }

    private static void Blush(Canvas c, in FaceValues f, CharacterLook look)
    {
        float b = Math.Clamp(f.blush, 0, 1);
        float a = 0.22f + 0.5f * b;
        foreach (float sx in new[] { 1f, -1f })
        {
            var centre = new Vector2(sx * 0.6f, -0.34f);
            c.Soft(centre, new Vector2(0.14f, 0.075f), look.Blush, a);
            if (b > 0.6f)
            {
                for (int i = -1; i <= 1; i++)
                {
                    var at = centre + new Vector2(i * 0.05f, 0);
                    c.Capsule(at + new Vector2(0.012f, 0.025f), at + new Vector2(-0.012f, -0.02f), 0.007f, Shade(look.Blush, 0.8f), (b - 0.6f) * 2);
                }
            }
        }
    }

    /// <summary>Anti-aliased shapes on a picture, in face coordinates.</summary>
    private readonly struct Canvas(Picture picture)
    {
        private float Pixel => 2f / picture.Width;

        public void Clear(Rgba color) => picture.Fill(color);

        /// <summary>Sets every pixel of a box to one colour.</summary>
        public void Fill(Vector2 min, Vector2 max, Rgba color)
        {
            int w = picture.Width, h = picture.Height;
            int x0 = Math.Clamp((int)((min.X + 1) / 2 * w), 0, w - 1), x1 = Math.Clamp((int)((max.X + 1) / 2 * w), 0, w - 1);
            int y0 = Math.Clamp((int)((1 - max.Y) / 2 * h), 0, h - 1), y1 = Math.Clamp((int)((1 - min.Y) / 2 * h), 0, h - 1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++) picture.SetPixel(x, y, color);
            }
        }

        public Vector2 ToFace(int x, int y) => new((x + 0.5f) / picture.Width * 2 - 1, 1 - (y + 0.5f) / picture.Height * 2);

        public void Blend(int x, int y, Rgba color, float alpha)
        {
            alpha *= color.a;
            if (alpha <= 0) return;
            int i = (y * picture.Width + x) * 4;
            var px = picture.Pixels;
            if (alpha >= 1)
            {
                px[i] = color.R; px[i + 1] = color.G; px[i + 2] = color.B; px[i + 3] = 255;
                return;
            }
            float dstA = px[i + 3] / 255f;
            float outA = alpha + dstA * (1 - alpha);
            if (outA <= 0) return;
            px[i] = (byte)((color.R * alpha + px[i] * dstA * (1 - alpha)) / outA);
            px[i + 1] = (byte)((color.G * alpha + px[i + 1] * dstA * (1 - alpha)) / outA);
            px[i + 2] = (byte)((color.B * alpha + px[i + 2] * dstA * (1 - alpha)) / outA);
            px[i + 3] = (byte)(outA * 255);
        }

        /// <summary>Calls <paramref name="at"/> for each pixel of the box; it returns a colour and a signed distance (inside below 0), or null.</summary>
        public void Shape(Vector2 min, Vector2 max, Func<Vector2, (Rgba Color, float Distance)?> at, float opacity = 1)
        {
            int w = picture.Width, h = picture.Height;
            int x0 = Math.Clamp((int)((min.X + 1) / 2 * w) - 1, 0, w - 1), x1 = Math.Clamp((int)((max.X + 1) / 2 * w) + 1, 0, w - 1);
            int y0 = Math.Clamp((int)((1 - max.Y) / 2 * h) - 1, 0, h - 1), y1 = Math.Clamp((int)((1 - min.Y) / 2 * h) + 1, 0, h - 1);
            float px = Pixel;
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var r = at(ToFace(x, y));
                    if (r == null) continue;
                    float a = Math.Clamp(0.5f - r.Value.Distance / px, 0, 1) * opacity;
                    if (a > 0) Blend(x, y, r.Value.Color, a);
                }
            }
        }

        public void Ellipse(Vector2 centre, Vector2 radii, Rgba color, float opacity) =>
            Shape(centre - radii, centre + radii, p => (color, (((p - centre) / radii).Length() - 1) * Math.Min(radii.X, radii.Y)), opacity);

        /// <summary>An ellipse that fades out toward its rim.</summary>
        public void Soft(Vector2 centre, Vector2 radii, Rgba color, float opacity)
        {
            var self = this;
            Shape(centre - radii, centre + radii, p =>
            {
                float q = ((p - centre) / radii).Length();
                return q >= 1 ? null : (color.WithAlpha(color.a * (1 - q * q) * opacity), -1f);
            });
            _ = self;
        }

        public void Capsule(Vector2 a, Vector2 b, float radius, Rgba color, float opacity = 1)
        {
            var lo = Vector2.Min(a, b) - new Vector2(radius);
            var hi = Vector2.Max(a, b) + new Vector2(radius);
            Shape(lo, hi, p => (color, SegmentDistance(p, a, b) - radius), opacity);
        }

        /// <summary>A thick quadratic curve through <paramref name="a"/>, bent toward <paramref name="control"/>, to <paramref name="b"/>; thinner at the ends.</summary>
        public void Curve(Vector2 a, Vector2 control, Vector2 b, float radius, Rgba color)
        {
            const int n = 12;
            var pts = new Vector2[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float t = i / (float)n;
                pts[i] = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
            }
            var lo = Vector2.Min(Vector2.Min(a, b), control) - new Vector2(radius);
            var hi = Vector2.Max(Vector2.Max(a, b), control) + new Vector2(radius);
            var radii = new float[n];
            for (int i = 0; i < n; i++) radii[i] = radius * (0.55f + 0.45f * MathF.Sin(MathF.PI * (i + 0.5f) / n));
            Shape(lo, hi, p =>
            {
                float best = float.MaxValue;
                for (int i = 0; i < n; i++) best = Math.Min(best, SegmentDistance(p, pts[i], pts[i + 1]) - radii[i]);
                return (color, best);
            });
        }

        /// <summary>A thick arc along an ellipse between two angles (degrees, 0 = right, counter-clockwise; 270 = top in picture rows).</summary>
        public void Arc(Vector2 centre, Vector2 radii, float from, float to, float radius, Rgba color)
        {
            const int n = 10;
            var pts = new Vector2[n + 1];
            for (int i = 0; i <= n; i++)
            {
                // Angles measured downward from the right, as picture rows run.
                float a = (from + (to - from) * i / n) * MathF.PI / 180f;
                pts[i] = centre + new Vector2(MathF.Cos(a) * radii.X, -MathF.Sin(a) * radii.Y);
            }
            var lo = pts[0];
            var hi = pts[0];
            foreach (var q in pts)
            {
                lo = Vector2.Min(lo, q);
                hi = Vector2.Max(hi, q);
            }
            lo -= new Vector2(radius);
            hi += new Vector2(radius);
            var widths = new float[n];
            for (int i = 0; i < n; i++) widths[i] = radius * (0.5f + 0.5f * MathF.Sin(MathF.PI * (i + 0.5f) / n));
            Shape(lo, hi, p =>
            {
                float best = float.MaxValue;
                for (int i = 0; i < n; i++) best = Math.Min(best, SegmentDistance(p, pts[i], pts[i + 1]) - widths[i]);
                return (color, best);
            });
        }

        private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float t = ab.LengthSquared() < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t);
        }
    }
}
