using System.Numerics;
using Companion.Platform;

namespace Companion.Desktop.Rendering;

/// <summary>A rectangle of whole window pixels.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;

    public long Area => IsEmpty ? 0 : (long)W * H;

    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + W, o.X + o.W), y1 = Math.Min(Y + H, o.Y + o.H);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public PixelRect Union(PixelRect o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        int x0 = Math.Min(X, o.X), y0 = Math.Min(Y, o.Y);
        int x1 = Math.Max(X + W, o.X + o.W), y1 = Math.Max(Y + H, o.Y + o.H);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public bool Overlaps(PixelRect o) => !Intersect(o).IsEmpty;

    /// <summary>The whole pixels that a rectangle of fractional pixels touches, grown by <paramref name="margin"/>.</summary>
    public static PixelRect Around(float x, float y, float w, float h, float margin)
    {
        int x0 = (int)MathF.Floor(x - margin), y0 = (int)MathF.Floor(y - margin);
        int x1 = (int)MathF.Ceiling(x + w + margin), y1 = (int)MathF.Ceiling(y + h + margin);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>What one recorded UI drawing step does.</summary>
public enum UiDrawOp : byte
{
    Rect,
    Rounded,
    RoundedLines,
    Picture,
    RoundedPicture,
    Text,
    Icon,
}

/// <summary>
/// One drawing step of the UI in window pixels, with the clip it is drawn under and the pixels it
/// may touch. Two equal steps draw the same pixels, which is what lets a frame skip redrawing.
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawOp Op { get; init; }

    /// <summary>Shapes and pictures: where on the window.</summary>
    public Vector4 Rect { get; init; }

    /// <summary>Pictures: the part of the picture drawn.</summary>
    public Vector4 Source { get; init; }

    /// <summary>Roundness (shapes) or corner radius in pixels (rounded pictures).</summary>
    public float Roundness { get; init; }

    public int Segments { get; init; }

    /// <summary>Line width (outlines) or font size in canvas units (text, icons).</summary>
    public float Width { get; init; }

    /// <summary>RGBA packed as R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24.</summary>
    public uint Color { get; init; }

    public Picture? Picture { get; init; }

    /// <summary>The picture's version when recorded: new pixels make a new step.</summary>
    public int Version { get; init; }

    /// <summary>Text: the prepared line; icons: the icon's name.</summary>
    public string? Text { get; init; }

    public bool Bold { get; init; }

    /// <summary>Text: top left in canvas units; icons: the centre.</summary>
    public Vector2 At { get; init; }

    /// <summary>Text and icons: pixels per canvas unit and the pixel offset.</summary>
    public float Scale { get; init; }

    public Vector2 Offset { get; init; }

    /// <summary>The scissor rectangle, when <see cref="Clipped"/>.</summary>
    public PixelRect Clip { get; init; }

    public bool Clipped { get; init; }

    /// <summary>Every pixel this step may change (clip applied): a changed step redraws these.</summary>
    public PixelRect Bounds { get; init; }

    public static uint Pack(Raylib_cs.Color c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    public static Raylib_cs.Color Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}

/// <summary>How a frame's UI differs from the one before.</summary>
public enum UiChange
{
    /// <summary>Every step the same, in the same order: the kept picture is still right.</summary>
    None,

    /// <summary>Steps changed inside one region: only it is cleared and drawn again.</summary>
    Region,

    /// <summary>Too much changed (or the order did): all of it is drawn again.</summary>
    Everything,
}

/// <summary>The UI's drawing steps of one frame, and how two frames' steps differ.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> steps = new();

    public IReadOnlyList<UiDrawCommand> Steps => steps;

    public int Count => steps.Count;

    public void Clear() => steps.Clear();

    public void Add(in UiDrawCommand step) => steps.Add(step);

    /// <summary>
    /// Whether some step fills every pixel of <paramref name="window"/> with opaque colour (a
    /// screen with a solid background): then nothing drawn under the UI can show.
    /// </summary>
    public bool Covers(PixelRect window)
    {
        foreach (var s in steps)
        {
            if (s.Op != UiDrawOp.Rect || s.Color >> 24 != 255) continue;
            if (s.Clipped && s.Clip.Intersect(window) != window) continue;
            // Every pixel centre inside the rectangle.
            if (s.Rect.X <= window.X + 0.5f && s.Rect.Y <= window.Y + 0.5f
                && s.Rect.X + s.Rect.Z >= window.X + window.W - 0.5f && s.Rect.Y + s.Rect.W >= window.Y + window.H - 0.5f)
                return true;
        }
        return false;
    }

    /// <summary>
    /// What changed from <paramref name="before"/> to <paramref name="now"/>: nothing, a region (the
    /// union of the pixels of every step that went or came; the steps both have must keep their
    /// order, so that whatever overlaps is drawn in the same order), or everything when that
    /// region would cover more than <paramref name="wholeShare"/> of <paramref name="window"/>.
    /// </summary>
    public static UiChange Compare(UiDrawList before, UiDrawList now, PixelRect window, out PixelRect damage, double wholeShare = 0.6)
    {
        damage = default;
        var a = before.steps;
        var b = now.steps;
        int head = 0, n = Math.Min(a.Count, b.Count);
        while (head < n && a[head] == b[head]) head++;
        if (head == a.Count && head == b.Count) return UiChange.None;
        // The common tail too: most changes are one label or one row among many steps.
        int tail = 0;
        while (tail < n - head && a[a.Count - 1 - tail] == b[b.Count - 1 - tail]) tail++;
        var left = new Dictionary<UiDrawCommand, int>();
        for (int i = head; i < a.Count - tail; i++) left[a[i]] = left.GetValueOrDefault(a[i]) + 1;
        var keptNew = new List<UiDrawCommand>();
        for (int i = head; i < b.Count - tail; i++)
        {
            var s = b[i];
            if (left.TryGetValue(s, out int k) && k > 0)
            {
                left[s] = k - 1;
                keptNew.Add(s);
            }
            else
            {
                damage = damage.Union(s.Bounds);
            }
        }
        // What the old frame had and the new one lacks; the shared ones, in the old order.
        var inNew = new Dictionary<UiDrawCommand, int>();
        foreach (var s in keptNew) inNew[s] = inNew.GetValueOrDefault(s) + 1;
        int j = 0;
        for (int i = head; i < a.Count - tail; i++)
        {
            var s = a[i];
            if (inNew.TryGetValue(s, out int k) && k > 0)
            {
                inNew[s] = k - 1;
                // A shared step may only be skipped where it meets no change; if the order of the
                // shared steps moved, overlaps could come out in another order.
                if (j >= keptNew.Count || keptNew[j] != s) return UiChange.Everything;
                j++;
            }
            else
            {
                damage = damage.Union(s.Bounds);
            }
        }
        damage = damage.Intersect(window);
        if (damage.IsEmpty) return UiChange.None;
        return damage.Area > wholeShare * window.Area ? UiChange.Everything : UiChange.Region;
    }
}
