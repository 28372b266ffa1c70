/*
 * Drives a gallery of widgets both by direct driver calls and by text scripts. xUnit makes a new
 * instance for each test case, so the constructor gives every case a fresh gallery with its tap
 * count at zero. Script wraps a text in a UiScript whose screenshots only add their paths to a
 * list, and RunToEnd advances it frame by frame until it ends. The tests then compare the script's
 * Error, the recorded paths and the texts the driver reads back from the widgets.
 */
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.UiToolkit;

public class ScriptAndGalleryTests
{
    private readonly TestLoop loop = new();
    private readonly UiHost ui;

    public ScriptAndGalleryTests()
    {
        ui = new UiHost(loop.Loop, "app");
        UiGallery.Build(ui.Canvas);
    }

    /// <summary>
    /// Relative paths in the script resolve against /tmp/base. No drop handler is passed, so a drop
    /// step fails in a script made here.
    /// </summary>
    private (UiScript Script, List<string> Shots) Script(string text)
    {
        var shots = new List<string>();
        return (new UiScript(text, ui.Driver, shots.Add, "/tmp/base"), shots);
    }

    /// <summary>
    /// Stops after 1000 frames, about 16.7 seconds of script time, so a script that never ends
    /// cannot hang the test. Callers have to check Done or Error themselves.
    /// </summary>
    private static void RunToEnd(UiScript s)
    {
        for (int i = 0; i < 1000 && !s.Done; i++)
        {
            if (!s.Advance(1 / 60f)) return;
        }
    }

    [Fact]
    public void Every_gallery_widget_works_through_the_driver()
    {
        var d = ui.Driver;
        d.Tap("btn_primary");
        d.Tap("btn_primary");
        Assert.Equal("Taps: 2", d.Text("txt_clicks"));
        Assert.Throws<UiDriverException>(() => d.Tap("btn_disabled"));
        d.Type("inp_text", "Tiếng Việt");
        d.Key("Enter");
        Assert.Equal("Submitted: Tiếng Việt", d.Text("txt_typed"));
        // The driver reads what the field shows: seven bullets for the seven characters of
        // "secret1", until the eye button reveals them.
        Assert.Equal("•••••••", d.Text("inp_password"));
        d.Tap("btn_eye");
        Assert.Equal("secret1", d.Text("inp_password"));
        // A number field drops the letters, so "12ab3" leaves "123".
        d.Type("inp_number", "12ab3");
        Assert.Equal("123", d.Text("inp_number"));
        d.Drag("slider_value", 8);
        Assert.Equal("Volume: 8", d.Text("txt_slider"));
        d.Select("dropdown_choice", "Laugh");
        Assert.Equal("Laugh", d.Text("dropdown_choice"));
        d.Tap("scroll_rows/content/row_11/btn_play");
        Assert.Equal(100f, ui.Canvas.Find<ListArea>("gallery/scroll/content/card_lists/grid_colors")!.CellSize.X);
    }

    [Fact]
    public void A_drop_step_hands_the_file_to_the_windows_drop_path_and_fails_where_there_is_none()
    {
        var dropped = new List<string>();
        // The relative path is joined to the base directory, while the absolute one is handed over
        // unchanged.
        var s = new UiScript("drop models/mine.vrm\ndrop /abs/other.vrm\n", ui.Driver, _ => { }, "/tmp/base", dropped.Add);
        RunToEnd(s);
        Assert.Null(s.Error);
        Assert.Equal(["/tmp/base/models/mine.vrm", "/abs/other.vrm"], dropped);

        var (without, _) = Script("drop mine.vrm\n");
        RunToEnd(without);
        Assert.Equal("line 1: drop mine.vrm: this window takes no dropped files", without.Error);
    }

    [Fact]
    public void A_script_runs_its_steps_frame_by_frame_and_waits_on_the_clock()
    {
        var (s, shots) = Script("""
            # comment

            type inp_text hello world
            key Enter
            wait 0.5
            screenshot out/one.png
            drag slider_value 3
            tap btn_primary
            """);
        // The comment and the blank line take no frame of their own, so the first advance already
        // types.
        s.Advance(1 / 60f); // type
        Assert.Equal("hello world", ui.Driver.Text("inp_text"));
        s.Advance(1 / 60f); // Enter
        s.Advance(1 / 60f); // wait starts
        // Twenty frames are a third of a second, short of the 0.5 the script waits, so the
        // screenshot must not have happened yet.
        for (int i = 0; i < 20; i++) s.Advance(1 / 60f);
        Assert.Empty(shots);
        RunToEnd(s);
        Assert.True(s.Done);
        Assert.Null(s.Error);
        Assert.Equal(new[] { Path.GetFullPath("/tmp/base/out/one.png") }, shots);
        Assert.Equal("Volume: 3", ui.Driver.Text("txt_slider"));
        Assert.Equal("Taps: 1", ui.Driver.Text("txt_clicks"));
    }

    [Theory]
    [InlineData("tap nothing_here", "line 2: tap nothing_here: no element 'nothing_here'")]
    [InlineData("jump btn_primary", "line 2: jump btn_primary: unknown step 'jump'")]
    [InlineData("drag slider_value lots", "line 2: drag slider_value lots: 'lots' is not a number")]
    [InlineData("key Sideways", "line 2: key Sideways: unknown key 'Sideways'")]
    [InlineData("type txt_title hi", "line 2: type txt_title hi: 'txt_title' is not an input field")]
    public void A_failing_step_names_its_line(string step, string error)
    {
        var (s, _) = Script("tap btn_primary\n" + step + "\ntap btn_primary\n");
        RunToEnd(s);
        Assert.Equal(error, s.Error);
        Assert.Equal("Taps: 1", ui.Driver.Text("txt_clicks"));
    }

    [Fact]
    public void Until_waits_for_what_the_screen_shows_and_goes_on_the_frame_it_shows()
    {
        var (s, shots) = Script("until 5 txt_clicks Taps: 1\nscreenshot a.png\nuntil 5 !txt_clicks\nscreenshot b.png\n");
        // Two seconds pass, within the limit of five, and Advance keeps returning true while the
        // step waits.
        for (int i = 0; i < 120; i++) Assert.True(s.Advance(1 / 60f));
        Assert.Empty(shots);
        ui.Driver.Tap("btn_primary");
        // One advance both sees the awaited text and runs the screenshot after it.
        s.Advance(1 / 60f);
        Assert.Single(shots);
        // The leading ! waits for the element to be gone. It is still shown, so another second
        // brings no second screenshot.
        for (int i = 0; i < 60; i++) s.Advance(1 / 60f);
        Assert.Single(shots);
        ui.Canvas.Find("gallery")!.FindAll("txt_clicks").Single().SetActive(false);
        RunToEnd(s);
        Assert.Null(s.Error);
        Assert.True(s.Done);
        Assert.Equal(2, shots.Count);
    }

    /// <summary>
    /// A null error means the condition was met. A trailing * matches by prefix, so "Taps*" accepts
    /// the click label and "Tips*" runs out of time.
    /// </summary>
    [Theory]
    [InlineData("until 0.5 txt_clicks Taps: 9", "line 1: until 0.5 txt_clicks Taps: 9: not reached in time")]
    [InlineData("until 0.5 !btn_primary", "line 1: until 0.5 !btn_primary: not reached in time")]
    [InlineData("until 0.5 other/btn_play", "line 1: until 0.5 other/btn_play: not reached in time")]
    [InlineData("until soon btn_primary", "line 1: until soon btn_primary: 'soon' is not a number")]
    [InlineData("until 0.5 scroll_rows/content/row_11/btn_play", null)]
    [InlineData("until 0.5 btn_play", null)]
    [InlineData("until 0.5 txt_clicks Taps*", null)]
    [InlineData("until 0.5 txt_clicks Tips*", "line 1: until 0.5 txt_clicks Tips*: not reached in time")]
    public void Until_fails_its_line_when_the_time_runs_out(string step, string? error)
    {
        var (s, shots) = Script(step + "\nscreenshot after.png\n");
        RunToEnd(s);
        Assert.Equal(error, s.Error);
        Assert.Equal(error == null ? 1 : 0, shots.Count);
    }

    [Fact]
    public void Dump_step_writes_the_tree()
    {
        // The test never creates this directory, so the dump step has to do it before writing.
        var dir = Path.Combine(Path.GetTempPath(), "ui-dump-" + Guid.NewGuid().ToString("N"));
        var s = new UiScript("dump tree.json\n", ui.Driver, _ => { }, dir);
        RunToEnd(s);
        var items = Json.Parse(File.ReadAllText(Path.Combine(dir, "tree.json"))).Items.ToList();
        Assert.Contains(items, i => i["path"].Value == "app/gallery/scroll/content/card_text/txt_vi" && i["text"].Value == "Tiếng Việt");
        Directory.Delete(dir, true);
    }
}
