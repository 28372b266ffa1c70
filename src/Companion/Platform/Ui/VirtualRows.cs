namespace Companion.Platform.Ui;

/// <summary>
/// A long list of rows of one height in a scroll view's content, of which only the rows in view
/// (and a few either side) exist: one element, <see cref="Body"/>, as tall as all the rows, holds
/// them at their places, and rows are made as they scroll into view and dropped as they leave it.
/// Showing ten thousand songs makes about twenty rows, so the list shows in one short frame.
/// </summary>
public sealed class VirtualRows
{
    /// <summary>Rows made beyond each edge of the view, so a short scroll finds them ready.</summary>
    public const int Margin = 3;

    private readonly ScrollView scroll;
    private readonly Func<Element, int, Element> make;
    private readonly Dictionary<int, Element> made = new();
    private float pitch;
    private float lastTop = float.NaN, lastHeight = float.NaN;

    /// <param name="scroll">the scroll view the list scrolls in</param>
    /// <param name="parent">where the list goes (the scroll view's content or an area inside it)</param>
    /// <param name="count">how many rows the list has</param>
    /// <param name="rowHeight">the height of every row; the first row made gives it when its own is set</param>
    /// <param name="spacing">the gap between rows</param>
    /// <param name="make">makes row i as a child of the element given; the list places it</param>
    public VirtualRows(ScrollView scroll, Element parent, int count, float rowHeight, float spacing, Func<Element, int, Element> make)
    {
        this.scroll = scroll;
        this.make = make;
        Count = Math.Max(0, count);
        RowHeight = rowHeight;
        Spacing = spacing;
        pitch = rowHeight + spacing;
        Body = new Element("virtual_rows") { PreferredHeight = Math.Max(0, Count * pitch - spacing) };
        Body.SetParent(parent);
        parent.Canvas?.Watch(this);
    }

    /// <summary>The element that holds the rows made; as tall as every row together.</summary>
    public Element Body { get; }

    public int Count { get; }

    public float RowHeight { get; private set; }

    public float Spacing { get; }

    /// <summary>Counts the refreshes that made or dropped rows; a row made in the same one was made in the same frame.</summary>
    public int Pass { get; private set; }

    /// <summary>The rows made now, by index.</summary>
    public IReadOnlyDictionary<int, Element> Made => made;

    /// <summary>False once the list was taken off the screen (its body destroyed or moved out of the scroll view).</summary>
    public bool Alive => !Body.IsDestroyed && Body.Canvas != null && IsInside(Body, scroll);

    /// <summary>Scrolls so that row <paramref name="index"/> is at the top of the view (as far as the list goes).</summary>
    public void ScrollTo(int index)
    {
        var range = scroll.ScrollRange.Y;
        float y = Body.Rect.y - scroll.Rect.y + scroll.ScrollOffset.Y + Math.Clamp(index, 0, Math.Max(0, Count - 1)) * pitch;
        if (range > 0) scroll.VerticalNormalizedPosition = 1 - Math.Clamp(y / range, 0, 1);
    }

    /// <summary>Rows <paramref name="from"/> to <paramref name="to"/> − 1 are made again at the next layout (their data came).</summary>
    public void Remake(int from, int to)
    {
        stale.Add((from, to));
        lastTop = float.NaN;
        Body.MarkDirty();
    }

    // Ranges to make again; applied at the start of a refresh, never in the middle of one.
    private readonly List<(int From, int To)> stale = new();

    /// <summary>
    /// After a layout: makes the rows that came into view and drops those that left it. True when
    /// rows were made or dropped, so the canvas lays them out before the frame is drawn.
    /// </summary>
    internal bool Refresh()
    {
        bool changed = false;
        foreach (var (from, to) in stale)
        {
            foreach (int i in made.Keys.Where(i => i >= from && i < to).ToList())
            {
                made[i].Destroy();
                made.Remove(i);
                changed = true;
            }
        }
        stale.Clear();
        var view = scroll.Rect;
        var body = Body.Rect;
        float top = view.y - body.y;
        if (top == lastTop && view.height == lastHeight) return changed;
        lastTop = top;
        lastHeight = view.height;
        Pass++;
        int first = Math.Max(0, (int)MathF.Floor(top / pitch) - Margin);
        int end = Math.Min(Count, (int)MathF.Ceiling((top + view.height) / pitch) + Margin);
        foreach (int i in made.Keys.Where(i => i < first || i >= end).ToList())
        {
            made[i].Destroy();
            made.Remove(i);
            changed = true;
        }
        for (int i = first; i < end; i++)
        {
            if (made.ContainsKey(i)) continue;
            var row = make(Body, i);
            if (row.Parent != Body) row.SetParent(Body);
            if (made.Count == 0 && row.PreferredHeight > 0 && row.PreferredHeight != RowHeight) Resize(row.PreferredHeight, ref first, ref end, top, view.height);
            Place(row, i);
            made[i] = row;
            changed = true;
        }
        return changed;
    }

    // The first row tells the true height: the body and the range follow it.
    private void Resize(float height, ref int first, ref int end, float top, float viewHeight)
    {
        RowHeight = height;
        pitch = height + Spacing;
        Body.PreferredHeight = Math.Max(0, Count * pitch - Spacing);
        first = Math.Max(0, (int)MathF.Floor(top / pitch) - Margin);
        end = Math.Min(Count, (int)MathF.Ceiling((top + viewHeight) / pitch) + Margin);
    }

    private void Place(Element row, int index)
    {
        row.AnchorMin = new System.Numerics.Vector2(0, 0);
        row.AnchorMax = new System.Numerics.Vector2(1, 0);
        row.Pivot = new System.Numerics.Vector2(0, 0);
        row.AnchoredPosition = new System.Numerics.Vector2(0, index * pitch);
        row.SizeDelta = new System.Numerics.Vector2(0, RowHeight);
    }

    private static bool IsInside(Element e, Element ancestor)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }
}
