namespace Companion.Desktop.DesktopMode;

/// <summary>A monitor's rectangle on the whole screen, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public int Bottom => Y + Height;

    public int Right => X + Width;
}

/// <summary>The top edge of a window on the screen (the title bar's top under a window manager).</summary>
public readonly record struct Ledge(int X, int Y, int Width);

/// <summary>
/// Where the desktop-mode window stands. Her body fills the middle of the window's lower half,
/// her feet <see cref="FeetAt"/> of the way down; the rest of the window is clear.
/// </summary>
public static class DesktopPlace
{
    /// <summary>Her feet, as a share of the window's height from its top.</summary>
    public const float FeetAt = 0.955f;

    /// <summary>Dropped with her feet this close (pixels) to a monitor's bottom edge, she stands on it.</summary>
    public const int Snap = 48;

    /// <summary>Gap kept between her window and the monitor's right edge at her first place.</summary>
    public const int EdgeGap = 16;

    /// <summary>Her body's box inside a <paramref name="w"/> × <paramref name="h"/> window.</summary>
    public static (int X, int Y, int W, int H) Body(int w, int h) =>
        ((int)(w * 0.3f), (int)(h * 0.5f), (int)(w * 0.4f), (int)(h * (FeetAt - 0.5f)));

    /// <summary>
    /// The window's place: <paramref name="saved"/> when at least half her body shows on one of
    /// <paramref name="monitors"/>; otherwise (first start, a monitor unplugged or moved) standing
    /// on the bottom of the first monitor, near its right edge.
    /// </summary>
    public static (int X, int Y) Resolve((int X, int Y)? saved, int w, int h, IReadOnlyList<MonitorArea> monitors)
    {
        if (monitors.Count == 0) return saved ?? (0, 0);
        if (saved is { } s && monitors.Any(m => ShownShare(s, w, h, m) >= 0.5f)) return s;
        var first = monitors[0];
        return (Math.Max(first.X, first.Right - w - EdgeGap), first.Bottom - h);
    }

    /// <summary>
    /// Where a window dropped at (<paramref name="x"/>, <paramref name="y"/>) comes to rest: on
    /// <paramref name="ledge"/> (the focused window's top edge) when her feet are within
    /// <see cref="Snap"/> of it and all of her shows there, else on the bottom of the monitor under her feet when they are
    /// that close to it (or below it), otherwise where she was let go.
    /// </summary>
    public static (int X, int Y) Settle(int x, int y, int w, int h, IReadOnlyList<MonitorArea> monitors, Ledge? ledge = null)
    {
        int footX = x + w / 2;
        // The top edge of the window the user works in (its title bar): her feet on it.
        int feet = y + (int)(h * FeetAt);
        if (ledge is { } l && footX >= l.X && footX < l.X + l.Width && Math.Abs(feet - l.Y) <= Snap)
        {
            // Only where all of her still shows: a title bar high up would put her head off the screen.
            var on = (x, l.Y - (int)(h * FeetAt));
            if (monitors.Any(m => ShownShare(on, w, h, m) >= 0.99f)) return on;
        }
        foreach (var m in monitors)
        {
            if (footX < m.X || footX >= m.Right) continue;
            if (y + h > m.Bottom - Snap) return (x, m.Bottom - h);
        }
        return (x, y);
    }

    /// <summary>The share of her body that <paramref name="m"/> shows, 0 to 1.</summary>
    public static float ShownShare((int X, int Y) at, int w, int h, MonitorArea m)
    {
        var (bx, by, bw, bh) = Body(w, h);
        int x0 = Math.Max(at.X + bx, m.X), x1 = Math.Min(at.X + bx + bw, m.Right);
        int y0 = Math.Max(at.Y + by, m.Y), y1 = Math.Min(at.Y + by + bh, m.Bottom);
        if (x1 <= x0 || y1 <= y0 || bw <= 0 || bh <= 0) return 0;
        return (float)(x1 - x0) * (y1 - y0) / ((float)bw * bh);
    }
}
