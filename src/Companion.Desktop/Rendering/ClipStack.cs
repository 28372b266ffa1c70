using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>Nested clipping on top of raylib's single scissor rectangle: each push intersects.</summary>
public sealed class ClipStack
{
    private readonly Stack<(int X, int Y, int W, int H)> stack = new();

    public int Depth => stack.Count;

    /// <summary>The current clip in screen pixels, or null for none.</summary>
    public (int X, int Y, int W, int H)? Current => stack.Count == 0 ? null : stack.Peek();

    public void Push(float x, float y, float w, float h)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y), x1 = (int)MathF.Ceiling(x + w), y1 = (int)MathF.Ceiling(y + h);
        if (stack.Count > 0)
        {
            var t = stack.Peek();
            x0 = Math.Max(x0, t.X);
            y0 = Math.Max(y0, t.Y);
            x1 = Math.Min(x1, t.X + t.W);
            y1 = Math.Min(y1, t.Y + t.H);
        }
        var r = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        stack.Push(r);
        Raylib.BeginScissorMode(r.Item1, r.Item2, r.Item3, r.Item4);
    }

    public void Pop()
    {
        stack.Pop();
        if (stack.Count == 0) Raylib.EndScissorMode();
        else
        {
            var t = stack.Peek();
            Raylib.BeginScissorMode(t.X, t.Y, t.W, t.H);
        }
    }
}
