/*
 * Checks how the driver finds, types into, taps, drags and describes elements on a small canvas
 * built by each test. The driver works through a UiInput over that canvas, so a tap has to reach
 * its target as a pointer would, and a hidden, covered or clipped element raises an error. ChatBar
 * supplies the input field and send button that several tests share. Only the last test gives the
 * driver a loop, to see where handlers run.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.UiToolkit;

public class UiDriverTests
{
    private readonly Canvas canvas = new("app");
    private readonly UiDriver driver;

    public UiDriverTests()
    {
        driver = new UiDriver(new UiInput(canvas));
    }

    /// <summary>
    /// The send handler records the text before it clears the field, so after a tap the words are
    /// in Sent and the input is empty.
    /// </summary>
    private (InputField Input, Button Send, List<string> Sent) ChatBar()
    {
        var panel = Ui.Panel("panel_main", canvas).Stretch();
        var bar = Ui.Panel("bar", panel, Rgba.White).Bottom(150);
        var inp = Ui.Input("inp_command", bar, "Say something").Stretch(24, 16, 140, 16);
        var sent = new List<string>();
        var send = Ui.IconButton("btn_send", bar, Icons.send, () =>
        {
            sent.Add(inp.Text);
            inp.Text = "";
        }).At(1, 0.5f).Pos(-24, 0);
        return (inp, send, sent);
    }

    [Fact]
    public void Finds_by_full_path_partial_path_and_unique_name()
    {
        var (inp, send, _) = ChatBar();
        // Any tail of the full path will do as long as it fits a single element.
        Assert.Same(inp, driver.Find("app/panel_main/bar/inp_command"));
        Assert.Same(inp, driver.Find("panel_main/bar/inp_command"));
        Assert.Same(inp, driver.Find("bar/inp_command"));
        Assert.Same(send, driver.Find("btn_send"));
        Ui.Label("txt", Ui.Panel("one", canvas));
        Ui.Label("txt", Ui.Panel("two", canvas));
        // With two matches Find returns null, while Get throws and tells how many there were.
        Assert.Null(driver.Find("txt"));
        var e = Assert.Throws<UiDriverException>(() => driver.Get("txt"));
        Assert.Contains("matches 2", e.Message);
        Assert.Throws<UiDriverException>(() => driver.Get("nothing"));
    }

    [Fact]
    public void A_row_of_one_name_is_found_by_its_place_among_the_shown_ones()
    {
        var list = Ui.Panel("grid", canvas);
        var rows = Enumerable.Range(0, 3).Select(i => Ui.Label("btn_view", Ui.Panel("item_photo", list))).ToList();
        // A hidden row is not counted. With the first one off, #1 is rows[1] and #2 is rows[2];
        // counting starts at 1, so #0 finds nothing, and #3 is past the end.
        rows[0].Parent!.SetActive(false);
        Assert.Same(rows[1], driver.Find("item_photo/btn_view#1"));
        Assert.Same(rows[2], driver.Find("btn_view#2"));
        Assert.Null(driver.Find("btn_view#3"));
        Assert.Null(driver.Find("btn_view#0"));
        // Two rows are still shown, so the name without a number stays ambiguous.
        Assert.Throws<UiDriverException>(() => driver.Get("btn_view"));
    }

    [Fact]
    public void Types_and_taps_through_the_input_path()
    {
        var (inp, _, sent) = ChatBar();
        driver.Type("inp_command", "xin chào");
        Assert.Equal("xin chào", driver.Text("inp_command"));
        driver.Tap("btn_send");
        Assert.Equal(new[] { "xin chào" }, sent);
        Assert.Equal("", inp.Text);
        driver.Type("inp_command", "again");
        // Typing replaces the field's content instead of adding to it, so "again" is gone, and
        // Enter then leaves the new text in place.
        driver.Type("inp_command", "replaced");
        driver.Key("Enter");
        Assert.Equal("replaced", inp.Text);
    }

    [Fact]
    public void Tapping_a_hidden_covered_or_clipped_element_is_an_error()
    {
        var (_, send, _) = ChatBar();
        send.SetActive(false);
        Assert.Contains("not shown", Assert.Throws<UiDriverException>(() => driver.Tap("btn_send")).Message);
        send.SetActive(true);
        // Added to the canvas last, the stretched panel lies over the button and takes the hit.
        // The error names it by its full path.
        Ui.Panel("dim", canvas, UiColors.Dim).Stretch();
        Assert.Contains("covered by 'app/dim'", Assert.Throws<UiDriverException>(() => driver.Tap("btn_send")).Message);

        // The clip comes after the dim panel and so is not covered by it. The button lies 300
        // units in, beyond the clip's 100, which leaves clipping as the only reason to fail.
        var clip = Ui.Panel("clip", canvas).At(0, 0).Size(100, 100);
        clip.ClipChildren = true;
        Ui.Button("far", clip, "x").At(0, 0).Pos(300, 300).Size(50, 50);
        Assert.Contains("outside the visible part of 'app/clip'", Assert.Throws<UiDriverException>(() => driver.Tap("far")).Message);
    }

    [Fact]
    public void Drags_sliders_and_scroll_views_and_selects_dropdown_options()
    {
        var s = Ui.Slider("slider_cm_clap", canvas, 1, 10, wholeNumbers: true).At(0.5f, 0.1f).Size(900, 80);
        // For a slider the target is a value in its own range, here 7 between 1 and 10.
        driver.Drag("slider_cm_clap", 7);
        Assert.Equal(7, s.Value);

        var holder = Ui.Panel("holder", canvas).At(0.5f, 0.5f).Size(1000, 800);
        var scroll = Ui.Scroll("scroll", holder, out var content);
        // Forty rows of 100 make at least 4000 units in a view of 800, so there is something to
        // scroll.
        for (int i = 0; i < 40; i++) Ui.Panel("row" + i, content, Rgba.White).RowHeight(100);
        // For a scroll view the target is the normalized position, where 0 is the bottom. It is
        // compared to two decimals, as a drag need not land exactly.
        driver.Drag("scroll", 0);
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 2);
        driver.Drag("scroll", 0.5f);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);

        var d = Ui.Dropdown("dropdown_cm_face", canvas, Enumerable.Range(0, 30).Select(i => "face " + i).ToArray()).At(0.5f, 0.9f).Size(600, 110);
        // Select takes an index or an option's text: 25 picks "face 25", and "face 3" sets the
        // value to 3.
        driver.Select("dropdown_cm_face", 25);
        Assert.Equal(25, d.Value);
        Assert.Equal("face 25", driver.Text("dropdown_cm_face"));
        driver.Select("dropdown_cm_face", "face 3");
        Assert.Equal(3, d.Value);
    }

    [Fact]
    public void Dump_lists_active_elements_with_kind_text_value_and_rect()
    {
        var (inp, send, _) = ChatBar();
        var pass = Ui.Input("inp_pass", canvas, type: ContentType.Password);
        pass.Text = "hunter2";
        Ui.Progress("progress", canvas, 0.25f);
        Ui.Label("hidden", canvas, "no").SetActive(false);
        send.Interactable = false;
        var dump = Json.Parse(driver.Dump());
        var items = dump.Items.ToList();
        // ToDictionary throws on a repeated key, so this also requires each dumped path to be
        // unique.
        var byPath = items.ToDictionary(i => i["path"].Value);
        Assert.Equal("inputfield", byPath["app/panel_main/bar/inp_command"]["kind"].Value);
        Assert.Equal("button", byPath["app/panel_main/bar/btn_send"]["kind"].Value);
        Assert.Equal("false", byPath["app/panel_main/bar/btn_send"]["interactable"].Value);
        Assert.Equal("•••••••", byPath["app/inp_pass"]["text"].Value);
        Assert.Equal(0.25f, byPath["app/progress"]["value"].AsFloat);
        Assert.False(byPath.ContainsKey("app/hidden"));
        Assert.Equal(150f, byPath["app/panel_main/bar"]["rect"]["height"].AsFloat);
        Assert.Equal("#FFFFFF", byPath["app/panel_main/bar"]["color"].Value);
        // The masked text alone is not enough: the password must not appear in any other field of
        // the dump either.
        Assert.DoesNotContain("hunter2", driver.Dump());
    }

    [Fact]
    public void Handlers_run_on_the_loop_when_a_loop_is_given()
    {
        var loop = new TestLoop();
        var d = new UiDriver(new UiInput(canvas), loop.Loop);
        bool onLoop = false;
        Ui.Button("b", canvas, "B", () => onLoop = loop.Loop.IsLoopThread && MainLoop.Current == loop.Loop).Center(200, 200);
        // The assertion follows at once, so Tap must not return before the handler has run on the
        // loop.
        d.Tap("b");
        Assert.True(onLoop);
    }
}
