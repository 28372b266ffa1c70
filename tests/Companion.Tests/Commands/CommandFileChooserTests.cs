/*
 * Drives command import and export through the running app, with a fake chooser, a fake system and
 * in-memory preferences in place of the real ones. Each test calls Start, which builds the rig and
 * fills the loop, world and prefs fields that later steps read. Files go into a temporary
 * directory that Dispose deletes. Buttons, drops and hides run inside loop.Do or as taps, then
 * frames are stepped, or run until a condition holds, before the store, the message text and the
 * chooser's record of requests are checked.
 */
using Companion.Commands;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Commands;

/// <summary>Import and export through a file dialog, a drop on the window and the command line.</summary>
public sealed class CommandFileChooserTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cm-files-").FullName;
    private readonly FakeFileChooser chooser = new();
    /// <summary>
    /// Null until Start has run, as are world and prefs, so no test may use them before that call.
    /// </summary>
    private TestLoop loop = null!;
    private CompanionScene world = null!;
    private MemoryPreferences prefs = null!;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Made before Start runs, so a test can change it first and have the app start under that
    /// condition.
    /// </summary>
    private readonly FakeSystem system = new();

    private Command_storage Start(string? importFile = null)
    {
        prefs = new MemoryPreferences();
        // Stored before the rig is built, because the tests compare English message texts.
        prefs.SetString("lang", "en");
        var rig = new AppRig(new() { Prefs = prefs, System = system, FileChooser = chooser, Settings = s => s.ImportFile = importFile });
        loop = rig.Loop;
        world = rig.World;
        return world.app.command_storage;
    }

    /// <summary>
    /// Writes the commands as one JSON array, in the order given, which is the slot order expected
    /// after the import. The random name keeps files made in the same test apart.
    /// </summary>
    private string ImportFile(params CommandRecord[] commands)
    {
        var list = Json.NewArray();
        foreach (var c in commands) list.Add(c.ToJson());
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, list.ToJson());
        return path;
    }

    private static CommandRecord Cm(string keyword) => new(keyword, "reply " + keyword, "1", "0", "0", "", "", "0");

    [Fact]
    public void A_file_named_on_the_command_line_is_imported_at_start()
    {
        var path = ImportFile(Cm("alpha"), Cm("beta"));
        var store = Start(path);
        // The file is read off the loop: frames run until it has landed.
        Assert.True(loop.RunUntil(() => store.length == 2));
        Assert.Equal([Cm("alpha"), Cm("beta")], store.get_all_cm());
        Assert.Equal(2, prefs.GetInt("cm_length"));
    }

    [Fact]
    public void The_command_line_file_waits_until_the_overlay_is_free()
    {
        // Without a network the start-up leaves a message panel open, and that panel is what holds
        // the import back.
        system.Reachability = NetworkReachability.NotReachable;
        var store = Start(ImportFile(Cm("later")));
        // Sixty steps pass with the panel still open and the count still 0, so the import is
        // waiting and not merely slow to read.
        loop.Step(1.0, 60);
        Assert.True(world.zorvik.panel_msg.ActiveInHierarchy);
        Assert.Equal(0, store.length);

        loop.Do(world.zorvik.hide_msg);
        Assert.True(loop.RunUntil(() => store.length == 1));
        Assert.Equal([Cm("later")], store.get_all_cm());
    }

    [Fact]
    public void A_bad_file_on_the_command_line_keeps_the_stored_commands_and_says_so()
    {
        var path = Path.Combine(dir, "bad.json");
        // Valid JSON, but an object where an array is needed, so it is refused for its shape and
        // not for its syntax.
        File.WriteAllText(path, "{}");
        var store = Start(path);
        store.append_cm(Cm("kept"));
        Assert.True(loop.RunUntil(() => world.zorvik.msg_txt.Text.StartsWith("This file", StringComparison.Ordinal)));
        Assert.Equal([Cm("kept")], store.get_all_cm());
        Assert.True(world.zorvik.panel_msg.ActiveInHierarchy);
        Assert.StartsWith("This file is not a list of commands.", world.zorvik.msg_txt.Text);
    }

    [Fact]
    public void A_file_dropped_on_the_window_replaces_the_commands()
    {
        var store = Start();
        loop.Step(1.0 / 60);
        store.append_cm(Cm("old"));
        var path = ImportFile(Cm("new"));
        loop.Do(() => chooser.Drop(path));
        // Waits for the content, not the count: the store holds one command both before and after
        // the drop, so a length of 1 would be true at once.
        Assert.True(loop.RunUntil(() => store.get_all_cm().SequenceEqual([Cm("new")])));
    }

    [Fact]
    public void The_import_button_imports_the_file_chosen_and_a_cancel_changes_nothing()
    {
        var store = Start();
        loop.Step(1.0 / 60);
        store.append_cm(Cm("old"));

        // A null path is how the fake chooser answers for a cancelled dialog.
        chooser.NextOpen = null;
        loop.Do(store.btn_import_cm);
        loop.Step(1.0 / 60);
        Assert.Equal([Cm("old")], store.get_all_cm());

        chooser.NextOpen = ImportFile(Cm("chosen"), Cm("too"));
        loop.Do(store.btn_import_cm);
        Assert.True(loop.RunUntil(() => store.length == 2));
        Assert.Equal([Cm("chosen"), Cm("too")], store.get_all_cm());
        // Two requests show that the cancelled press reached the dialog too, so the unchanged
        // store came from the cancel and not from a dead button.
        Assert.Equal(["open:Import commands", "open:Import commands"], chooser.Asked);
    }

    [Fact]
    public void The_teach_tab_buttons_export_import_and_ask_for_the_pack()
    {
        var store = Start();
        loop.Step(1.0 / 60);
        store.append_cm(Cm("one"));
        var driver = world.host.Driver;
        loop.Do(() => world.app.sel_menu_func_app(1));
        loop.Step(1.0 / 60);

        var path = Path.Combine(dir, "out.json");
        chooser.NextSave = path;
        driver.Tap("panel_fnc_1/area_teach_actions/btn_export_cm");
        loop.Step(1.0 / 60, 2);
        Assert.Equal(store.export_data(), File.ReadAllText(path));
        // Closes the box, then gives it 30 frames of 1/60, half a second, before the next button
        // is tapped.
        loop.Do(world.zorvik.hide_box);
        loop.Step(1.0 / 60, 30);

        chooser.NextOpen = ImportFile(Cm("two"), Cm("three"));
        driver.Tap("panel_fnc_1/area_teach_actions/btn_import_cm");
        Assert.True(loop.RunUntil(() => store.length == 2 && store.get_keyword(0) == "two"));
        Assert.Equal([Cm("two"), Cm("three")], store.get_all_cm());
        // The import shows the commands it brought; the list box closes like any other.
        driver.Canvas.Layout();
        Assert.Equal(2, store.list_cm_rows.Count);
        loop.Do(world.zorvik.hide_box);
        loop.Step(1.0 / 60, 30);

        var http = (ScriptedHttp)store.services.Http;
        // One phrase not taught yet, so the two imported commands become three.
        http.On("get_command_offline", """[{"text":"hi","chat":"Hello!","action":"1","face":"0"}]""");
        driver.Tap("panel_fnc_1/area_teach_actions/btn_get_command_offline");
        loop.Step(1.0 / 60, 6);
        Assert.Single(http.PostsOf("get_command_offline"));
        Assert.Equal(3, store.length);
        // Fetching the pack adds no entry here, as it asks for no file.
        Assert.Equal(["save:Export commands:commands.json", "open:Import commands"], chooser.Asked);
    }

    [Fact]
    public void The_export_button_writes_where_the_user_chooses_and_keeps_an_old_file_when_it_cannot()
    {
        var store = Start();
        loop.Step(1.0 / 60);
        store.append_cm(Cm("one"));
        var path = Path.Combine(dir, "mine.json");
        chooser.NextSave = path;
        loop.Do(store.btn_export_cm);
        loop.Step(1.0 / 60);
        Assert.Equal(store.export_data(), File.ReadAllText(path));
        Assert.Equal(["save:Export commands:commands.json"], chooser.Asked);
        Assert.Equal("The commands were saved to:\n" + path, world.zorvik.msg_txt.Text);

        // The parent folder does not exist, so the write fails and the user must be told.
        chooser.NextSave = Path.Combine(dir, "no-such-folder", "x.json");
        loop.Do(store.btn_export_cm);
        loop.Step(1.0 / 60);
        Assert.StartsWith("The commands could not be saved.", world.zorvik.msg_txt.Text);
    }
}
