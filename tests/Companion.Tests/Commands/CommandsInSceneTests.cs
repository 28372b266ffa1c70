/*
 * Runs taught commands through the app scene that an AppRig builds, from stored or typed input to
 * the reply, animation, voice, link or server post that results. Stored preferences and canned
 * HTTP replies go in before rig.Start(); commands are then added through the Command_storage found
 * in the scene, and rig.Say feeds it typed lines. The first class covers matching, functions and
 * the knock controls, the second the typed text, face and voice, the third import and export with
 * real files. xUnit builds a new instance for each test case, so no commands or recorded calls
 * carry over.
 */
using Companion.Commands;
using Companion.Platform.Ui;
using Companion.Testing;
using Companion.Tests.Spine;

namespace Companion.Tests.Commands;

/// <summary>Taught commands in the app's own scene: typed lines, the log, the character, the controls.</summary>
public sealed class CommandsInSceneTests
{
    private readonly AppRig rig = new();
    private readonly Element knockButton = new("btn_command_knock");
    private readonly Element knockRow = new("panel_setting_knock");
    private readonly Element knockLine = new("line_setting_knock");

    public CommandsInSceneTests()
    {
        // The scene gets these elements before Start, so the tests can read the visibility the app
        // gives them, at start as well as after later changes.
        rig.World.app.btn_command_knock = knockButton;
        rig.World.app.panel_setting_knock = knockRow;
        rig.World.app.line_setting_knock = knockLine;
    }

    private Command_storage Store => rig.Loop.Scene.Find<Command_storage>("app")!;

    /// <summary>
    /// Adds to what is already stored, so a second call continues at the next free slot. The reload
    /// comes once, after the last append, and brings the store's state up to date before a line is
    /// said.
    /// </summary>
    private void Teach(params CommandRecord[] commands)
    {
        foreach (var c in commands) Store.append_cm(c);
        Store.check_load_command_storage();
    }

    /// <summary>
    /// The argument order here differs from the record's, which is keyword, msg, act, face, fnc,
    /// run, then two fields fixed here as "" and "0". Name the optional arguments when calling,
    /// since nearly all are strings and a swap would compile.
    /// </summary>
    private static CommandRecord Cm(string keyword, string msg, string fnc = "0", string run = "", string act = "0", string face = "0") =>
        new(keyword, msg, act, face, fnc, run, "", "0");

    /// <summary>
    /// The three controls must agree before one value is returned, so a False result means all of
    /// them are hidden, not just the button.
    /// </summary>
    private bool KnockControlsShown()
    {
        bool[] shown = [knockButton.ActiveSelf, knockRow.ActiveSelf, knockLine.ActiveSelf];
        Assert.All(shown, s => Assert.Equal(shown[0], s));
        return shown[0];
    }

    [Fact]
    public void At_start_an_empty_store_has_no_commands_and_hides_the_knock_controls()
    {
        rig.Start();
        Assert.Equal(0, Store.length);
        Assert.False(KnockControlsShown());
    }

    [Fact]
    public void A_knock_command_shows_the_knock_controls_and_deleting_the_last_hides_them()
    {
        rig.Start();
        Teach(Cm("hello", "hi"));
        Assert.False(KnockControlsShown());
        // Functions 3 and 4 both count as knock commands. These land in slots 1 and 2, behind
        // "hello" in slot 0.
        Teach(Cm("3", "three knocks", fnc: "3", run: "https://k"), Cm("2", "two knocks", fnc: "4", run: "0"));
        Assert.True(KnockControlsShown());

        rig.Loop.Do(() => Store.delete_cm(1));
        Assert.True(KnockControlsShown());
        // Slot 1 again: the first delete moved "2" down from slot 2, so this one removes the last
        // knock command and leaves only "hello".
        rig.Loop.Do(() => Store.delete_cm(1));
        Assert.False(KnockControlsShown());
        Assert.Equal(["hello"], Store.get_all_cm().Select(c => c.keyword));
    }

    [Fact]
    public void Stored_knock_commands_show_the_knock_controls_at_start()
    {
        // Writes the stored form directly: a count, plus one key per field with the slot number at
        // its end. The fields left out here must not stop the command from loading.
        rig.Prefs.SetInt("cm_length", 1);
        rig.Prefs.SetString("cm_keyword0", "4");
        rig.Prefs.SetString("cm_msg0", "four");
        rig.Prefs.SetString("cm_fnc0", "3");
        rig.Start();
        Assert.Equal(1, Store.length);
        Assert.True(KnockControlsShown());
    }

    [Fact]
    public void A_typed_line_that_matches_is_answered_locally_with_placeholders_filled()
    {
        rig.Prefs.SetString("ten_user", "Ann");
        rig.Start();
        // Filling {ten_user} supplies the space after the name: the text has none before "it", yet
        // the reply reads "Morning Ann it is 9:30".
        Teach(Cm("Good Morning", "Morning {ten_user}it is {gio}:{phut}", act: "5"));
        rig.Say("good morning!");
        rig.Loop.Step(0.1);

        Assert.Empty(rig.Http.PostsOf("chat"));
        var rows = rig.LogRows();
        Assert.Equal(2, rows.Count);
        Assert.EndsWith(":good morning!", rows[0]);
        Assert.EndsWith(":Morning Ann it is 9:30", rows[1]);
        // The stored text keeps its placeholders: they are filled anew each time the command runs.
        Assert.Equal("Morning {ten_user}it is {gio}:{phut}", Store.get_cm(0).msg);

        // The act field is an index into the character's action names, so "5" must leave the
        // animator in the state named at index 5.
        var character = rig.World.app.get_character()!;
        Assert.Equal(character.arr_name_ani_action[5], character.Npc().animator.CurrentState);
    }

    [Fact]
    public void A_line_no_command_takes_goes_to_the_server()
    {
        rig.Start();
        Teach(Cm("weather", "sunny"));
        rig.Say("tell me a joke");
        rig.Loop.Step(0.1);
        Assert.Single(rig.Http.PostsOf("chat"));
    }

    [Fact]
    public void An_action_or_face_that_is_not_a_number_plays_nothing_but_the_rest_runs()
    {
        rig.Start();
        var animator = rig.World.app.get_character().Npc().animator;
        string before = animator.CurrentState;
        // Covers three bad indexes: "x" does not parse, "-1" is below the range and "999" lies
        // past the end. The link and the replies must still come through.
        Teach(Cm("go", "going", fnc: "1", run: "https://go", act: "x", face: "-1"), Cm("far", "far away", act: "999"));
        rig.Say("go");
        rig.Say("far");
        rig.Loop.Step(0.1);
        Assert.Equal(before, animator.CurrentState);
        Assert.Equal(["https://go"], rig.System.Opened);
        Assert.EndsWith(":far away", rig.LogRows()[^1]);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("9", 3)]
    public void Tab_controls_open_their_function_tab(string control, int tab)
    {
        rig.Start();
        // Starts on tab 4, which no case expects, so the case for tab 0 cannot pass on a leftover
        // value. Control "9" is the one whose number differs from its tab, 3.
        rig.World.app.sel_func = 4;
        Teach(Cm("open", "opening", fnc: "2", run: control));
        rig.Say("open it");
        Assert.Equal(tab, rig.World.app.sel_func);
        Assert.Equal(0, rig.System.QuitCalls);
    }

    [Fact]
    public void Control_10_exits_the_app_and_an_unknown_control_does_nothing_more_than_the_reply()
    {
        rig.Start();
        Teach(Cm("bye", "bye bye", fnc: "2", run: "10"), Cm("odd", "odd one", fnc: "2", run: "13"));
        // The unknown control goes first, so the zero quit count is read before "bye" raises it to
        // 1.
        rig.Say("odd");
        Assert.Equal(0, rig.System.QuitCalls);
        Assert.EndsWith(":odd one", rig.LogRows()[^1]);
        rig.Say("bye");
        Assert.Equal(1, rig.System.QuitCalls);
    }

    [Fact]
    public void Control_11_asks_for_the_rest_of_the_line_with_its_leading_space()
    {
        rig.Start();
        Teach(Cm("play", "Playing", fnc: "2", run: "11"));
        rig.Say("play yesterday");
        // Only the keyword is cut out: "play yesterday" without "play" leaves " yesterday", and
        // that untrimmed text is what gets posted as name_song.
        Assert.Equal(" yesterday", Store.get_song_name("play yesterday", "play"));
        Assert.Equal(" yesterday", rig.Http.PostsOf("get_new_song").Single()["name_song"]);
    }

    [Fact]
    public void A_knock_count_runs_its_command_with_an_empty_key_word()
    {
        rig.Start();
        // For a knock command the keyword holds the count, so 3 knocks find "3". No line was
        // typed, so {key_word} becomes empty and the link ends at the slash.
        Teach(Cm("3", "Knock knock", fnc: "3", run: "https://k/{key_word}"));
        rig.Loop.Do(() => Assert.True(Store.call_command_knock(3)));
        Assert.Equal(["https://k/"], rig.System.Opened);
        Assert.EndsWith(":Knock knock", rig.LogRows()[^1]);
        Assert.Empty(rig.Http.PostsOf("chat"));
    }

    [Fact]
    public void The_pack_is_asked_with_the_app_envelope_and_stored_when_it_comes()
    {
        rig.Http.On("get_command_offline", """[{"text":"hi","chat":"Hello!","action":"1","face":"0"}]""");
        rig.Start();
        rig.Loop.Do(() => Store.download_command_offline());
        rig.Loop.Step(0.1);
        var post = Assert.Single(rig.Http.PostsOf("get_command_offline"));
        Assert.Equal(["function", "lang", "lang_name", "lang_sys", "id_device", "os", "sex", "limit_chat", "limit_day", "limit_date", "limit_month", "character_sex"], post.Names);
        Assert.Equal(1, Store.length);
        // The pack's text, chat, action and face become keyword, msg, act and face. Fields the
        // pack lacks get defaults, and the last one is "1", unlike the "0" that Cm gives.
        Assert.Equal(new CommandRecord("hi", "Hello!", "1", "0", "0", "", "", "1"), Store.get_cm(0));

        // No reload is called here: the download alone must make the new command match.
        rig.Say("hi there");
        Assert.Empty(rig.Http.PostsOf("chat"));
    }
}

/// <summary>
/// Checks how a matched command is presented: the text in the chat box, the face, and the sound
/// from either a clip or text to speech.
/// </summary>
public sealed class CommandPresentationInSceneTests
{
    private readonly AppRig rig = new();

    private Command_storage Store => rig.Loop.Scene.Find<Command_storage>("app")!;

    private void Teach(CommandRecord command)
    {
        Store.append_cm(command);
        Store.check_load_command_storage();
    }

    [Fact]
    public void A_command_is_typed_out_and_shows_its_face()
    {
        rig.Start();
        Teach(new CommandRecord("smile", "Look at me", "0", "7", "0", "", "", "0"));
        rig.Say("smile please");
        rig.Loop.Run(1);
        Assert.Equal("Look at me", rig.World.command.txt_show_chat.Text);
        var character = rig.World.app.get_character()!;
        Assert.Equal(character.arr_name_ani_face[7], character.Npc().animator.CurrentFace);
    }

    [Fact]
    public void A_command_is_voiced_by_text_to_speech_even_when_replies_are_silent()
    {
        rig.Prefs.SetInt("is_sound_voice", 0);
        // With no stored language the voice request must fall back to tl=vi, as checked below.
        rig.Prefs.DeleteKey("lang");
        rig.Http.OnGet("http://server.test/translate_tts", FakeAudio.Clip(1f));
        rig.Start();
        Teach(new CommandRecord("hi", "Hello you", "0", "0", "0", "", "", "1"));
        rig.Say("hi");
        rig.Loop.Step(0.1);
        // The same address is also used for timing data, so those requests are filtered out and
        // exactly one audio request must remain.
        var get = Assert.Single(rig.Http.Gets, g => g.Contains("/translate_tts", StringComparison.Ordinal) && !g.Contains("format=timings", StringComparison.Ordinal));
        Assert.Contains("q=Hello%20you", get);
        Assert.EndsWith("&tl=vi&voice=female", get);
        Assert.True(rig.World.command.sound_command.isPlaying);
    }

    [Fact]
    public void A_command_with_a_clip_plays_the_clip()
    {
        rig.Http.OnGet("http://clips.test/a.mp3", FakeAudio.Clip(1f));
        rig.Start();
        Teach(new CommandRecord("sing", "La la", "0", "0", "0", "", "http://clips.test/a.mp3", "1"));
        rig.Say("sing");
        rig.Loop.Step(0.1);
        // The whole list of GETs is compared, so a text to speech request beside the clip would
        // fail the test.
        Assert.Equal(["http://clips.test/a.mp3"], rig.Http.Gets);
        Assert.True(rig.World.command.sound_command.isPlaying);
    }

    [Fact]
    public void The_next_chat_line_does_not_cancel_a_command_voice()
    {
        rig.Http.OnGet("http://server.test/translate_tts", FakeAudio.Clip(1f));
        rig.Start();
        Teach(new CommandRecord("hi", "Hello you", "0", "0", "0", "", "", "1"));
        // Holding replies keeps the voice download pending while the second line is said, which is
        // the moment a cancel could happen. Set after Start, so the start-up requests are not
        // held.
        rig.Http.Hold = true;
        rig.Say("hi");
        rig.Say("tell a joke");
        rig.Http.ReleaseAll();
        rig.Loop.Step(0.1);
        Assert.Single(rig.Http.PostsOf("chat"));
        Assert.True(rig.World.command.sound_command.isPlaying);
    }
}

/// <summary>
/// Each test gets its own temporary folder, which Dispose deletes with everything in it.
/// </summary>
public sealed class CommandFilesInSceneTests : IDisposable
{
    private readonly AppRig rig = new();
    private readonly string dir = Directory.CreateTempSubdirectory("cm-scene-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private Command_storage Store => rig.Loop.Scene.Find<Command_storage>("app")!;

    private string File(string name, string text)
    {
        var path = Path.Combine(dir, name);
        // The full name is needed because this helper, itself called File, hides the framework
        // class.
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("notes.json", "shopping list", "This file is not a list of commands.")]
    [InlineData("short.json", "[\"[\\\"a\\\",\\\"b\\\"]\"]", "This entry of the file is not a command of eight fields: 1")]
    public void A_file_not_in_the_import_form_is_refused_with_a_message(string name, string text, string reason)
    {
        rig.Start();
        Store.append_cm(new CommandRecord("keep", "me", "0", "0", "0", "", "", "0"));
        var path = File(name, text);
        Store.Import(path);

        var z = rig.World.zorvik;
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal("Import commands", z.msg_title.Text);
        Assert.Equal(reason + "\n" + path + "\nYour commands were not changed.", z.msg_txt.Text);
        // The command added before the import must still be there, as the message promises.
        Assert.Equal(1, Store.length);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_named_in_the_message()
    {
        rig.Start();
        var path = Path.Combine(dir, "gone.json");
        Store.Import(path);
        Assert.Equal("The file could not be read.\n" + path + "\nYour commands were not changed.", rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void Without_a_save_dialog_the_export_goes_to_the_data_folder_and_the_message_says_where()
    {
        rig.Start();
        Store.append_cm(new CommandRecord("hi", "there", "0", "0", "0", "", "", "0"));
        rig.Loop.Do(() => Store.btn_export_cm());
        var saved = rig.Services.Files.Load(Command_storage.ExportFileName);
        Assert.NotNull(saved);
        // The saved bytes must be the UTF-8 form of export_data().
        Assert.Equal(Store.export_data(), System.Text.Encoding.UTF8.GetString(saved));
        Assert.Equal("The commands were saved to:\n" + rig.Services.Files.FullPath(Command_storage.ExportFileName), rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void Without_an_open_dialog_the_import_button_tells_the_other_ways_in()
    {
        rig.Start();
        rig.Loop.Do(() => Store.btn_import_cm());
        Assert.Contains("Drop a command file", rig.World.zorvik.msg_txt.Text);
    }
}
