using System.Numerics;
using Companion.Desktop.DesktopMode;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>Where desktop mode puts her window, the input shape built from a frame, and what a restart keeps of the command line.</summary>
public class DesktopPlaceTests
{
    private static readonly MonitorArea Left = new(0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new(1920, 0, 1280, 1024);

    public static TheoryData<string, int?, int?, MonitorArea[], int, int> Places => new()
    {
        // first start: standing on the bottom of the first monitor, near its right edge
        { "first start", null, null, [Left, Right], 1920 - 540 - DesktopPlace.EdgeGap, 1080 - 960 },
        { "kept on the second monitor", 2200, 64, [Left, Right], 2200, 64 },
        // the second monitor was unplugged: she comes back onto the first
        { "monitor unplugged", 2200, 64, [Left], 1920 - 540 - DesktopPlace.EdgeGap, 1080 - 960 },
        // dragged half off an edge, her body still shows enough: kept
        { "half off the left edge", -250, 100, [Left], -250, 100 },
        // her body is mostly below the bottom of every monitor: put back
        { "below the screen", 300, 900, [Left], 1920 - 540 - DesktopPlace.EdgeGap, 1080 - 960 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Her_place_is_kept_while_a_monitor_shows_her_and_reset_onto_one_otherwise(string why, int? x, int? y, MonitorArea[] monitors, int wantX, int wantY)
    {
        (int, int)? saved = x is { } sx && y is { } sy ? (sx, sy) : null;
        Assert.True((wantX, wantY) == DesktopPlace.Resolve(saved, 540, 960, monitors), why);
    }

    [Theory]
    [InlineData(500, 1080 - 960 - 20, 1080 - 960)] // feet 20 px above the bottom: she stands on it
    [InlineData(500, 1080 - 960 + 200, 1080 - 960)] // let go below the bottom: back up onto it
    [InlineData(500, 40, 40)] // let go high up: she stays where she was put
    [InlineData(2300, 1024 - 960 - 30, 1024 - 960)] // the second monitor's own bottom
    public void Dropped_near_a_monitor_bottom_she_stands_on_it(int x, int y, int wantY)
    {
        Assert.Equal((x, wantY), DesktopPlace.Settle(x, y, 540, 960, [Left, Right]));
    }

    [Theory]
    [InlineData(300, 700 - 916 + 30, 700 - 916)] // her feet 30 px under the focused window's top edge: she stands on it
    [InlineData(300, 700 - 916 - 40, 700 - 916)] // 40 px above it: the same
    [InlineData(300, 0, 0)] // far from it: she stays where she was let go
    [InlineData(-200, 700 - 916, 700 - 916)] // not over that window (her middle is left of it): the ledge is not hers
    [InlineData(300, 250 - 916 + 30, 250 - 916 + 30, 250)] // a title bar high up: standing on it would put her head off the screen
    public void Dropped_on_the_top_of_the_window_in_use_she_stands_on_its_title_bar(int x, int y, int wantY, int top = 700)
    {
        var titleBar = new Ledge(200, top, 800);
        Assert.Equal((x, wantY), DesktopPlace.Settle(x, y, 540, 960, [Left], titleBar));
    }

    [Fact]
    public void The_shape_covers_opaque_cells_only_banded_from_the_top()
    {
        // 18 wide: two runs of eight pixels and a tail of two.
        const int w = 18, h = 12;
        var rgba = new byte[w * h * 4];
        // OpenGL's rows run bottom up: window row y is buffer row h-1-y.
        void Alpha(int x, int y, byte a) => rgba[((h - 1 - y) * w + x) * 4 + 3] = a;
        for (int y = 0; y < 8; y++) Alpha(5, y, 255); // a body column in the cells of x 4..7, rows 0..7
        Alpha(13, 9, 255); // a lone opaque pixel lower right
        Alpha(17, 9, 255); // and one in the tail, in a cell two pixels wide
        Alpha(1, 10, InputShape.Threshold - 1); // the shadow: not enough to take clicks

        var shape = new InputShape();
        shape.Build(rgba, w, h);

        Assert.Equal(2, shape.Count);
        Assert.Equal(new X11Desktop.XRectangle(4, 0, 4, 8), shape.Rectangles[0]);
        Assert.Equal(new X11Desktop.XRectangle(12, 8, 6, 4), shape.Rectangles[1]);
        Assert.True(shape.Contains(6, 3));
        Assert.False(shape.Contains(1, 10));
        Assert.False(shape.Contains(9, 3));

        // A clear frame takes nothing.
        shape.Build(new byte[w * h * 4], w, h);
        Assert.Equal(0, shape.Count);
    }

    [Fact]
    public void Her_menu_opens_inside_the_window_in_the_pack_language_and_a_row_acts_then_closes_it()
    {
        var canvas = new Canvas("app");
        canvas.SetSize(Canvas.ReferenceSize);
        var input = new UiInput(canvas);
        var prefs = new MemoryPreferences();
        prefs.SetString("desktop_window", "Về cửa sổ");
        var chosen = new List<string>();
        var menu = DesktopMenu.Build(canvas, prefs, null,
        [
            ("btn_desktop_chat", "desktop_chat", "Chat", Icons.chat, "Ctrl+Alt+C", () => chosen.Add("chat")),
            ("btn_desktop_window", "desktop_window", "Back to the window", Icons.phone, "", () => chosen.Add("window")),
        ]);
        Assert.False(menu.IsOpen);

        // Right-clicked near the bottom right corner: the whole menu stays inside the window.
        menu.Open(new Vector2(1070, 1900), canvas.Size);
        canvas.Layout();
        var r = menu.Panel.Rect;
        Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.width <= 1080 && r.y + r.height <= 1920, $"menu at {r.x},{r.y} {r.width}x{r.height}");
        var back = (Button)menu.Panel.Find("btn_desktop_window")!;
        Assert.Equal("Về cửa sổ", back.Label!.Text);

        input.PointerDown(back.Rect.Center);
        input.PointerUp(back.Rect.Center);
        Assert.Equal(["window"], chosen);
        Assert.False(menu.IsOpen);
    }

    [Theory]
    [InlineData("--data-dir D --desktop-mode --size 400x800", "--data-dir D --size 400x800")]
    [InlineData("--script s.txt --screenshot a.png --after 3 --server http://x", "--server http://x")]
    [InlineData("companion:open commands.json --develop", "--develop")]
    public void A_restart_keeps_the_lasting_options_only(string given, string kept)
    {
        Assert.Equal(kept.Split(' '), SelfRestart.NextArguments(given.Split(' ')));
    }
}
