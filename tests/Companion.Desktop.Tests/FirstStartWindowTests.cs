/*
 * Runs the app once with a script that walks from the language list to the main screen and then to
 * the exit question. At each of the three stops it saves a screenshot and a JSON dump of the
 * interface tree. The assertions start only after the run has ended and read those saved files.
 * Dumps prove which panels exist and what their texts say, while screenshots prove that the text
 * was drawn.
 */
using Companion.Platform;

namespace Companion.Desktop.Tests;

/// <summary>The real app in the window under Xvfb, started with an empty data directory.</summary>
public class FirstStartWindowTests
{
    /// <summary>
    /// Keys each dumped element by its path; two elements with the same path would make
    /// ToDictionary throw.
    /// </summary>
    private static Dictionary<string, Json> Dump(string file) =>
        Json.Parse(File.ReadAllText(file)).Items.ToDictionary(i => i["path"].Value);

    /// <summary>
    /// Finds an element by the end of its path, so the parents above it may change. Single throws
    /// when nothing matches and also when several do, so the suffix must be long enough to be
    /// unique.
    /// </summary>
    private static Json Only(Dictionary<string, Json> tree, string suffix) =>
        tree.Single(kv => kv.Key.EndsWith(suffix, StringComparison.Ordinal)).Value;

    [Fact]
    public void First_start_lists_the_languages_and_choosing_vietnamese_opens_the_app_in_vietnamese()
    {
        AppRun.NeedDisplay();
        var dir = AppRun.NewDir("first-start");
        var script = """
            # Each step waits for what the window shows, then a moment for the boxes to finish opening.
            until 60 item_lang_vi/txt_name Tiếng Việt
            wait 0.5
            screenshot languages.png
            dump languages.json
            tap item_lang_vi
            until 60 !panel_box
            until 60 txt_tip_chat Gợi ý*
            wait 1
            screenshot main.png
            dump main.json
            key Escape
            until 30 panel_exit/txt_exit_msg
            wait 0.5
            screenshot exit.png
            dump exit.json
            """;
        var (code, err) = AppRun.Script(dir, script);
        // The app's error output is the assertion message, so a script step that fails is named in
        // the test result.
        Assert.True(code == 0, err);

        var languages = Dump(Path.Combine(dir, "languages.json"));
        // The main panel must not exist yet while the language is still being chosen.
        Assert.DoesNotContain(languages.Keys, k => k.EndsWith("/panel_main", StringComparison.Ordinal));
        Assert.Equal("Choose your language and country", Only(languages, "/panel_box/box_header/txt_box_title")["text"].Value);
        var vi = Only(languages, "/item_lang_vi/txt_name");
        Assert.Equal("Tiếng Việt", vi["text"].Value);
        Assert.Equal("English", Only(languages, "/item_lang_en/txt_name")["text"].Value);
        var shot = WindowShot.Load(Path.Combine(dir, "languages.png"));
        // The dump would report the title even if nothing were painted, so the pixels inside its
        // rectangle are counted as well.
        Assert.True(shot.Ink(Only(languages, "/panel_box/box_header/txt_box_title")["rect"]) > 400, "the list's title is not drawn");

        var main = Dump(Path.Combine(dir, "main.json"));
        Assert.Contains(main.Keys, k => k.EndsWith("/panel_main", StringComparison.Ordinal));
        Assert.DoesNotContain(main.Keys, k => k.EndsWith("/panel_box", StringComparison.Ordinal));
        // The main screen speaks the chosen pack: its hint line starts with the pack's word for "Hint".
        Assert.StartsWith("Gợi ý : ", Only(main, "/txt_tip_chat")["text"].Value);
        var shotMain = WindowShot.Load(Path.Combine(dir, "main.png"));
        Assert.True(shotMain.Ink(Only(main, "/txt_tip_chat")["rect"], luma: 200) > 100, "the hint line is not drawn");
        // The usual place is tried first, then the whole data folder is searched, so the icon may
        // lie in any subfolder.
        Assert.True(File.Exists(Path.Combine(dir, "data", "files", "lang_icon")) || Directory.EnumerateFiles(Path.Combine(dir, "data"), "lang_icon", SearchOption.AllDirectories).Any(),
            "the chosen language's icon is not stored");

        var exit = Dump(Path.Combine(dir, "exit.json"));
        // The exit texts come from the chosen language too, not only the main screen.
        Assert.Equal("Thoát", Only(exit, "/panel_exit/exit_header/exit_title")["text"].Value);
        Assert.Equal("Bạn có muốn đóng ứng dụng không?", Only(exit, "/panel_exit/txt_exit_msg")["text"].Value);
        Assert.Equal("Hủy", Only(exit, "/btn_exit_cancel")["text"].Value);
    }
}
