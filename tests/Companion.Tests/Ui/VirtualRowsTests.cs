using System.Numerics;
using Companion.Platform.Ui;

namespace Companion.Tests.UiToolkit;

/// <summary>A long list makes only the rows in view and a few beyond, each where the whole list would put it.</summary>
public class VirtualRowsTests
{
    private const float Height = 100, Gap = 10, Pitch = Height + Gap;

    private static (Canvas Canvas, ScrollView Scroll, VirtualRows Rows, List<int> MadeLog) List(int count, float viewTop = 300, float rowHeight = Height)
    {
        var canvas = new Canvas("app");
        // The view is 1920 − 300 − 120 = 1500 units tall, under a header like the list box's.
        var scroll = Ui.Scroll("scroll", canvas, out var content, spacing: Gap);
        scroll.Stretch(0, viewTop, 0, 120);
        Ui.Label("header_row", content, "a row before the list", 40).RowHeight(80);
        var log = new List<int>();
        var rows = new VirtualRows(scroll, content, count, rowHeight, Gap, (parent, i) =>
        {
            log.Add(i);
            return Ui.Button("row_" + i, parent, "Song " + i).RowHeight(Height);
        });
        canvas.Layout();
        return (canvas, scroll, rows, log);
    }

    /// <summary>The rows a view from <paramref name="top"/> (in the list's own units) should have made.</summary>
    private static IEnumerable<int> Expected(float top, float view, int count)
    {
        int first = Math.Max(0, (int)MathF.Floor(top / Pitch) - VirtualRows.Margin);
        int end = Math.Min(count, (int)MathF.Ceiling((top + view) / Pitch) + VirtualRows.Margin);
        return Enumerable.Range(first, Math.Max(0, end - first));
    }

    private static void RowsSitWhereTheWholeListPutsThem(VirtualRows rows)
    {
        foreach (var (i, row) in rows.Made)
        {
            Assert.Equal(rows.Body.Rect.y + i * Pitch, row.Rect.y, 3);
            Assert.Equal(Height, row.Rect.height, 3);
            Assert.Equal(rows.Body.Rect.width, row.Rect.width, 3);
        }
    }

    [Theory]
    [InlineData(10_000)]
    [InlineData(5)]
    [InlineData(0)]
    public void Only_the_rows_in_view_are_made_and_the_list_is_as_tall_as_all_of_them(int count)
    {
        var (_, scroll, rows, log) = List(count);
        float view = scroll.Rect.height;
        // The header row and its gap come before the list inside the scrolled content.
        Assert.Equal(Expected(0, view - 90, count), rows.Made.Keys.Order());
        Assert.Equal(log.Count, rows.Made.Count);
        Assert.Equal(Math.Max(0, count * Pitch - Gap), rows.Body.Rect.height, 3);
        Assert.Equal(Math.Max(0, 80 + Gap + count * Pitch - Gap - view), scroll.ScrollRange.Y, 1);
        RowsSitWhereTheWholeListPutsThem(rows);
    }

    [Fact]
    public void Scrolling_makes_the_rows_that_come_into_view_and_drops_those_that_leave()
    {
        var (canvas, scroll, rows, log) = List(10_000);
        float view = scroll.Rect.height;
        foreach (float by in new[] { 55f, 1500f, 123_456f, -40_000f })
        {
            scroll.ScrollBy(new Vector2(0, by));
            canvas.Layout();
            float top = scroll.ScrollOffset.Y - 90;
            Assert.Equal(Expected(top, view, 10_000), rows.Made.Keys.Order());
            Assert.All(rows.Made.Values, r => Assert.False(r.IsDestroyed));
            RowsSitWhereTheWholeListPutsThem(rows);
        }
        // At the bottom the last row is made and is the last thing in view.
        scroll.VerticalNormalizedPosition = 0;
        canvas.Layout();
        Assert.Contains(9_999, rows.Made.Keys);
        Assert.Equal(scroll.Rect.y + scroll.Rect.height, rows.Made[9_999].Rect.y + Height, 1);
        // Never more than a screenful and the margins at once, however far it went.
        Assert.True(rows.Made.Count <= (int)MathF.Ceiling(view / Pitch) + 2 * VirtualRows.Margin + 1);
        Assert.True(log.Count < 200);
    }

    [Fact]
    public void The_first_row_made_sets_the_height_when_it_differs_from_the_guess()
    {
        var (_, _, rows, _) = List(1_000, rowHeight: 40);
        Assert.Equal(Height, rows.RowHeight);
        Assert.Equal(1_000 * Pitch - Gap, rows.Body.Rect.height, 3);
        RowsSitWhereTheWholeListPutsThem(rows);
    }

    [Fact]
    public void A_list_taken_off_the_screen_makes_no_more_rows()
    {
        var (canvas, scroll, rows, log) = List(10_000);
        int made = log.Count;
        rows.Body.Destroy();
        scroll.ScrollBy(new Vector2(0, 5_000));
        canvas.Layout();
        Assert.False(rows.Alive);
        Assert.Equal(made, log.Count);
    }

    [Fact]
    public void A_tap_reaches_a_row_made_after_scrolling()
    {
        var (canvas, scroll, rows, _) = List(10_000);
        rows.ScrollTo(5_000);
        canvas.Layout();
        var row = rows.Made[5_000];
        var hit = canvas.HitTest(new Vector2(row.Rect.x + 10, row.Rect.y + Height / 2));
        Assert.Same(row, hit);
        Assert.Equal(scroll.Rect.y, row.Rect.y, 1);
    }
}
