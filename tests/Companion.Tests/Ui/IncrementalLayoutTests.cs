/*
 * Checks that a canvas laid out bit by bit, through many random changes, ends with the same
 * rectangles as one laid out in full. A seeded run adds, edits, hides and destroys elements and
 * lays out only now and then. The rectangles and the scroll offset are then recorded, the whole
 * tree is marked stale and laid out again, and the two results are compared. The recording has to
 * come before the stale mark, because it must hold what the incremental passes produced.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Tests.UiToolkit;

/// <summary>Layout redoes only what changed; the result must equal a layout of everything from scratch.</summary>
public class IncrementalLayoutTests
{
    /// <summary>
    /// Walks depth first, parent before children, so two snapshots of the same tree line up entry
    /// by entry. An inactive element is left out with its whole subtree, so old rectangles under a
    /// hidden row do not count.
    /// </summary>
    private static List<(string Path, UiRect Rect)> Rects(Element root)
    {
        var all = new List<(string, UiRect)>();
        void Walk(Element e)
        {
            if (!e.ActiveSelf) return;
            all.Add((e.Path, e.Rect));
            foreach (var c in e.Children) Walk(c);
        }
        Walk(root);
        return all;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_changes_lay_out_the_same_as_a_full_layout(int seed)
    {
        var random = new Random(seed);
        var canvas = new Canvas("app");
        var scroll = Ui.Scroll("log", canvas, out var content, spacing: 12);
        scroll.Stretch(0, 200, 0, 150);
        var grid = Ui.List("grid", Ui.Panel("top", canvas).Top(200), ListLayout.Grid, 8);
        grid.Stretch();
        grid.CellSize = new Vector2(60, 60);
        var rows = new List<ListArea>();
        for (int step = 0; step < 300; step++)
        {
            // Next(9) gives 0 to 8. Cases 2 to 4 need a row; while there is none, their guards
            // fail and the step changes the spacing instead, as 8 does.
            switch (random.Next(9))
            {
                case 0 or 1:
                {
                    var row = Ui.List("row" + step, content).WithPadding(20);
                    row.FitContent = true;
                    var l = Ui.Label("txt", row, new string('w', random.Next(1, 120)), 40);
                    l.AutoSize = true;
                    rows.Add(row);
                    break;
                }
                case 2 when rows.Count > 0:
                    rows[random.Next(rows.Count)].Find<Label>("txt")!.Text = new string('x', random.Next(0, 200));
                    break;
                case 3 when rows.Count > 0:
                    rows[random.Next(rows.Count)].SetActive(random.Next(2) == 0);
                    break;
                case 4 when rows.Count > 0:
                {
                    var r = rows[random.Next(rows.Count)];
                    // Dropped from the list before it is destroyed, or a later step could pick a
                    // dead row.
                    rows.Remove(r);
                    r.Destroy();
                    break;
                }
                case 5:
                    scroll.VerticalNormalizedPosition = (float)random.NextDouble();
                    break;
                case 6:
                    Ui.Panel("cell" + step, grid, Rgba.White);
                    if (random.Next(4) == 0) grid.CellSize = new Vector2(random.Next(2) == 0 ? 60 : 100, 60 + random.Next(40));
                    break;
                case 7:
                    canvas.SetSize(new Vector2(1080, 1920 + random.Next(-300, 600)));
                    break;
                default:
                    content.Spacing = random.Next(0, 30);
                    break;
            }
            // Roughly one step in three lays out, so several changes can pile up before a pass.
            if (random.Next(3) == 0) canvas.Layout();
        }
        canvas.Layout();
        var incremental = Rects(canvas);
        var offset = scroll.ScrollOffset;
        canvas.Measurer = canvas.Measurer; // marks the whole tree stale
        canvas.Layout();
        Assert.Equal(offset, scroll.ScrollOffset);
        Assert.Equal(Rects(canvas), incremental);
    }
}
