/*
 * Arranges active children in a column, a row or a grid, and measures the space they need.
 * ComputeContentSize answers how large the area wants to be, while LayoutChildren gives each child
 * its rectangle; both take their children from Rows and their column count from GridColumns, so
 * the two must keep the same arithmetic. LayoutChildren also records the children in placement
 * order. ChildrenIn later uses that record to find the ones in a region by binary search, which
 * works only while the layout is current.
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
    /// Children in the order the last layout placed them; ChildrenIn needs their positions to rise
    /// along the list.
    /// </summary>
    private readonly List<Element> placed = new();
    /// <summary>
    /// Active children with IgnoreLayout set, which are positioned by their anchors and so have no
    /// place in the sorted run.
    /// </summary>
    private readonly List<Element> unplaced = new();
    /// <summary>
    /// Scratch list for one layout pass, kept as a field so that its storage is reused.
    /// </summary>
    private readonly List<(Element E, Vector2 S)> sizes = new();

    public ListArea(string name = "", ListLayout layout = ListLayout.Vertical) : base(name)
    {
        layoutValue = layout;
    }

    /// <summary>
    /// Marks the area dirty even when the value is unchanged, as do the settings that follow.
    /// </summary>
    public ListLayout Layout { get => layoutValue; set { layoutValue = value; MarkDirty(); } }

    public RectOffset Padding { get => paddingValue; set { paddingValue = value; MarkDirty(); } }

    /// <summary>Gap between rows (and between grid columns).</summary>
    public float Spacing { get => spacingValue; set { spacingValue = value; MarkDirty(); } }

    /// <summary>The size of every grid cell (60 × 60, 100 × 100 ...).</summary>
    public Vector2 CellSize { get => cellSizeValue; set { cellSizeValue = value; MarkDirty(); } }

    /// <summary>Grid columns (vertical flow) or rows (horizontal); 0 for as many as fit.</summary>
    public int ConstraintCount { get => constraintCountValue; set { constraintCountValue = value; MarkDirty(); } }

    public TextAnchor ChildAlignment { get => alignmentValue; set { alignmentValue = value; MarkDirty(); } }

    /// <summary>Size this area to its rows along the list direction (both ways for a grid).</summary>
    public bool FitContent { get => fitValue; set { fitValue = value; MarkDirty(); } }

    /// <summary>In a column, rows take the full inner width; otherwise their own.</summary>
    public bool ChildForceExpandWidth { get => expandWidthValue; set { expandWidthValue = value; MarkDirty(); } }

    /// <summary>In a row, children take the full inner height; otherwise their own.</summary>
    public bool ChildForceExpandHeight { get => expandHeightValue; set { expandHeightValue = value; MarkDirty(); } }

    public override string Kind => "listarea";

    /// <summary>
    /// A column and a grid fit their height; only a row fits its width. ScrollView reads these
    /// flags to choose between the preferred size and SizeDelta for its content.
    /// </summary>
    protected internal override bool FitsHeight => fitValue && layoutValue != ListLayout.Horizontal;

    protected internal override bool FitsWidth => fitValue && layoutValue == ListLayout.Horizontal;

    /// <summary>The size the rows need, from the last layout or measured now.</summary>
    public Vector2 ContentSize { get; private set; }

    private IEnumerable<Element> Rows()
    {
        foreach (var c in Children)
        {
            if (c.ActiveSelf && !c.IgnoreLayout) yield return c;
        }
    }

    protected override Vector2 ComputeContentSize(ITextMeasurer m, float availableWidth)
    {
        var p = paddingValue;
        switch (layoutValue)
        {
            case ListLayout.Vertical:
            {
                // Children are measured at the width left inside the padding, so text that wraps
                // reports its height for that width.
                float inner = float.IsInfinity(availableWidth) ? float.PositiveInfinity : availableWidth - p.Horizontal;
                float h = 0, w = 0;
                int n = 0;
                foreach (var c in Rows())
                {
                    var s = c.GetPreferredSize(m, inner);
                    h += s.Y;
                    w = Math.Max(w, s.X);
                    n++;
                }
                // Gaps lie only between rows: three rows of 50 with spacing 10 and vertical
                // padding 10 need 150 + 20 + 10 = 180. The Max keeps an empty list from
                // subtracting a gap.
                h += Math.Max(0, n - 1) * spacingValue + p.Vertical;
                // The widest row decides the width when expansion is off or the available width is
                // unlimited; otherwise the area takes all it is offered.
                float width = fitValue && !expandWidthValue ? w + p.Horizontal : (float.IsInfinity(availableWidth) ? w + p.Horizontal : availableWidth);
                if (!fitValue) return SizeDelta;
                return new Vector2(width, h);
            }
            case ListLayout.Horizontal:
            {
                float w = 0, h = 0;
                int n = 0;
                foreach (var c in Rows())
                {
                    // Children of a row are measured with unlimited width, so availableWidth has
                    // no effect on this case.
                    var s = c.GetPreferredSize(m, float.PositiveInfinity);
                    w += s.X;
                    h = Math.Max(h, s.Y);
                    n++;
                }
                w += Math.Max(0, n - 1) * spacingValue + p.Horizontal;
                if (!fitValue) return SizeDelta;
                return new Vector2(w, h + p.Vertical);
            }
            default:
            {
                int n = Rows().Count();
                int cols = GridColumns(float.IsInfinity(availableWidth) ? float.PositiveInfinity : availableWidth);
                // Division rounded up: 7 cells in 3 columns give (7 + 2) / 3 = 3 rows. GridColumns
                // returns at least 1, so the divisor is never zero.
                int rows = n == 0 ? 0 : (n + cols - 1) / cols;
                float h = rows * cellSizeValue.Y + Math.Max(0, rows - 1) * spacingValue + p.Vertical;
                float w = Math.Min(n, cols) * cellSizeValue.X + Math.Max(0, Math.Min(n, cols) - 1) * spacingValue + p.Horizontal;
                if (!fitValue) return SizeDelta;
                return new Vector2(float.IsInfinity(availableWidth) ? w : availableWidth, h);
            }
        }
    }

    /// <summary>Grid columns for an area width.</summary>
    public int GridColumns(float width)
    {
        // A positive count is used as the number of columns whatever the width.
        if (constraintCountValue > 0) return constraintCountValue;
        if (float.IsInfinity(width)) return Math.Max(1, Rows().Count());
        float inner = width - paddingValue.Horizontal;
        // One spacing is added to the inner width because n columns have only n - 1 gaps: inner
        // width 320, cells of 100 and spacing 10 give 330 / 110 = 3. The small term stops float
        // rounding from losing a column that just fits, and the Max keeps one column in an area
        // that is too narrow.
        return Math.Max(1, (int)Math.Floor((inner + spacingValue) / (cellSizeValue.X + spacingValue) + 1e-4));
    }

    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        placed.Clear();
        unplaced.Clear();
        var p = paddingValue;
        float W = LocalRect.width, H = LocalRect.height;
        float innerW = W - p.Horizontal, innerH = H - p.Vertical;
        float ax = TextAnchors.Horizontal(alignmentValue), ay = TextAnchors.Vertical(alignmentValue);
        switch (layoutValue)
        {
            case ListLayout.Vertical:
            {
                // Sizes are gathered before anything is placed, because alignment needs the total
                // height to know where the first row starts.
                float total = 0;
                sizes.Clear();
                foreach (var c in Rows())
                {
                    var s = c.GetPreferredSize(m, innerW);
                    // The height stays valid after this change, since it was measured at the same
                    // inner width.
                    if (expandWidthValue) s.X = innerW;
                    sizes.Add((c, s));
                    total += s.Y;
                }
                total += Math.Max(0, sizes.Count - 1) * spacingValue;
                // Only spare room is shared out by the alignment: with innerH 300, total 170 and
                // ay 0.5 the rows start 65 below the padding. Rows that overflow start at the
                // padding and run past the end.
                float y = p.top + Math.Max(0, innerH - total) * ay;
                foreach (var (c, s) in sizes)
                {
                    float x = p.left + (innerW - s.X) * ax;
                    c.Arrange(new UiRect(x, y, s.X, s.Y), m);
                    placed.Add(c);
                    y += s.Y + spacingValue;
                }
                ContentSize = new Vector2(W, total + p.Vertical);
                break;
            }
            case ListLayout.Horizontal:
            {
                float total = 0;
                sizes.Clear();
                foreach (var c in Rows())
                {
                    var s = c.GetPreferredSize(m, float.PositiveInfinity);
                    // Overrides the measured height only; the width still comes from the child.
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
                ContentSize = new Vector2(total + p.Horizontal, H);
                break;
            }
            default:
            {
                var rows = Rows().ToList();
                int cols = GridColumns(W);
                // The block is only as wide as the columns in use, so two cells in a five-column
                // grid are aligned as a pair.
                int usedCols = Math.Min(cols, rows.Count);
                int lines = rows.Count == 0 ? 0 : (rows.Count + cols - 1) / cols;
                float blockW = usedCols * cellSizeValue.X + Math.Max(0, usedCols - 1) * spacingValue;
                float blockH = lines * cellSizeValue.Y + Math.Max(0, lines - 1) * spacingValue;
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
                ContentSize = new Vector2(W, blockH + p.Vertical);
                break;
            }
        }
        // Children outside the list's control keep their anchors.
        foreach (var c in Children)
        {
            if (c.ActiveSelf && c.IgnoreLayout)
            {
                c.Arrange(c.AnchoredRect(LocalRect.Size, m), m);
                unplaced.Add(c);
            }
        }
    }

    protected internal override IEnumerable<Element> ChildrenIn(UiRect region)
    {
        // Rows are placed in order along the list, so the ones in view are one run of them.
        if (placed.Count < 32 || LayoutDirty) return Children;
        bool horizontal = layoutValue == ListLayout.Horizontal;
        float lo = horizontal ? region.x : region.y, hi = horizontal ? region.XMax : region.YMax;
        int a = 0, b = placed.Count;
        // Finds the first child whose far edge is not before the region. With rows of 50, spacing
        // 10 and no padding, a region from 600 to 900 starts at row 10, as row 9 ends at 590. In a
        // grid, cells of one line share that edge, so the search lands on the first of them.
        while (a < b)
        {
            int mid = (a + b) / 2;
            var r = placed[mid].LocalRect;
            if ((horizontal ? r.XMax : r.YMax) < lo) a = mid + 1;
            else b = mid;
        }
        return Run(a, hi, horizontal);
    }

    private IEnumerable<Element> Run(int from, float hi, bool horizontal)
    {
        for (int i = from; i < placed.Count; i++)
        {
            var e = placed[i];
            // A child may have been moved to another parent since the layout recorded it.
            if (e.Parent != this) continue;
            var r = e.LocalRect;
            // Later children start no earlier, so the run can end here; in the example above, row
            // 15 starts at 900 and is kept, and row 16 at 960 ends it.
            if ((horizontal ? r.x : r.y) > hi) break;
            yield return e;
        }
        // These follow no order, so they are returned without a test against the region.
        foreach (var c in unplaced) yield return c;
    }
}
