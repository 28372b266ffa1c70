/*
 * Holds a picture as RGBA bytes in memory until Save writes it out as a PNG. Circles, ellipses,
 * rectangles and lines hand Shape a distance function, while Star goes through the scanlines of
 * Polygon; both routes end in Blend, which lays colour over what is there, so the order of calls
 * decides what is on top. Fill, Set and VerticalGradient overwrite pixels instead, which is why a
 * background has to be drawn first. Coordinates are in pixels, with y growing downwards.
 */
using StbImageWriteSharp;

namespace ServerContent;

/// <summary>An RGBA picture with a few anti-aliased drawing operations, saved as PNG.</summary>
public sealed class Canvas(int width, int height)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Four bytes per pixel, row by row, starting at (y * Width + x) * 4. Colour is not multiplied
    /// by alpha. A new canvas is all zeros, which is fully transparent.
    /// </summary>
    public byte[] Pixels { get; } = new byte[width * height * 4];

    /// <summary>
    /// Channels run from 0 to 1, and A defaults to opaque.
    /// </summary>
    public readonly record struct Rgb(double R, double G, double B, double A = 1)
    {
        public static Rgb Hex(string hex)
        {
            hex = hex.TrimStart('#');
            return new(Convert.ToInt32(hex[..2], 16) / 255.0, Convert.ToInt32(hex[2..4], 16) / 255.0, Convert.ToInt32(hex[4..6], 16) / 255.0);
        }

        /// <summary>
        /// Alpha is mixed as well, so Lighter and Darker, which aim at opaque white and black, also
        /// make a see-through colour more solid: alpha 0.5 with t 0.5 becomes 0.75.
        /// </summary>
        public Rgb Mix(Rgb o, double t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);

        public Rgb Lighter(double t) => Mix(new Rgb(1, 1, 1), t);

        public Rgb Darker(double t) => Mix(new Rgb(0, 0, 0), t);

        public Rgb WithAlpha(double a) => this with { A = a };
    }

    /// <summary>
    /// Source-over compositing, with coverage scaling the alpha for soft edges. Half-transparent
    /// white on opaque black gives oa = 0.5 + 1 * 0.5 = 1 and v = 0.5, stored as 128. Points off
    /// the canvas are ignored, so shapes may hang over the border.
    /// </summary>
    public void Blend(int x, int y, Rgb c, double coverage = 1)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var a = Math.Clamp(c.A * coverage, 0, 1);
        if (a <= 0) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255.0;
        var oa = a + da * (1 - a);
        for (var k = 0; k < 3; k++)
        {
            var src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            var dst = Pixels[i + k] / 255.0;
            // Dividing by oa brings the colour back to its unmultiplied form. On a transparent
            // pixel v is then exactly the source colour, so soft edges do not darken.
            var v = oa > 0 ? (src * a + dst * da * (1 - a)) / oa : 0;
            Pixels[i + k] = (byte)Math.Clamp(Math.Round(v * 255), 0, 255);
        }
        Pixels[i + 3] = (byte)Math.Clamp(Math.Round(oa * 255), 0, 255);
    }

    public void Fill(Rgb c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) Set(x, y, c);
    }

    /// <summary>
    /// Replaces the pixel, alpha included, and has no range check, so x and y must lie on the
    /// canvas. Channels are cut down to a whole byte, where Blend rounds.
    /// </summary>
    public void Set(int x, int y, Rgb c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = (byte)Math.Clamp(c.R * 255, 0, 255);
        Pixels[i + 1] = (byte)Math.Clamp(c.G * 255, 0, 255);
        Pixels[i + 2] = (byte)Math.Clamp(c.B * 255, 0, 255);
        Pixels[i + 3] = (byte)Math.Clamp(c.A * 255, 0, 255);
    }

    public Rgb Get(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new(Pixels[i] / 255.0, Pixels[i + 1] / 255.0, Pixels[i + 2] / 255.0, Pixels[i + 3] / 255.0);
    }

    public void VerticalGradient(Rgb top, Rgb bottom, int y0 = 0, int y1 = -1)
    {
        if (y1 < 0) y1 = Height;
        for (var y = y0; y < y1; y++)
        {
            // The last row is y1 - 1, hence the extra minus one: five rows get t = 0, 0.25, 0.5,
            // 0.75 and 1. Max keeps a band of one row from dividing by zero.
            var c = top.Mix(bottom, (double)(y - y0) / Math.Max(1, y1 - y0 - 1));
            for (var x = 0; x < Width; x++) Set(x, y, c);
        }
    }

    /// <summary>Fills every pixel whose signed distance (negative inside) is below zero, with a one-pixel soft edge.</summary>
    public void Shape(Func<double, double, double> distance, Rgb c, int x0 = 0, int y0 = 0, int x1 = -1, int y1 = -1)
    {
        if (x1 < 0) x1 = Width;
        if (y1 < 0) y1 = Height;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                // Measured at the pixel centre. Coverage is 0.5 - d, so a distance of -0.5 or less
                // paints fully, 0 paints half and 0.5 nothing. The box passed in must leave room
                // for that soft edge or it gets cut off.
                var d = distance(x + 0.5, y + 0.5);
                if (d < 0.5) Blend(x, y, c, Math.Clamp(0.5 - d, 0, 1));
            }
    }

    public void Circle(double cx, double cy, double r, Rgb c) =>
        Shape((x, y) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, (int)(cx - r - 2), (int)(cy - r - 2), (int)(cx + r + 3), (int)(cy + r + 3));

    /// <summary>
    /// The distance is scaled by the shorter radius, so it is exact only for a circle. With radii
    /// 20 and 10, a point one pixel beyond the long end gives (21 / 20 - 1) * 10 = 0.5, a slightly
    /// softer edge.
    /// </summary>
    public void Ellipse(double cx, double cy, double rx, double ry, Rgb c) =>
        Shape((x, y) => (Math.Sqrt(((x - cx) / rx) * ((x - cx) / rx) + ((y - cy) / ry) * ((y - cy) / ry)) - 1) * Math.Min(rx, ry), c,
            (int)(cx - rx - 2), (int)(cy - ry - 2), (int)(cx + rx + 3), (int)(cy + ry + 3));

    public void RoundRect(double x0, double y0, double x1, double y1, double r, Rgb c) =>
        Shape((x, y) =>
        {
            // qx and qy measure how far the point lies beyond the rectangle shrunk by r. For a 10
            // by 10 box with r = 2, the centre gives -3 and -3, so a distance of -5; the corner
            // gives 2 and 2, so about 0.83, which leaves it unpainted.
            var qx = Math.Abs(x - (x0 + x1) / 2) - ((x1 - x0) / 2 - r);
            var qy = Math.Abs(y - (y0 + y1) / 2) - ((y1 - y0) / 2 - r);
            return Math.Sqrt(Math.Max(qx, 0) * Math.Max(qx, 0) + Math.Max(qy, 0) * Math.Max(qy, 0)) + Math.Min(Math.Max(qx, qy), 0) - r;
        }, c, (int)x0 - 1, (int)y0 - 1, (int)x1 + 2, (int)y1 + 2);

    public void Rect(double x0, double y0, double x1, double y1, Rgb c) => RoundRect(x0, y0, x1, y1, 0, c);

    /// <summary>Fills a polygon (even-odd), with soft edges from 4x vertical supersampling.</summary>
    public void Polygon((double X, double Y)[] pts, Rgb c)
    {
        var minY = (int)Math.Floor(pts.Min(p => p.Y));
        var maxY = (int)Math.Ceiling(pts.Max(p => p.Y));
        // Collects the coverage of a whole row before blending, so each pixel is blended once and
        // a see-through colour does not build up over the four sub-rows.
        var cover = new double[Width];
        for (var y = Math.Max(0, minY); y < Math.Min(Height, maxY + 1); y++)
        {
            Array.Clear(cover);
            for (var sub = 0; sub < 4; sub++)
            {
                var sy = y + (sub + 0.5) / 4;
                var xs = new List<double>();
                for (var i = 0; i < pts.Length; i++)
                {
                    var (ax, ay) = pts[i];
                    var (bx, by) = pts[(i + 1) % pts.Length];
                    // Includes one end of an edge and not the other, so a corner shared by two
                    // edges is not counted twice on a line passing through it. Level edges never
                    // match, which also keeps by - ay from being zero.
                    if ((ay <= sy && by > sy) || (by <= sy && ay > sy)) xs.Add(ax + (sy - ay) / (by - ay) * (bx - ax));
                }
                xs.Sort();
                for (var k = 0; k + 1 < xs.Count; k += 2)
                {
                    var xa = Math.Max(0, xs[k]);
                    var xb = Math.Min(Width, xs[k + 1]);
                    for (var x = (int)xa; x < xb && x < Width; x++)
                    {
                        // The sideways overlap is exact: a span from 2.3 to 4 covers 0.7 of pixel
                        // 2, adding 0.175 for this quarter row.
                        var w = Math.Min(x + 1, xb) - Math.Max(x, xa);
                        if (w > 0) cover[x] += w / 4;
                    }
                }
            }
            for (var x = 0; x < Width; x++)
                if (cover[x] > 0) Blend(x, y, c, Math.Min(1, cover[x]));
        }
    }

    public void Star(double cx, double cy, double r, Rgb c, int points = 5, double inner = 0.45, double rotation = -Math.PI / 2)
    {
        var pts = new (double, double)[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            var rr = i % 2 == 0 ? r : r * inner;
            // Points alternate between the outer and inner radius in steps of half a turn divided
            // by points, 36 degrees for five. The default rotation puts the first tip at the top.
            var a = rotation + i * Math.PI / points;
            pts[i] = (cx + rr * Math.Cos(a), cy + rr * Math.Sin(a));
        }
        Polygon(pts, c);
    }

    public void Line(double x0, double y0, double x1, double y1, double width, Rgb c) =>
        Shape((x, y) =>
        {
            var dx = x1 - x0;
            var dy = y1 - y0;
            // Position of the nearest point along the segment. Clamping it to the two ends gives
            // the line round caps.
            var t = Math.Clamp(((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy), 0, 1);
            var px = x0 + t * dx - x;
            var py = y0 + t * dy - y;
            return Math.Sqrt(px * px + py * py) - width / 2;
        }, c, (int)(Math.Min(x0, x1) - width - 2), (int)(Math.Min(y0, y1) - width - 2), (int)(Math.Max(x0, x1) + width + 3), (int)(Math.Max(y0, y1) + width + 3));

    public Canvas Scaled(int w, int h)
    {
        var o = new Canvas(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                var sx0 = x * Width / w;
                // Each target pixel averages a block of source pixels: going from 100 to 40 wide,
                // x = 0 takes columns 0 and 1, and x = 1 takes 2 to 4. When enlarging, Max keeps
                // the block at one pixel, so pixels are repeated.
                var sx1 = Math.Max(sx0 + 1, (x + 1) * Width / w);
                var sy0 = y * Height / h;
                var sy1 = Math.Max(sy0 + 1, (y + 1) * Height / h);
                var n = 0;
                for (var sy = sy0; sy < sy1; sy++)
                    for (var sx = sx0; sx < sx1; sx++)
                    {
                        var c = Get(sx, sy);
                        // Weighted by alpha, so the hidden colour of transparent pixels does not
                        // bleed into the edges.
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                        n++;
                    }
                o.Set(x, y, a > 0 ? new Rgb(r / a, g / a, b / a, a / n) : new Rgb(0, 0, 0, 0));
            }
        return o;
    }

    public void Save(string path)
    {
        // The path needs a folder part, which is created if missing. An existing file is
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var f = File.Create(path);
        new ImageWriter().WritePng(Pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, f);
    }
}
