/*
 * Immutable corner-plus-size value whose far edges are computed on demand, for hit tests and
 * clipping.
 */
using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>A rectangle in canvas units: x to the right, y downwards, origin at the top left.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float XMax => x + width;
    public float YMax => y + height;
    public Vector2 Position => new(x, y);
    public Vector2 Size => new(width, height);
    public Vector2 Center => new(x + width / 2, y + height / 2);

    /// <summary>
    /// Half-open: the right and bottom edges are outside, so a point on the border of two adjoining
    /// rectangles hits one.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    /// <summary>
    /// Strict comparisons, so rectangles that only touch do not overlap.
    /// </summary>
    public bool Overlaps(UiRect o) => o.x < XMax && o.XMax > x && o.y < YMax && o.YMax > y;

    public UiRect Intersect(UiRect o)
    {
        // Disjoint spans clamp to zero size: 0 to 10 with 20 to 30 gives x 20, width 0.
        float x0 = Math.Max(x, o.x), y0 = Math.Max(y, o.y);
        float x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        return new UiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public UiRect Offset(float dx, float dy) => new(x + dx, y + dy, width, height);

    public override string ToString() => FormattableString.Invariant($"({x:0.#}, {y:0.#}, {width:0.#} x {height:0.#})");
}
