/*
 * Immutable rectangle arithmetic for layout and hit testing; the edges are computed from position
 * and size, and operations return new values.
 */
using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>A rectangle in canvas units: x to the right, y downwards, origin at the top left.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width / 2, y + height / 2);

    /// <summary>
    /// The right and bottom edges are excluded, so a point on the border of two adjacent rects
    /// belongs to just one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Overlaps(UiRect o) => o.x < xMax && o.xMax > x && o.y < yMax && o.yMax > y;

    /// <summary>
    /// Rects that do not meet give a zero size, not a negative one: spans 0–10 and 20–30 yield x
    /// 20, width 0.
    /// </summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        float x1 = Math.Min(xMax, o.xMax), y1 = Math.Min(yMax, o.yMax);
        return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public UiRect Offset(float dx, float dy) => new(x + dx, y + dy, width, height);

    public override string ToString() => FormattableString.Invariant($"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})");
}
