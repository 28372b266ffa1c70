namespace Companion.Desktop.Rendering;

/// <summary>
/// Nested clipping in window pixels: each push intersects with the clip above it. raylib's scissor
/// does not nest, so every drawing step carries the clip that was current when it was recorded.
/// </summary>
public sealed class ClipStack
{
    private readonly Stack<PixelRect> stack = new();

    public int Depth => stack.Count;

    /// <summary>The current clip in window pixels, or null for none.</summary>
    public PixelRect? Current => stack.Count == 0 ? null : stack.Peek();

    public void Push(float x, float y, float w, float h)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), x1 = (int)MathF.Ceiling(x + w), y1 = (int)MathF.Ceiling(y + h);
        var r = new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        stack.Push(stack.Count > 0 ? r.Intersect(stack.Peek()) : r);
    }

    public void Pop() => stack.Pop();

    public void Clear() => stack.Clear();
}
