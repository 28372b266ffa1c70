/*
 * Checks how the UI toolkit turns anchors, lists, grids, scroll views and text into rectangles on
 * a 1080 x 1920 canvas. The geometry tests build a small tree, call Layout and compare Rect
 * values; a change to the tree reaches the rectangles with the next Layout, so they call it again
 * before checking. In these rectangles y grows downwards, and anchor y 0 is the top edge. Two
 * tests stand apart: one splits text with TextLayout directly, the other covers path lookup and
 * row templates.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Tests.UiToolkit;

public class LayoutTests
{
    private static Canvas NewCanvas() => new("app");

    /// <summary>
    /// Anchors are shares of the parent, the size is added to the span between them, and the pivot
    /// says which point of the element sits at the position. In the fourth row the anchors span all
    /// 1080, so a size of -40 leaves 1040 and the centred pivot puts 20 on each side. In the third,
    /// the right edge lies 20 inside the canvas: 1080 - 20 - 100 = 960.
    /// </summary>
    [Theory]
    // anchors min, max, pivot, position, size -> expected rect in a 1080 x 1920 canvas
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 440f, 910f, 200f, 100f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -30f, 100f, 100f, 960f, 1790f, 100f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -60f, 20f, 30f, 1040f, 1860f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 150f, 0f, 1770f, 1080f, 150f)]
    public void Anchors_pivot_position_and_size_place_the_rect(
        float minX, float minY, float maxX, float maxY, float px, float py, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var c = NewCanvas();
        var e = c.Add(new Panel("p"));
        e.AnchorMin = new(minX, minY);
        e.AnchorMax = new(maxX, maxY);
        e.Pivot = new(px, py);
        e.AnchoredPosition = new(x, y);
        e.SizeDelta = new(w, h);
        c.Layout();
        Assert.Equal(new UiRect(ex, ey, ew, eh), e.Rect);
    }

    [Fact]
    public void Child_rects_follow_their_parent_and_relayout_after_changes()
    {
        var c = NewCanvas();
        // Centred on the canvas, the 600 x 400 card starts at x 240 and y 760.
        var card = Ui.Card("card", c).Center(600, 400);
        var title = Ui.Label("title", card, "Hi").Top(80, 32, 32);
        c.Layout();
        Assert.Equal(new UiRect(240 + 32, 760 + 32, 536, 80), title.Rect);
        // The card grows by 100 on both sides of its centre, so its left edge moves from 240 to
        // 140, while the title keeps its insets of 32 and widens from 536 to 736.
        card.SizeDelta = new(800, 400);
        c.Layout();
        Assert.Equal(new UiRect(140 + 32, 760 + 32, 736, 80), title.Rect);
        // On a canvas 2400 high the card starts at (2400 - 400) / 2 = 1000.
        c.SetSize(new Vector2(1080, 2400));
        c.Layout();
        Assert.Equal(1000 + 32, title.Rect.y);
    }

    [Fact]
    public void Vertical_list_stacks_rows_with_padding_and_spacing()
    {
        var c = NewCanvas();
        var list = Ui.List("list", c, ListLayout.Vertical, spacing: 16).WithPadding(32).Stretch();
        for (int i = 0; i < 3; i++) Ui.Panel("row" + i, list).RowHeight(140);
        c.Layout();
        // Padding on both sides leaves 1080 - 64 = 1016 for the row width, and each row starts 140
        // + 16 = 156 below the one before.
        Assert.Equal(new UiRect(32, 32, 1016, 140), list.Children[0].Rect);
        Assert.Equal(new UiRect(32, 32 + 156, 1016, 140), list.Children[1].Rect);
        Assert.Equal(32 + 2 * 156, list.Children[2].Rect.y);
        // Spacing counts between rows and not after the last one: 64 + 420 + 32 = 516.
        Assert.Equal(32 * 2 + 3 * 140 + 2 * 16, list.ContentSize.Y);
    }

    [Fact]
    public void Inactive_rows_take_no_room_and_come_back_when_shown()
    {
        var c = NewCanvas();
        var list = Ui.List("list", c).Stretch();
        var a = Ui.Panel("a", list).RowHeight(100);
        var b = Ui.Panel("b", list).RowHeight(100);
        a.SetActive(false);
        c.Layout();
        // If the hidden row still took room, b would already be at 100 here.
        Assert.Equal(0, b.Rect.y);
        a.SetActive(true);
        c.Layout();
        Assert.Equal(100, b.Rect.y);
    }

    [Fact]
    public void Horizontal_list_with_centred_children()
    {
        var c = NewCanvas();
        var bar = Ui.List("bar", c, ListLayout.Horizontal, spacing: 20).Top(150);
        bar.ChildAlignment = TextAnchor.MiddleCenter;
        // With height expansion off the buttons stay 88 high, and the alignment centres them in
        // the bar at (150 - 88) / 2 = 31.
        bar.ChildForceExpandHeight = false;
        for (int i = 0; i < 3; i++) Ui.IconButton("b" + i, bar, Icons.play);
        c.Layout();
        // Three buttons and two gaps make 304, so the group starts at 388 and the second button 88
        // + 20 = 108 further right.
        float total = 3 * 88 + 2 * 20;
        Assert.Equal(new UiRect((1080 - total) / 2, (150 - 88) / 2f, 88, 88), bar.Children[0].Rect);
        Assert.Equal((1080 - total) / 2 + 108, bar.Children[1].Rect.x);
    }

    /// <summary>
    /// The last column needs no gap after it, so the count is (inner width + spacing) / (cell +
    /// spacing), rounded down. The inner width is 1080 - 32 = 1048, which gives 1056 / 68 = 15
    /// columns and 1056 / 108 = 9.
    /// </summary>
    [Theory]
    [InlineData(60f, 15)]
    [InlineData(100f, 9)]
    public void Grid_cells_take_the_cell_size_and_fill_rows(float cell, int columns)
    {
        var c = NewCanvas();
        var grid = Ui.List("grid", c, ListLayout.Grid, spacing: 8).WithPadding(16).Stretch();
        grid.CellSize = new Vector2(cell, cell);
        for (int i = 0; i < columns + 1; i++) Ui.Panel("cell" + i, grid, Rgba.White);
        c.Layout();
        Assert.Equal(columns, grid.GridColumns(1080));
        Assert.Equal(new UiRect(16, 16, cell, cell), grid.Children[0].Rect);
        Assert.Equal(new UiRect(16 + cell + 8, 16, cell, cell), grid.Children[1].Rect);
        // The cell after a full row starts the next row.
        Assert.Equal(new UiRect(16, 16 + cell + 8, cell, cell), grid.Children[columns].Rect);
        // A new cell size must also reach cells that were laid out before.
        grid.CellSize = new Vector2(200, 200);
        c.Layout();
        Assert.Equal(200, grid.Children[0].Rect.width);
    }

    [Fact]
    public void Scroll_view_content_fits_its_rows_and_scrolls_by_normalised_position()
    {
        var c = NewCanvas();
        // The holder starts at y (1920 - 1000) / 2 = 460, the top of the visible part in the
        // checks below.
        var holder = Ui.Panel("holder", c).Center(1000, 1000);
        var scroll = Ui.Scroll("scroll", holder, out var content, spacing: 0);
        for (int i = 0; i < 30; i++) Ui.Panel("row" + i, content, Rgba.White).RowHeight(100);
        c.Layout();
        Assert.Equal(3000, scroll.ContentSize.Y);
        Assert.Equal(2000, scroll.ScrollRange.Y);
        // Position 1 is the top and 0 the bottom, so a new view starts at 1 with its first row at
        // the holder's top.
        Assert.Equal(1, scroll.VerticalNormalizedPosition);
        Assert.Equal(460, content.Children[0].Rect.y);

        scroll.VerticalNormalizedPosition = 0;
        c.Layout();
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
        // At the bottom the last row ends where the holder ends, at 1460, and so starts at 1360.
        Assert.Equal(460 + 1000 - 100, content.Children[29].Rect.y, 2);

        scroll.VerticalNormalizedPosition = 0.5f;
        c.Layout();
        // The offset is measured from the top in canvas units: half of the 2000 range.
        Assert.Equal(1000, scroll.ScrollOffset.Y, 2);
    }

    [Fact]
    public void Horizontal_and_grid_contents_size_their_scroll_views()
    {
        var c = NewCanvas();
        var strip = Ui.Panel("strip", c).Top(200);
        var h = Ui.Scroll("tabs", strip, out var tabs, ListLayout.Horizontal, spacing: 10);
        for (int i = 0; i < 8; i++) Ui.Button("tab" + i, tabs, "Tab").RowWidth(300);
        // Taking 300 off the height leaves the grid a view of 1080 x 1620.
        var area = Ui.Panel("area", c).Stretch(0, 300, 0, 0);
        var g = Ui.Scroll("grid", area, out var grid, ListLayout.Grid);
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = 8;
        for (int i = 0; i < 200; i++) Ui.Panel("cell" + i, grid, Rgba.White);
        c.Layout();
        // Content grows along the direction it scrolls in and takes the strip's height of 200
        // across it.
        Assert.Equal(new Vector2(8 * 300 + 7 * 10, 200), h.ContentSize);
        Assert.Equal(8 * 310 - 10 - 1080, h.ScrollRange.X);
        h.HorizontalNormalizedPosition = 1;
        c.Layout();
        Assert.Equal(1080 - 300, tabs.Children[7].Rect.x, 2);
        // 1080 wide: 10 columns of 100 + 8 -> 20 rows.
        Assert.Equal(20 * 100 + 19 * 8, g.ContentSize.Y);
        // 2152 of content less the 1620 view leaves 532 to scroll.
        Assert.Equal(g.ContentSize.Y - 1620, g.ScrollRange.Y);
    }

    [Fact]
    public void Going_to_the_bottom_right_after_adding_rows_lands_on_the_new_last_row()
    {
        var c = NewCanvas();
        var scroll = Ui.Scroll("log", c, out var content);
        for (int i = 0; i < 10; i++) Ui.Panel("row" + i, content, Rgba.White).RowHeight(400);
        c.Layout();
        Ui.Panel("row10", content, Rgba.White).RowHeight(400);
        // The position is set before the new row has been laid out, so it has to be applied to the
        // new content height. An offset taken from the old 4000 would be 4000 - 1920 = 2080 and
        // leave the new row just below the view.
        scroll.VerticalNormalizedPosition = 0;
        c.Layout();
        Assert.Equal(1920 - 400, content.Children[10].Rect.y, 2);
    }

    [Fact]
    public void Auto_sized_labels_wrap_and_grow_their_row()
    {
        var c = NewCanvas();
        var list = Ui.List("list", c).Stretch();
        var row = Ui.List("row", list).WithPadding(20);
        // Makes the row's height follow its label plus the padding of 20 above and below.
        row.FitContent = true;
        // 44 px text: 22 units a character, 1040 inner width -> 47 characters a line.
        var label = Ui.Label("txt", row, new string('a', 40) + " " + new string('b', 40));
        label.AutoSize = true;
        c.Layout();
        // The text has 40 + 1 + 40 = 81 characters, too many for one line of 47, and breaks at the
        // space.
        Assert.Equal(2, label.GetLines(c.Measurer).Count);
        // A line is 1.3 times the text size, 57.2, so two lines take 114.4 and the row 154.4.
        Assert.Equal(2 * 44 * 1.3f, label.Rect.height, 2);
        Assert.Equal(40 + 2 * 44 * 1.3f, row.Rect.height, 2);
        label.Text = "short";
        c.Layout();
        Assert.Equal(40 + 44 * 1.3f, row.Rect.height, 2);
    }

    [Fact]
    public void Text_layout_breaks_words_long_words_and_cjk()
    {
        var m = HeadlessTextMeasurer.Instance;
        // At size 10 this measurer gives a Latin letter 5 units and a CJK character 10, so a width
        // of 30 holds six letters or three CJK characters.
        Assert.Equal(new[] { "hello", "world" }, TextLayout.Lines("hello world", 10, 30, true, m));
        Assert.Equal(new[] { "abcdef", "ghij" }, TextLayout.Lines("abcdefghij", 10, 30, true, m));
        Assert.Equal(new[] { "一二三", "四" }, TextLayout.Lines("一二三四", 10, 30, true, m));
        // A newline splits the text even with the flag off and width to spare.
        Assert.Equal(new[] { "one", "two" }, TextLayout.Lines("one\ntwo", 10, 1000, false, m));
    }

    [Fact]
    public void Find_by_path_and_templates_instantiate_and_clear()
    {
        var c = NewCanvas();
        var panel = Ui.Panel("panel_main", c);
        var inp = Ui.Input("inp_command", panel);
        // A path may start with the canvas's own name or leave it out.
        Assert.Same(inp, c.Find("panel_main/inp_command"));
        Assert.Same(inp, c.Find("app/panel_main/inp_command"));
        Assert.Null(c.Find("panel_main/nothing"));
        Assert.Equal("app/panel_main/inp_command", inp.Path);

        var list = Ui.List("area_body", panel);
        var template = new RowTemplate("row", () =>
        {
            var r = new Panel("row") { Color = Rgba.White }.RowHeight(140);
            Ui.Label("txt_name", r, "x");
            r.AddComponent(new RowData());
            return r;
        });
        var r1 = Ui.Instantiate(template, list);
        var r2 = Ui.Instantiate(template, list);
        Assert.NotSame(r1, r2);
        Assert.Equal(2, list.ChildCount);
        Assert.Equal(1f, r1.Scale);
        Assert.NotNull(r2.GetComponent<RowData>());
        // Clearing destroys the rows as well as detaching them, so a reference kept from before,
        // such as r1, reports IsDestroyed.
        Ui.clear_contain(list);
        Assert.Equal(0, list.ChildCount);
        Assert.True(r1.IsDestroyed);
    }

    /// <summary>
    /// Empty marker type that gives GetComponent something to look for on an instantiated row.
    /// </summary>
    private sealed class RowData;
}
