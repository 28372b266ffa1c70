/*
 * Lays out children in two passes that must agree. ComputeContentSize adds up what the rows need
 * for a given width, and LayoutChildren repeats the same sums against the real localRect, arranges
 * each child and stores contentSize. Both take their rows from the same filter and their column
 * count from GridColumns, so a change to one pass usually needs the same change in the other.
 * LayoutChildren also records the arranged children in order, and ChildrenIn searches that record
 * to return just the rows near a region. The layout property setters mark the area dirty, which
 * also makes ChildrenIn stop relying on the record.
 */
using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>
/// A container that places its active children in a column, a row or a grid, with padding,
/// spacing, a cell size for grids and a child alignment. With <see cref="fitContent"/> it takes the
/// size of its rows (the content of a scroll view, a row that grows with its text).
/// </summary>
public class ListArea : Panel
{
    private ListLayout layoutValue;
    private RectOffset paddingValue;
    private float spacingValue;
    private Vector2 cellSizeValue = new(100, 100);
    private int constraintCountValue;
    private TextAnchor alignmentValue = TextAnchor.UpperLeft;
    private bool fitValue;
    private bool expandWidthValue = true;
    private bool expandHeightValue = true;
    /// <summary>
    /// Children arranged by the last layout, in list order; ChildrenIn runs a binary search over
    /// it, so the order must follow position.
    /// </summary>
    private readonly List<Element> placed = new();
    /// <summary>
    /// Active children with ignoreLayout from the last layout; they can sit anywhere, so they are
    /// kept out of the searched list.
    /// </summary>
    private readonly List<Element> unplaced = new();
    /// <summary>
    /// Scratch buffer reused by the column and row layouts to hold measured sizes between measuring
    /// and arranging; cleared before each use.
    /// </summary>
    private readonly List<(Element E, Vector2 S)> sizes = new();

    public ListArea(string name = "", ListLayout layout = ListLayout.Vertical) : base(name)
    {
        layoutValue = layout;
    }

    public ListLayout layout { get => layoutValue; set { layoutValue = value; MarkDirty(); } }

    public RectOffset padding { get => paddingValue; set { paddingValue = value; MarkDirty(); } }

    /// <summary>Gap between rows (and between grid columns).</summary>
    public float spacing { get => spacingValue; set { spacingValue = value; MarkDirty(); } }

    /// <summary>The size of every grid cell (60 × 60, 100 × 100 ...).</summary>
    public Vector2 cellSize { get => cellSizeValue; set { cellSizeValue = value; MarkDirty(); } }

    /// <summary>Grid columns (vertical flow) or rows (horizontal); 0 for as many as fit.</summary>
    public int constraintCount { get => constraintCountValue; set { constraintCountValue = value; MarkDirty(); } }

    public TextAnchor childAlignment { get => alignmentValue; set { alignmentValue = value; MarkDirty(); } }

    /// <summary>Size this area to its rows along the list direction (both ways for a grid).</summary>
    public bool fitContent { get => fitValue; set { fitValue = value; MarkDirty(); } }

    /// <summary>In a column, rows take the full inner width; otherwise their own.</summary>
    public bool childForceExpandWidth { get => expandWidthValue; set { expandWidthValue = value; MarkDirty(); } }

    /// <summary>In a row, children take the full inner height; otherwise their own.</summary>
    public bool childForceExpandHeight { get => expandHeightValue; set { expandHeightValue = value; MarkDirty(); } }

    public override string kind => "listarea";

    /// <summary>
    /// True for a fitted column or grid. ScrollView reads this to choose between measuring the
    /// content's height and taking its sizeDelta.
    /// </summary>
    protected internal override bool FitsHeight => fitValue && layoutValue != ListLayout.Horizontal;

    protected internal override bool FitsWidth => fitValue && layoutValue == ListLayout.Horizontal;

    /// <summary>The size the rows need, from the last layout or measured now.</summary>
    public Vector2 contentSize { get; private set; }

    /// <summary>
    /// The one filter for children that take up space: inactive ones and those with ignoreLayout
    /// add neither size nor a gap. It is lazy, so each call walks the current children again.
    /// </summary>
    private IEnumerable<Element> Rows()
    {
        foreach (var c in children)
        {
            if (c.activeSelf && !c.ignoreLayout) yield return c;
        }
    }

    /// <summary>
    /// Measures without moving anything. An infinite availableWidth means no limit, and without
    /// fitContent the result is sizeDelta whatever the rows need.
    /// </summary>
    protected override Vector2 ComputeContentSize(ITextMeasurer m, float availableWidth)
    {
        var p = paddingValue;
        switch (layoutValue)
        {
            case ListLayout.Vertical:
            {
                float inner = float.IsInfinity(availableWidth) ? float.PositiveInfinity : availableWidth - p.horizontal;
                float h = 0, w = 0;
                int n = 0;
                foreach (var c in Rows())
                {
                    // Rows are measured at the width inside the padding, because a row's height
                    // can depend on its width, as with wrapped text.
                    var s = c.GetPreferredSize(m, inner);
                    h += s.Y;
                    w = Math.Max(w, s.X);
                    n++;
                }
                // There is one gap fewer than rows, and the Max keeps an empty list from
                // subtracting one. Three rows of 40 with spacing 10 give 120 + 20 = 140 plus the
                // vertical padding.
                h += Math.Max(0, n - 1) * spacingValue + p.vertical;
                // The column shrinks to its widest row if rows keep their own width or no width
                // limit was given; otherwise it claims the whole available width.
                float width = fitValue && !expandWidthValue ? w + p.horizontal : (float.IsInfinity(availableWidth) ? w + p.horizontal : availableWidth);
                if (!fitValue) return sizeDelta;
                return new Vector2(width, h);
            }
            case ListLayout.Horizontal:
            {
                float w = 0, h = 0;
                int n = 0;
                foreach (var c in Rows())
                {
                    var s = c.GetPreferredSize(m, float.PositiveInfinity);
                    w += s.X;
                    h = Math.Max(h, s.Y);
                    n++;
                }
                w += Math.Max(0, n - 1) * spacingValue + p.horizontal;
                if (!fitValue) return sizeDelta;
                return new Vector2(w, h + p.vertical);
            }
            default:
            {
                int n = Rows().Count();
                int cols = GridColumns(float.IsInfinity(availableWidth) ? float.PositiveInfinity : availableWidth);
                // Division rounded up, so a part-filled last line counts: 7 cells in 3 columns
                // give (7 + 2) / 3 = 3 lines.
                int rows = n == 0 ? 0 : (n + cols - 1) / cols;
                float h = rows * cellSizeValue.Y + Math.Max(0, rows - 1) * spacingValue + p.vertical;
                float w = Math.Min(n, cols) * cellSizeValue.X + Math.Max(0, Math.Min(n, cols) - 1) * spacingValue + p.horizontal;
                if (!fitValue) return sizeDelta;
                return new Vector2(float.IsInfinity(availableWidth) ? w : availableWidth, h);
            }
        }
    }

    /// <summary>Grid columns for an area width.</summary>
    public int GridColumns(float width)
    {
        // A fixed count wins even if that many cells do not fit the width.
        if (constraintCountValue > 0) return constraintCountValue;
        // With no width limit all cells go on one line; at least 1 is returned because callers
        // divide by the result.
        if (float.IsInfinity(width)) return Math.Max(1, Rows().Count());
        float inner = width - paddingValue.horizontal;
        // Adding one spacing to the width pays for the gap the last column lacks: inner 320, cells
        // 100 and spacing 10 give 330 / 110 = 3. The small addition stops float rounding just
        // below a whole number from losing a column.
        return Math.Max(1, (int)Math.Floor((inner + spacingValue) / (cellSizeValue.X + spacingValue) + 1e-4));
    }

    /// <summary>
    /// Needs localRect to be set already, since all positions derive from its size. Child rects are
    /// relative to this area's top left corner.
    /// </summary>
    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        placed.Clear();
        unplaced.Clear();
        var p = paddingValue;
        float W = localRect.width, H = localRect.height;
        float innerW = W - p.horizontal, innerH = H - p.vertical;
        // Shares of the free space put before the content: 0 keeps it at the start, 0.5 centres
        // it, 1 pushes it to the end.
        float ax = TextAnchors.Horizontal(alignmentValue), ay = TextAnchors.Vertical(alignmentValue);
        switch (layoutValue)
        {
            case ListLayout.Vertical:
            {
                float total = 0;
                sizes.Clear();
                // All rows are measured before any is arranged, because the first position depends
                // on the total when the block is not aligned to the top.
                foreach (var c in Rows())
                {
                    var s = c.GetPreferredSize(m, innerW);
                    if (expandWidthValue) s.X = innerW;
                    sizes.Add((c, s));
                    total += s.Y;
                }
                total += Math.Max(0, sizes.Count - 1) * spacingValue;
                // Free space counts as zero when the rows overflow, so a long list starts at the
                // top padding whatever its alignment.
                float y = p.top + Math.Max(0, innerH - total) * ay;
                foreach (var (c, s) in sizes)
                {
                    float x = p.left + (innerW - s.X) * ax;
                    c.Arrange(new UiRect(x, y, s.X, s.Y), m);
                    placed.Add(c);
                    y += s.Y + spacingValue;
                }
                contentSize = new Vector2(W, total + p.vertical);
                break;
            }
            case ListLayout.Horizontal:
            {
                float total = 0;
                sizes.Clear();
                foreach (var c in Rows())
                {
                    // Children of a row are measured without a width limit, so their widths can
                    // add up to more than the area's.
                    var s = c.GetPreferredSize(m, float.PositiveInfinity);
                    if (expandHeightValue) s.Y = innerH;
                    sizes.Add((c, s));
                    total += s.X;
                }
                total += Math.Max(0, sizes.Count - 1) * spacingValue;
                float x = p.left + Math.Max(0, innerW - total) * ax;
                foreach (var (c, s) in sizes)
                {
                    float y = p.top + (innerH - s.Y) * ay;
                    c.Arrange(new UiRect(x, y, s.X, s.Y), m);
                    placed.Add(c);
                    x += s.X + spacingValue;
                }
                contentSize = new Vector2(total + p.horizontal, H);
                break;
            }
            default:
            {
                var rows = Rows().ToList();
                int cols = GridColumns(W);
                int usedCols = Math.Min(cols, rows.Count);
                int lines = rows.Count == 0 ? 0 : (rows.Count + cols - 1) / cols;
                float blockW = usedCols * cellSizeValue.X + Math.Max(0, usedCols - 1) * spacingValue;
                float blockH = lines * cellSizeValue.Y + Math.Max(0, lines - 1) * spacingValue;
                // The block of cells is aligned as a whole, so a short last line starts at the
                // block's left edge instead of being centred by itself.
                float x0 = p.left + Math.Max(0, innerW - blockW) * ax;
                float y0 = p.top + Math.Max(0, innerH - blockH) * ay;
                for (int i = 0; i < rows.Count; i++)
                {
                    int col = i % cols, line = i / cols;
                    rows[i].Arrange(new UiRect(
                        x0 + col * (cellSizeValue.X + spacingValue),
                        y0 + line * (cellSizeValue.Y + spacingValue),
                        cellSizeValue.X, cellSizeValue.Y), m);
                    placed.Add(rows[i]);
                }
                contentSize = new Vector2(W, blockH + p.vertical);
                break;
            }
        }
        // Children outside the list's control keep their anchors.
        foreach (var c in children)
        {
            if (c.activeSelf && c.ignoreLayout)
            {
                c.Arrange(c.AnchoredRect(localRect.size, m), m);
                unplaced.Add(c);
            }
        }
    }

    /// <summary>
    /// Returns candidates for a region given in this area's own coordinates. Short lists, or a
    /// pending layout whose recorded positions may be stale, fall back to all children.
    /// </summary>
    protected internal override IEnumerable<Element> ChildrenIn(UiRect region)
    {
        // Rows are placed in order along the list, so the ones in view are one run of them.
        if (placed.Count < 32 || layoutDirty) return children;
        bool horizontal = layoutValue == ListLayout.Horizontal;
        float lo = horizontal ? region.x : region.y, hi = horizontal ? region.xMax : region.yMax;
        int a = 0, b = placed.Count;
        while (a < b)
        {
            int mid = (a + b) / 2;
            var r = placed[mid].localRect;
            // Finds the first row whose far edge reaches the region's start. Cells of one grid
            // line share a yMax, so the search stops at the first cell of that line.
            if ((horizontal ? r.xMax : r.yMax) < lo) a = mid + 1;
            else b = mid;
        }
        return Run(a, hi, horizontal);
    }

    private IEnumerable<Element> Run(int from, float hi, bool horizontal)
    {
        for (int i = from; i < placed.Count; i++)
        {
            var e = placed[i];
            // A child may have moved to another parent since the layout that recorded it.
            if (e.parent != this) continue;
            var r = e.localRect;
            // Later rows start no earlier than this one, so the run ends here; the unplaced
            // children still follow.
            if ((horizontal ? r.x : r.y) > hi) break;
            yield return e;
        }
        foreach (var c in unplaced) yield return c;
    }
}
