/*
 * Measures shipped captions and tips against the space the layout gives them, in English and
 * Vietnamese. Open builds a running scene from a language pack on disk and gives the canvas the
 * same FontLibrary the assertions measure with, so layout and check agree. Each test then brings
 * its texts into view, has Layout bring the rects up to date, and compares text with rect, with
 * half a unit of slack.
 */
using Companion.Desktop.Rendering;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>The shipped language packs laid out with the window's own font: one-line labels must not be cut.</summary>
public class MainScreenTextFitTests
{
    private static readonly FontLibrary Fonts = new(FontLibrary.DefaultDirectory);

    /// <summary>
    /// Looks beside the test binaries first, then climbs towards the root and tries the server's
    /// source folder under each parent, so a build output folder anywhere inside the repository
    /// will do.
    /// </summary>
    private static string PackFile(string lang)
    {
        var local = Path.Combine(AppContext.BaseDirectory, "content", "lang", lang + ".json");
        if (File.Exists(local)) return local;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "src", "Companion.Server", "content", "lang", lang + ".json");
            if (File.Exists(file)) return file;
        }
        throw new FileNotFoundException("language pack " + lang);
    }

    /// <summary>
    /// Going up twice turns content/lang/en.json into content, so the file comes from the same
    /// content folder as the English pack.
    /// </summary>
    private static string ContentFile(string name) => Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(PackFile("en")))!, name);

    private static CompanionScene Open(string lang)
    {
        var prefs = new MemoryPreferences();
        var pack = Json.Parse(File.ReadAllText(PackFile(lang)));
        // The whole pack is stored before the rig is built, so the scene finds its texts when it
        // starts.
        foreach (var key in pack.Keys) prefs.SetString(key, pack[key].Value);
        prefs.SetString("lang", lang);
        var rig = new AppRig(new() { Prefs = prefs, Lang = lang });
        var loop = rig.Loop;
        var world = rig.World;
        world.canvas.Measurer = Fonts;
        rig.Start();
        loop.Do(() =>
        {
            world.zorvik.lang.load_lang_emp();
            world.app.show_func_function();
        });
        // The texts and the visible panel have just changed, and callers read rects as soon as
        // this returns.
        world.canvas.Layout();
        return world;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public void Tab_and_home_button_captions_fit_on_their_line(string lang)
    {
        var world = Open(lang);
        var captions = world.app.btn_fnc_menu.Select(b => b.Label!)
            .Concat(world.canvas.Find("panel_main/panel_chat_func/panel_fnc_0/area_home_actions")!.Children.Select(b => (Label)b.Children.Single(c => c is Label)))
            .ToList();
        // Assert.All passes on an empty list, so this keeps the check from succeeding on nothing.
        Assert.NotEmpty(captions);
        Assert.All(captions, l =>
        {
            float width = Fonts.Measure(l.Text, l.FontSize, l.Bold);
            Assert.True(width <= l.Rect.width + 0.5f, $"'{l.Text}' needs {width:0} but has {l.Rect.width:0}");
        });
    }

    /// <summary>
    /// Depth first, each child ahead of its own descendants; the element passed in is not included.
    /// </summary>
    private static IEnumerable<Element> Descendants(Element e) => e.Children.SelectMany(c => Descendants(c).Prepend(c));

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public void Teach_tab_and_command_editor_captions_fit_on_their_line(string lang)
    {
        var world = Open(lang);
        var store = world.app.command_storage!;
        world.app.sel_menu_func_app(1);
        var labels = world.canvas.Find("panel_main/panel_chat_func/panel_fnc_1/area_teach_actions")!.Children
            .Select(b => (Label)b.Children.Single(c => c is Label)).ToList();
        // Text and width are copied out as values because the labels change while the dropdown
        // moves through its functions; checking the live labels at the end would see just the last
        // state.
        var captions = new List<(string Text, float Size, bool Bold, float Width)>();
        world.canvas.Layout();
        foreach (var l in labels) captions.Add((l.Text, l.FontSize, l.Bold, l.Rect.width));
        store.show_add_command();
        // Every function shows its sections in turn; the one-line captions and list entries must fit.
        for (int fnc = 0; fnc < 5; fnc++)
        {
            store.dropdown_cm_fnc.Value = fnc;
            world.canvas.Layout();
            // Wrapping labels may take several lines, and hidden ones belong to a section not on
            // show, so both are left out.
            foreach (var l in Descendants(world.canvas.Find("panel_add")!).OfType<Label>().Where(l => l.ActiveInHierarchy && !l.Wrap))
                captions.Add((l.Text, l.FontSize, l.Bold, l.Rect.width));
            foreach (var d in new[] { store.dropdown_cm_fnc, store.dropdown_cm_act, store.dropdown_cm_face, store.dropdown_cm_run_control })
            {
                if (!d.ActiveInHierarchy) continue;
                // Entries are held to the width of the dropdown's caption, at its font size and in
                // regular weight.
                foreach (var o in d.Options) captions.Add((o, d.CaptionText.FontSize, false, d.CaptionText.Rect.width));
            }
        }
        Assert.NotEmpty(labels);
        Assert.All(captions, c =>
        {
            float width = Fonts.Measure(c.Text, c.Size, c.Bold);
            Assert.True(width <= c.Width + 0.5f, $"'{c.Text}' needs {width:0} but has {c.Width:0}");
        });
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public void Every_shipped_tip_shows_whole_in_the_hint_line(string lang)
    {
        var world = Open(lang);
        var hint = world.main.txt_tip_chat;
        string prefix = world.zorvik.services.Preferences.GetString("hint", "Hint");
        var tips = Json.Parse(File.ReadAllText(ContentFile("tips.json"))).Items.Where(t => t["lang"].Value == lang).Select(t => t["text"].Value).ToList();
        Assert.NotEmpty(tips);
        Assert.All(tips, tip =>
        {
            hint.Text = prefix + " : " + tip;
            // Line breaks depend on the text and the rect, so layout runs again for each tip
            // before its lines are read.
            world.canvas.Layout();
            var lines = hint.GetLines(Fonts);
            Assert.True(lines.Count * hint.LineHeight(Fonts) <= hint.Rect.height + 0.5f, $"'{hint.Text}' takes {lines.Count} lines");
            // The height check alone would miss a line that runs past the side, so each line is
            // measured across too.
            Assert.All(lines, line => Assert.True(Fonts.Measure(line, hint.FontSize) <= hint.Rect.width + 0.5f, line));
        });
    }
}
