/*
 * Checks how the overlay looks rather than what it does: where the panels lie on a 1080 by 1920
 * canvas, how the loading dots move, and when the layer behind them darkens. Panels are opened on
 * an OverlayFixture and frames are run at 1/60 second, so a frame count stands for a time.
 * Descendants walks a panel's tree so that its contents can be measured against the card.
 */
using Companion.Framework;
using Companion.Platform.Ui;
using static Companion.Tests.Framework.OverlayFixture;

namespace Companion.Tests.Framework;

public class OverlayLayoutTests
{
    [Fact]
    public void Every_panel_is_a_centred_card_inside_the_screen_over_the_dimmed_layer()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        f.Http.On("list_app_zorvik", """[{"window":"a","icon":""},{"window":"b","icon":""},{"window":"c","icon":""}]""");
        // Each entry gives a name for failure messages, a way to open the panel, and a function
        // that fetches it after opening. The contents are made large, with a message of twelve
        // sentences and a box of 30 rows, to try the cards near their limits.
        var opens = new (string Name, Action Open, Func<Element?> Panel)[]
        {
            ("msg", () => { z.show_msg("A title", string.Join(" ", Enumerable.Repeat("A long message that wraps.", 12)), Msg_Icon.Error); z.add_btn_msg("Try checking again!", () => { }); }, () => z.panel_msg),
            ("loading", z.show_loading_with_process_bar, () => z.panel_loading),
            ("box", () => { z.show_list_box("Applications from the developer", null); for (int i = 0; i < 30; i++) z.add_item_app_row(z.area_body_box); }, () => z.panel_box),
            ("search", () => z.show_search(new Companion.Platform.RequestForm(), _ => { }, "Type the name of a song"), () => z.panel_search),
            ("share", () => z.show_share("https://companion.example/get"), () => z.panel_share),
            ("rate", z.show_rate, () => z.panel_rate),
            ("exit", z.show_exit, () => z.panel_exit),
        };
        foreach (var (name, open, panel) in opens)
        {
            f.Do(() =>
            {
                // Clears the panel of the previous round, so that each card is measured alone.
                z.hide_all_panel();
                open();
            });
            // Half a second, enough for the card to reach the full alpha asserted below. Layout
            // then brings the rectangles up to date before they are read.
            f.Frames(30);
            f.Root.Layout();
            var card = panel()!;
            Assert.True(card.ActiveInHierarchy, name);
            var r = card.Rect;
            Assert.True(r.x >= 0 && r.XMax <= 1080 && r.y >= 0 && r.YMax <= 1920, $"{name} card {r} leaves the screen");
            // The middle of the canvas is 1080 / 2 = 540 across and 1920 / 2 = 960 down. The small
            // tolerances allow for rounding.
            Assert.True(Math.Abs(r.Center.X - 540) < 1 && Math.Abs(r.Center.Y - 960) < 2, $"{name} card {r} is not centred");
            Assert.True(r.height >= 200, $"{name} card {r} is too small for its content");
            Assert.Equal(1f, card.Alpha, 3);
            Assert.Equal(new Companion.Platform.Rgba(0, 0, 0, 140), z.overlay.Color);
            foreach (var child in Descendants(card).Where(e => e.ActiveInHierarchy && e.Parent is not ListArea { Parent: ScrollView }))
            {
                // Content directly inside a scroll view, or one level deeper, may reach past the
                // visible part, so it is not held to the card's edges. The others are checked
                // sideways only, with one unit to spare.
                if (child.Parent is ScrollView || child.Parent?.Parent is ScrollView) continue;
                var c = child.Rect;
                Assert.True(c.x >= r.x - 1 && c.XMax <= r.XMax + 1, $"{name}: {child.Path} {c} sticks out of its card {r}");
            }
        }
    }

    [Fact]
    public void The_loading_dots_chase_round_while_the_indicator_shows()
    {
        var f = new OverlayFixture();
        f.Do(f.Z.show_loading);
        f.Frames(1);
        var dots = f.Z.panel_loading.Find("loading_spinner")!.Children;
        // ToArray takes the values now. Left as a query, it would be read only at the comparison
        // and would give the later alphas twice.
        var before = dots.Select(d => d.Alpha).ToArray();
        f.Frames(10);
        var after = dots.Select(d => d.Alpha).ToArray();
        Assert.NotEqual(before, after);
        // At any moment one dot should be nearly full and another nearly faded; dots that all
        // pulse together would fail one of these two checks.
        Assert.Contains(after, a => a > 0.9f);
        Assert.Contains(after, a => a < 0.3f);
    }

    [Fact]
    public void A_loading_indicator_alone_dims_the_screen_only_after_a_moment()
    {
        var f = new OverlayFixture();
        f.Do(f.Z.show_loading);
        f.Frames(6);
        // After 6 frames, 0.1 second, the layer is still clear, so a quick request does not make
        // the screen flicker. By 36 frames, 0.6 second, it is fully shown.
        Assert.Equal(0f, f.Z.overlay.Alpha);
        f.Frames(30);
        Assert.Equal(1f, f.Z.overlay.Alpha, 3);

        var g = new OverlayFixture();
        g.Do(() => g.Z.show_msg("Hello"));
        g.Frames(6);
        // A message gets no such delay: at the same 0.1 second its layer is already well on the
        // way.
        Assert.True(g.Z.overlay.Alpha > 0.3f);
    }

    /// <summary>
    /// Yields each child before that child's own children, and leaves out e itself. Inactive
    /// elements are included, so the caller has to filter them.
    /// </summary>
    private static IEnumerable<Element> Descendants(Element e)
    {
        foreach (var c in e.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
