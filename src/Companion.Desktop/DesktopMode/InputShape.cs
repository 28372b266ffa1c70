using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using XRectangle = Companion.Desktop.DesktopMode.X11Desktop.XRectangle;

namespace Companion.Desktop.DesktopMode;

/// <summary>
/// The part of the window that takes the pointer, from the frame just drawn: every cell of
/// <see cref="Cell"/> × <see cref="Cell"/> pixels holding a pixel at least <see cref="Threshold"/>
/// opaque. The soft shadow and the faint edge ring stay below it, so a click there goes through.
/// </summary>
public sealed class InputShape
{
    /// <summary>Cell size in pixels: the shape follows her outline to within this.</summary>
    public const int Cell = 4;

    /// <summary>Alpha from which a pixel takes clicks: the bubble (0.94) and the body, not the shadow.</summary>
    public const byte Threshold = 200;

    private XRectangle[] rects = new XRectangle[256];
    private readonly List<(int X0, int X1)> runs = new();
    private readonly List<(int X0, int X1)> above = new();
    private bool[] row = [];

    /// <summary>The rectangles of the last <see cref="Build"/>, top band first.</summary>
    public XRectangle[] Rectangles => rects;

    public int Count { get; private set; }

    /// <summary>
    /// Builds the shape from RGBA pixels of a <paramref name="width"/> × <paramref name="height"/>
    /// frame as OpenGL reads it (bottom row first); <paramref name="rowsFrom"/>..<paramref name="rowsTo"/>
    /// (top-down, window pixels) are the rows read, the rest is clear.
    /// </summary>
    public void Build(ReadOnlySpan<byte> rgba, int width, int height, int rowsFrom = 0, int rowsTo = -1)
    {
        if (rowsTo < 0) rowsTo = height;
        Count = 0;
        above.Clear();
        int cols = (width + Cell - 1) / Cell;
        if (row.Length != cols) row = new bool[cols];
        int bandStart = -1, bandEnd = -1;
        for (int cy = rowsFrom / Cell * Cell; cy < rowsTo; cy += Cell)
        {
            Array.Clear(row);
            for (int y = Math.Max(cy, rowsFrom); y < Math.Min(cy + Cell, rowsTo); y++)
            {
                // The buffer holds rows rowsFrom..rowsTo, bottom one first.
                MarkRow(MemoryMarshal.Cast<byte, uint>(rgba.Slice((rowsTo - 1 - y) * width * 4, width * 4)));
            }
            runs.Clear();
            for (int c = 0; c < cols; c++)
            {
                if (!row[c]) continue;
                int first = c;
                while (c + 1 < cols && row[c + 1]) c++;
                runs.Add((first * Cell, Math.Min(width, (c + 1) * Cell)));
            }
            int bottom = Math.Min(height, cy + Cell);
            if (runs.Count > 0 && bandEnd == cy && runs.SequenceEqual(above))
            {
                bandEnd = bottom;
                continue;
            }
            Flush(bandStart, bandEnd);
            above.Clear();
            above.AddRange(runs);
            bandStart = runs.Count > 0 ? cy : -1;
            bandEnd = runs.Count > 0 ? bottom : -1;
        }
        Flush(bandStart, bandEnd);
    }

    /// <summary>Marks the cells of one row of pixels (RGBA, alpha the top byte) that hold an opaque enough one, eight pixels at a time.</summary>
    private void MarkRow(ReadOnlySpan<uint> pixels)
    {
        int x = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var least = Vector256.Create((uint)Threshold << 24);
            for (; x + 8 <= pixels.Length; x += 8)
            {
                var v = Vector256.Create(pixels.Slice(x, 8)) & Vector256.Create(0xFF000000u);
                uint bits = Vector256.GreaterThanOrEqual(v, least).ExtractMostSignificantBits();
                if (bits == 0) continue;
                // Eight pixels are two cells of four (Cell is 4).
                if ((bits & 0x0F) != 0) row[x / Cell] = true;
                if ((bits & 0xF0) != 0) row[x / Cell + 1] = true;
            }
        }
        for (; x < pixels.Length; x++)
        {
            if (pixels[x] >> 24 >= Threshold) row[x / Cell] = true;
        }
    }

    /// <summary>Writes the band of <see cref="above"/> runs from <paramref name="y0"/> to <paramref name="y1"/>.</summary>
    private void Flush(int y0, int y1)
    {
        if (y0 < 0) return;
        foreach (var (x0, x1) in above)
        {
            if (Count == rects.Length) Array.Resize(ref rects, rects.Length * 2);
            rects[Count++] = new XRectangle((short)x0, (short)y0, (ushort)(x1 - x0), (ushort)(y1 - y0));
        }
    }

    /// <summary>True when the window pixel (<paramref name="x"/>, <paramref name="y"/>) takes the pointer.</summary>
    public bool Contains(int x, int y)
    {
        for (int i = 0; i < Count; i++)
        {
            var r = rects[i];
            if (x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height) return true;
        }
        return false;
    }
}
