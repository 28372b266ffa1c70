/*
 * Starts the app with its gallery screen, lets a script drive it, and judges the run by its exit
 * code, error output, screenshots and dumps. A dump gives the rectangle of each element, and the
 * screenshot is then measured inside that rectangle, so the tests hold no fixed positions for the
 * labels. The first test checks drawing, the second typing, and the third how a failing script is
 * reported. Each test needs a display and works in its own folder.
 */
using Companion.Platform;

namespace Companion.Desktop.Tests;

/// <summary>The real window under Xvfb: the gallery drawn by the renderer, driven by --script.</summary>
public class GalleryWindowTests
{
    /// <summary>
    /// Returns the exit code with the error output, so that a caller can show the reason when the
    /// code is not the one it expects.
    /// </summary>
    private static (int Code, string Err) RunApp(string dir, string script, params string[] extra) =>
        AppRun.Script(dir, script, TimeSpan.FromSeconds(60), extra);

    private static WindowShot Load(string file) => WindowShot.Load(file);

    private static Dictionary<string, Json> Dump(string file) =>
        Json.Parse(File.ReadAllText(file)).Items.ToDictionary(i => i["path"].Value);

    private static string TempDir() => AppRun.NewDir("gallery");

    [Fact]
    public void Gallery_draws_text_in_its_places_with_vietnamese_marks()
    {
        AppRun.NeedDisplay();
        var dir = TempDir();
        var (code, err) = RunApp(dir, "wait 0.2\nscreenshot shot.png\ndump tree.json\n", "--gallery");
        Assert.True(code == 0, err);
        var shot = Load(Path.Combine(dir, "shot.png"));
        var tree = Dump(Path.Combine(dir, "tree.json"));
        Assert.Equal((540, 960), (shot.Width, shot.Height));

        // Not blank: many colours.
        var colours = new HashSet<int>();
        // Four bytes make a pixel, so the step of 28 bytes samples every seventh pixel. Red, green
        // and blue are packed into one int, and alpha is left out.
        for (int i = 0; i < shot.Rgba.Length; i += 4 * 7) colours.Add(shot.Rgba[i] << 16 | shot.Rgba[i + 1] << 8 | shot.Rgba[i + 2]);
        Assert.True(colours.Count > 200, $"only {colours.Count} colours");

        // Text where the labels are; none in the empty top bar between title and buttons.
        var title = tree["app/gallery/bar_top/txt_title"]["rect"];
        Assert.True(shot.Ink(title) > 400, "the title is not drawn");
        var body = tree["app/gallery/scroll/content/card_text/txt_body"]["rect"];
        Assert.True(shot.Ink(body) > 500, "the body text is not drawn");
        var bar = tree["app/gallery/bar_top"]["rect"];
        // Ink takes a rectangle in the dump's JSON form, so one is built by hand, 4 below the top
        // of the bar. With $$ only double braces insert a value, and single ones stay literal.
        var gap = Json.Parse($$"""{"x":"130","y":"{{bar["y"].AsFloat + 4}}","width":"60","height":"60"}""");
        Assert.Equal(0, shot.Ink(gap));

        // The same words with and without their marks: the marks add ink above and below the letters.
        int vi = shot.Ink(tree["app/gallery/scroll/content/card_text/txt_vi"]["rect"]);
        // The label without marks is the yardstick, so it must be drawn itself before the ratio
        // means anything. With 1000 dark pixels here, the marked text needs more than 1080.
        int plain = shot.Ink(tree["app/gallery/scroll/content/card_text/txt_vi_plain"]["rect"]);
        Assert.True(plain > 300, "the plain label is not drawn");
        Assert.True(vi > plain * 1.08, $"Vietnamese marks missing: {vi} dark pixels against {plain}");

        // The CJK line comes from the fallback face: question marks in its place would give a fraction of this ink.
        var cjk = tree["app/gallery/scroll/content/card_text/txt_cjk"];
        int cjkInk = shot.Ink(cjk["rect"]);
        // A label in the dump can still be painted wrongly, so only the amount of ink can tell
        // real glyphs from substitutes.
        Assert.True(cjkInk > 500, $"CJK text is not drawn ({cjkInk} dark pixels)");
    }

    [Fact]
    public void Script_types_into_the_gallery_and_takes_screenshots()
    {
        AppRun.NeedDisplay();
        var dir = TempDir();
        var script = """
            # before and after typing into the text field
            screenshot before.png
            type inp_text Xin chào bạn
            key Enter
            wait 0.1
            screenshot after.png
            dump after.json
            """;
        var (code, err) = RunApp(dir, script, "--gallery");
        Assert.True(code == 0, err);
        var tree = Dump(Path.Combine(dir, "after.json"));
        var input = tree.Single(kv => kv.Key.EndsWith("/inp_text", StringComparison.Ordinal)).Value;
        Assert.Equal("Xin chào bạn", input["text"].Value);
        // The field keeps its text after Enter, and the separate label shows that the text was
        // submitted.
        Assert.Equal("Submitted: Xin chào bạn", tree.Single(kv => kv.Key.EndsWith("/txt_typed", StringComparison.Ordinal)).Value["text"].Value);
        var after = Load(Path.Combine(dir, "after.png"));
        Assert.True(after.Ink(input["rect"], luma: 90) > 300, "the typed text is not drawn");
    }

    [Fact]
    public void A_failing_step_exits_1_naming_its_line()
    {
        AppRun.NeedDisplay();
        var dir = TempDir();
        var (code, err) = RunApp(dir, "# comment\n\ntap btn_primary\ntap no_such_button\n", "--gallery");
        Assert.Equal(1, code);
        Assert.Contains("line 4: tap no_such_button", err);
        // A screenshot that cannot be written fails its step too.
        File.WriteAllText(Path.Combine(dir, "taken"), "a file, not a folder");
        (code, err) = RunApp(dir, "screenshot taken/shot.png\n", "--gallery");
        // The path needs a folder named taken, but a plain file holds that name, so the screenshot
        // cannot be saved.
        Assert.Equal(1, code);
        Assert.Contains("line 1: screenshot taken/shot.png", err);
    }
}
