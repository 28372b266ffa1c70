/*
 * Drives the command editor and the command lists through a whole app rig, by tapping, typing and
 * selecting as a user would, then checks the stored records, the posted requests and what is on
 * screen. Commands live in numbered slots in Command_storage; the lists show them newest first, so
 * the slot order and the listed order are opposite. Tests either seed the storage with Teach or go
 * through OpenEditor and Save. The list buttons sit on the teach tab, which has to be open before
 * they can be tapped.
 */
using Companion.Commands;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Commands;

/// <summary>The command editor and the command lists, driven through the buttons a user taps.</summary>
public sealed class CommandEditorTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so storage, preferences and recorded
    /// requests start fresh every time.
    /// </summary>
    private readonly AppRig rig = new();
    private const string Editor = "panel_add/card_add";

    public CommandEditorTests()
    {
        // Answers the request that saving a new command sends. It is set, like the names below,
        // before the app starts.
        rig.Http.On("add_command", """{"status":true}""");
        // Two names of the English pack (a missing name shows as its key).
        rig.Prefs.SetString("app_control_2", "Open the music tab");
        rig.Prefs.SetString("app_control_6", "Pause the music");
        rig.Start();
    }

    private Command_storage Store => rig.Loop.Scene.Find<Command_storage>("app")!;
    private UiDriver Ui => rig.World.host.Driver;

    /// <summary>
    /// Writes straight to the storage, past the editor and its checks, and sends no add_command
    /// request. Tests can therefore count the posts that Save causes.
    /// </summary>
    private void Teach(params CommandRecord[] commands)
    {
        foreach (var c in commands) Store.append_cm(c);
        Store.check_load_command_storage();
    }

    /// <summary>
    /// Builds a record with action and face both "0". The numbers are kept as strings: fnc is the
    /// index in the function dropdown, run holds a link or a control number, and type is "0" for an
    /// own command and "1" for one from the pack.
    /// </summary>
    private static CommandRecord Cm(string keyword, string msg = "reply", string fnc = "0", string run = "", string type = "0") =>
        new(keyword, msg, "0", "0", fnc, run, "", type);

    private void OpenTeachTab()
    {
        rig.Loop.Do(() => rig.World.app.sel_menu_func_app(1));
        rig.Loop.Step(1.0 / 60);
    }

    private void OpenEditor()
    {
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_show_add_command");
    }

    /// <summary>
    /// Only taps the button. Tests that expect a post step the loop afterwards before they read it.
    /// </summary>
    private void Save() => Ui.Tap("btn_act_add_cm");

    /// <summary>
    /// Returns the texts of the rows that exist, top to bottom. For a long list that is just the
    /// part in view, so the full number has to be read from list_cm_shown.
    /// </summary>
    private List<string> ListedTexts()
    {
        // The rows in view are made by the layout of the frame that shows them.
        Ui.Canvas.Layout();
        return Store.list_cm_rows.Select(r => r.text).ToList();
    }

    private bool Shown(string name) => Ui.IsVisible(name);

    [Fact]
    public void A_new_knock_command_with_the_slider_at_4_stores_keyword_4_and_the_link_and_posts_question_4()
    {
        OpenEditor();
        Assert.True(Shown(Editor));
        Assert.False(rig.World.main.panel_main.ActiveSelf);
        Assert.False(rig.World.app.get_character().Npc().activeSelf);

        // Function 3 is a knock that opens a link. It has no phrase field, so the slider's count
        // takes the place of the keyword and is stored as "4".
        Ui.Select("dropdown_cm_fnc", 3);
        Assert.False(Shown("panel_item_keywork"));
        Assert.Equal("How many knocks or claps", Ui.Text("txt_cm_clap_title"));
        Ui.Drag("slider_cm_clap", 4);
        Assert.Equal("4", Ui.Text("txt_cm_clap_val"));
        Ui.Type("inp_cm_msg", "Four knocks, opening");
        Ui.Type("inp_cm_run_web_or_app", "https://example.com/k");
        Ui.Select("dropdown_cm_act", 2);
        Ui.Select("dropdown_cm_face", 5);
        Save();
        rig.Loop.Step(0.1);

        // Dropdown choices are stored by index: action 2, face 5 and function 3 become "2", "5"
        // and "3".
        Assert.Equal(new CommandRecord("4", "Four knocks, opening", "2", "5", "3", "https://example.com/k", "", "0"), Store.get_cm(0));
        Assert.Equal(1, rig.Prefs.GetInt("cm_length"));
        var post = Assert.Single(rig.Http.PostsOf("add_command"));
        // Skips the first twelve field names and requires exactly these five after them, in this
        // order. A field added at the end, or among the first twelve, breaks this.
        Assert.Equal(["question", "answer", "pater", "pater_type", "link"], post.Names.Skip(12));
        Assert.Equal("4", post["question"]);
        Assert.Equal("Four knocks, opening", post["answer"]);
        Assert.Equal("https://example.com/k", post["link"]);
        // Saved: the editor is gone, the main screen and the character are back, and so is the knock button.
        Assert.False(Shown(Editor));
        Assert.True(rig.World.main.panel_main.ActiveSelf);
        Assert.True(rig.World.app.get_character().Npc().activeSelf);
        Assert.True(Store.check_is_ready_knock());
    }

    /// <summary>
    /// The trigger and the effect vary separately: 0 to 2 start from a phrase, 3 and 4 from knocks;
    /// 1 and 3 need a link, 2 and 4 a control, and 0 only replies.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false, false)]
    [InlineData(1, true, false, true, false)]
    [InlineData(2, true, false, false, true)]
    [InlineData(3, false, true, true, false)]
    [InlineData(4, false, true, false, true)]
    public void Each_function_shows_its_own_sections(int fnc, bool keyword, bool knock, bool link, bool control)
    {
        OpenEditor();
        Ui.Select("dropdown_cm_fnc", fnc);
        Assert.Equal([keyword, knock, link, control],
            new[] { "panel_item_keywork", "panel_item_clap", "panel_item_run_web_or_app", "panel_item_run_control" }.Select(Shown));
        if (control) Assert.Equal(13, Store.dropdown_cm_run_control.Options.Count);
        Assert.Equal(5, Store.dropdown_cm_fnc.Options.Count);
        // Commands store the index of an action or face, so the dropdowns must offer as many
        // entries as the character has names for them.
        Assert.Equal(rig.World.app.get_character().arr_name_ani_action.Count, Store.dropdown_cm_act.Options.Count);
        Assert.Equal("Shake head", Store.dropdown_cm_act.Options[3]);
        Assert.Equal(rig.World.app.get_character().arr_name_ani_face.Count, Store.dropdown_cm_face.Options.Count);
    }

    [Fact]
    public void A_control_command_stores_the_control_number()
    {
        OpenEditor();
        Ui.Type("inp_cm_keyword", "bye now");
        Ui.Type("inp_cm_msg", "Bye!");
        Ui.Select("dropdown_cm_fnc", 2);
        Ui.Select("dropdown_cm_run_control", 10);
        Save();
        // The control's index goes into the same field that holds the link for other functions,
        // here as "10".
        Assert.Equal(new CommandRecord("bye now", "Bye!", "0", "0", "2", "10", "", "0"), Store.get_cm(0));
    }

    [Fact]
    public void Editing_a_pack_command_turns_it_into_an_own_command()
    {
        // "mine" takes slot 0 and "hi" slot 1. Row names carry the slot, not the place in the
        // list, so the only row of the pack list is item_command_1.
        Teach(Cm("mine"), Cm("hi", "Hello!", type: "1"));
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_show_list_cm_pack");
        Assert.Equal(["hi"], ListedTexts());
        Ui.Tap("area_body_box/virtual_rows/item_command_1");
        Assert.True(Shown(Editor));
        Assert.Equal("Update command", Ui.Text("txt_panel_add_title"));
        Assert.Equal("hi", Ui.Text("inp_cm_keyword"));
        Assert.Equal("Hello!", Ui.Text("inp_cm_msg"));
        Ui.Type("inp_cm_msg", "Hello there!");
        Save();

        // The change is written into the same slot, with the type going from "1" to "0". The
        // length stays 2, and an update posts nothing, unlike a new command.
        Assert.Equal(new CommandRecord("hi", "Hello there!", "0", "0", "0", "", "", "0"), Store.get_cm(1));
        Assert.Equal(2, Store.length);
        Assert.Empty(rig.Http.PostsOf("add_command"));
        // The own list is shown after the change, with the changed command in it (newest first).
        Assert.True(rig.World.zorvik.panel_box.ActiveInHierarchy);
        Assert.Equal(["hi", "mine"], ListedTexts());
        Assert.Empty(Store.list_cm_slots("1", ""));
    }

    [Fact]
    public void Duplicating_creates_a_new_slot_keeps_the_source_and_posts_the_copy()
    {
        Teach(Cm("weather", "Sunny", fnc: "1", run: "https://w.example/{key_word}"));
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_show_list_cm");
        Ui.Tap("area_body_box/virtual_rows/item_command_0/row_tools/btn_brain_duplicated");
        // The list has to close, since the editor opens with the source's values and the user goes
        // on typing there.
        Assert.False(rig.World.zorvik.panel_box.ActiveInHierarchy);
        Assert.Equal("Duplicate the command", Ui.Text("txt_panel_add_title"));
        Assert.Equal("https://w.example/{key_word}", Ui.Text("inp_cm_run_web_or_app"));
        Ui.Type("inp_cm_keyword", "forecast");
        Save();
        rig.Loop.Step(0.1);

        Assert.Equal(2, Store.length);
        // The source in slot 0 must be unchanged although the editor was filled from it; the copy
        // with the new phrase goes to slot 1. The {key_word} mark is copied as plain text.
        Assert.Equal(Cm("weather", "Sunny", fnc: "1", run: "https://w.example/{key_word}"), Store.get_cm(0));
        Assert.Equal(Cm("forecast", "Sunny", fnc: "1", run: "https://w.example/{key_word}"), Store.get_cm(1));
        var post = Assert.Single(rig.Http.PostsOf("add_command"));
        Assert.Equal("forecast", post["question"]);
    }

    [Fact]
    public void A_list_of_thousands_makes_only_the_rows_in_view_and_its_last_row_opens_when_scrolled_to()
    {
        const int count = 3000;
        for (int i = 0; i < count; i++) Store.append_cm(Cm("phrase " + i, "reply " + i));
        Store.check_load_command_storage();
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_show_list_cm");
        Ui.Canvas.Layout();

        // list_cm_shown counts the whole result, while rows are made only for what fits. The range
        // of 1 to 40 allows for layout changes but fails if all 3000 get a row.
        Assert.Equal(count, Store.list_cm_shown.Count);
        var first = ListedTexts();
        Assert.InRange(first.Count, 1, 40);
        Assert.Equal("phrase " + (count - 1), first[0]);

        // At the bottom (where the scroll bar takes it) the oldest command is there, and a tap on it edits that command.
        rig.World.zorvik.ScrollRect_box.VerticalNormalizedPosition = 0;
        // ListedTexts lays the canvas out again, which is what makes the rows for the new scroll
        // position. Reading list_cm_rows directly here could give the rows from the top.
        var last = ListedTexts();
        Assert.InRange(last.Count, 1, 40);
        Assert.Equal("phrase 0", last[^1]);
        Ui.Tap("area_body_box/virtual_rows/item_command_0");
        Assert.True(Shown(Editor));
        Assert.Equal("phrase 0", Ui.Text("inp_cm_keyword"));
        Assert.Equal("reply 0", Ui.Text("inp_cm_msg"));
    }

    [Fact]
    public void Delete_asks_first_and_afterwards_every_remaining_command_is_listed_once()
    {
        Teach(Cm("a"), Cm("b"), Cm("c"), Cm("d"));
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_show_list_cm");
        Assert.Equal(["d", "c", "b", "a"], ListedTexts());

        // The second row is "c": its bin asks, and cancel leaves everything as it was.
        var c = Store.list_cm_rows[1].root;
        Ui.Tap(c.Path + "/row_tools/btn_delete");
        // The question takes the place of the reply in the row's tip line, which is why cancelling
        // has to bring "reply" back.
        Assert.Equal("Delete this command?", Ui.Text(c.Path + "/txt_tip"));
        Ui.Tap(c.Path + "/row_confirm/btn_delete_cancel");
        Assert.Equal("reply", Ui.Text(c.Path + "/txt_tip"));
        Assert.Equal(4, Store.length);

        Ui.Tap(c.Path + "/row_tools/btn_delete");
        Ui.Tap(c.Path + "/row_confirm/btn_delete_confirm");
        Assert.Equal(["d", "b", "a"], ListedTexts());
        // The storage closes the gap: "d" moves from slot 3 to slot 2. A slot number kept from
        // before a deletion may therefore point to another command.
        Assert.Equal(["a", "b", "d"], Store.get_all_cm().Select(x => x.keyword));
        // Counts row elements at any depth of the box, so a row left behind on screen is found
        // even when list_cm_rows no longer holds it.
        static int Rows(Element e) => e.Children.Sum(c => (c.Name.StartsWith("item_command_", StringComparison.Ordinal) ? 1 : 0) + Rows(c));
        Assert.Equal(3, Rows(rig.World.zorvik.area_body_box));
    }

    [Fact]
    public void An_unsaved_edit_keeps_its_texts_in_the_fields_when_the_editor_opens_again()
    {
        OpenEditor();
        Ui.Type("inp_cm_keyword", "half typed");
        Ui.Type("inp_cm_msg", "not yet");
        Ui.Tap("btn_close_add_command");
        Assert.False(Shown(Editor));
        Ui.Tap("area_teach_actions/btn_show_add_command");
        Assert.Equal("half typed", Ui.Text("inp_cm_keyword"));
        Assert.Equal("not yet", Ui.Text("inp_cm_msg"));
        // Closing keeps the texts in the fields only; nothing reaches the storage until Save.
        Assert.Equal(0, Store.length);
    }

    [Fact]
    public void A_command_with_an_empty_reply_is_saved_but_not_listed()
    {
        OpenEditor();
        Ui.Type("inp_cm_keyword", "silent");
        Ui.Type("inp_cm_msg", "");
        Save();
        // An empty reply passes the editor's checks, unlike an empty phrase. The command takes a
        // slot, but the list leaves it out and shows its empty text, so the length and the number
        // of listed rows can differ.
        Assert.Equal(1, Store.length);
        Assert.Equal("silent", Store.get_cm(0).keyword);
        Ui.Tap("area_teach_actions/btn_show_list_cm");
        Assert.Empty(ListedTexts());
        Assert.True(Shown("area_body_box/txt_list_cm_empty"));
    }

    [Fact]
    public void Pressing_command_pack_twice_stores_the_pack_once_and_says_what_it_did()
    {
        rig.Http.On("get_command_offline", """
            [{"text":"hi","chat":"Hello!","action":"1","face":"0"},{"text":"bye","chat":"Bye!","action":"0","face":"1"},
             {"text":"thanks","chat":"You're welcome","action":"2","face":"0"}]
            """);
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_get_command_offline");
        rig.Loop.Step(0.1);
        Assert.Equal(3, Store.length);
        Assert.Equal("3 commands added.", rig.World.zorvik.msg_txt.Text);
        // The message is closed and given 30 frames, half a second, before the button is tapped
        // again.
        rig.Loop.Do(rig.World.zorvik.hide_msg);
        rig.Loop.Step(1.0 / 60, 30);

        Ui.Tap("area_teach_actions/btn_get_command_offline");
        rig.Loop.Step(0.1);
        // The second download brings the same three entries, and they must be recognized as
        // present. Both the length in memory and the saved cm_length have to stay at 3.
        Assert.Equal(3, Store.length);
        Assert.Equal(3, rig.Prefs.GetInt("cm_length"));
        Assert.Equal("All 3 commands of the pack are already in your list.", rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void The_pack_list_gets_the_pack_from_its_own_button_and_shows_it()
    {
        rig.Http.On("get_command_offline", """[{"text":"hi","chat":"Hello!","action":"1","face":"0"},{"text":"bye","chat":"Bye!","action":"0","face":"1"}]""");
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_show_list_cm_pack");
        Assert.Empty(ListedTexts());
        Ui.Tap("btn_list_get_pack");
        rig.Loop.Step(0.1);
        // The open list refreshes by itself once the answer arrives. "bye" comes first because it
        // was stored after "hi".
        Assert.Equal(["bye", "hi"], ListedTexts());
        Assert.Equal("2 commands added.", rig.World.zorvik.msg_txt.Text);
        // The message closes alone and leaves the list open.
        rig.Loop.Do(rig.World.zorvik.hide_msg);
        Assert.True(rig.World.zorvik.panel_box.ActiveInHierarchy);
    }

    [Fact]
    public void An_empty_phrase_is_refused_with_a_message_and_nothing_is_stored()
    {
        OpenEditor();
        // Spaces alone count as an empty phrase. The reply is filled in, so the phrase is the only
        // thing that can be refused.
        Ui.Type("inp_cm_keyword", "   ");
        Ui.Type("inp_cm_msg", "an answer");
        Save();
        Assert.Equal(0, Store.length);
        Assert.True(rig.World.zorvik.panel_msg.ActiveInHierarchy);
        Assert.Equal("Type the phrase that runs the command.", rig.World.zorvik.msg_txt.Text);
        // The editor stays, with what was typed, and the character stays hidden after the message closes.
        rig.Loop.Do(rig.World.zorvik.hide_msg);
        rig.Loop.Step(1.0 / 60, 30);
        Assert.True(Shown(Editor));
        Assert.Equal("an answer", Ui.Text("inp_cm_msg"));
        Assert.False(rig.World.app.get_character().Npc().activeSelf);
        Assert.Empty(rig.Http.PostsOf("add_command"));
    }

    [Fact]
    public void The_back_key_closes_a_message_over_the_editor_first_and_then_the_editor()
    {
        OpenEditor();
        Ui.Type("inp_cm_keyword", "");
        Save();
        Assert.True(rig.World.zorvik.panel_msg.ActiveInHierarchy);
        // The first press may take away only the message, the topmost layer. The 30 frames give
        // the overlay time to go; the editor must still be there and the character still hidden.
        Ui.Key("Escape");
        rig.Loop.Step(1.0 / 60, 30);
        Assert.False(rig.World.zorvik.overlay.ActiveSelf);
        Assert.True(Shown(Editor));
        Assert.False(rig.World.app.get_character().Npc().activeSelf);
        Ui.Key("Escape");
        rig.Loop.Step(1.0 / 60);
        Assert.False(Shown(Editor));
        Assert.True(rig.World.app.get_character().Npc().activeSelf);
    }

    /// <summary>
    /// Covers an address without a scheme, an empty link, plain words, a scheme with nothing after
    /// it, and a file path whose drive letter and colon resemble a scheme.
    /// </summary>
    [Theory]
    [InlineData(1, "example.com")]
    [InlineData(1, "")]
    [InlineData(3, "just some words")]
    [InlineData(1, "https://")]
    [InlineData(3, "C:\\music\\song.mp3")]
    public void A_link_that_is_not_an_address_is_refused_with_a_message(int fnc, string link)
    {
        OpenEditor();
        Ui.Select("dropdown_cm_fnc", fnc);
        // Function 1 needs a phrase, and without one the phrase check could refuse the command
        // before the link is looked at. Function 3 takes its keyword from the slider.
        if (fnc == 1) Ui.Type("inp_cm_keyword", "open it");
        Ui.Type("inp_cm_msg", "Opening");
        Ui.Type("inp_cm_run_web_or_app", link);
        Save();
        Assert.Equal(0, Store.length);
        Assert.StartsWith("The link must be a web address", rig.World.zorvik.msg_txt.Text);
    }

    /// <summary>
    /// Spaces around the link are accepted but not inside it. A scheme needs no slashes (mailto:,
    /// spotify:), but it must start with a letter, and something must follow the colon.
    /// </summary>
    [Theory]
    [InlineData("https://example.com", true)]
    [InlineData("http://example.com/search?q={key_word}", true)]
    [InlineData("mailto:me@example.com", true)]
    [InlineData("spotify:track:123", true)]
    [InlineData("  https://example.com  ", true)]
    [InlineData("www.example.com", false)]
    [InlineData("https://exa mple.com", false)]
    [InlineData("http:", false)]
    [InlineData("1abc:def", false)]
    public void A_link_is_an_absolute_address_with_a_scheme(string link, bool ok) =>
        Assert.Equal(ok, Command_storage.is_link(link));

    [Fact]
    public void A_phrase_of_1000_characters_or_with_emoji_is_stored_and_listed_intact()
    {
        // 100 repeats of ten letters give the 1000 characters. The other phrase has characters of
        // two UTF-16 units and a hand with a skin tone, which cutting or changing case unit by
        // unit could damage.
        string longPhrase = string.Concat(Enumerable.Repeat("abcdefghij", 100));
        const string emoji = "good night 🌙✨ 👋🏽";
        foreach (var phrase in new[] { longPhrase, emoji })
        {
            OpenEditor();
            Ui.Type("inp_cm_keyword", phrase);
            Ui.Type("inp_cm_msg", "Sleep well 😴");
            Save();
        }
        Assert.Equal([longPhrase, emoji], Store.get_all_cm().Select(c => c.keyword));
        Assert.Equal("Sleep well 😴", Store.get_cm(1).msg);
        Ui.Tap("area_teach_actions/btn_show_list_cm");
        Assert.Equal([emoji, longPhrase], ListedTexts());
        // The spoken line differs in case and has words after the phrase, yet it must still find
        // the command.
        rig.Say("Good Night 🌙✨ 👋🏽 to you");
        Assert.EndsWith(":Sleep well 😴", rig.LogRows()[^1]);
    }

    [Fact]
    public void An_edit_of_a_command_deleted_meanwhile_saves_as_a_new_one_and_never_over_another()
    {
        Teach(Cm("a"), Cm("b"), Cm("c"));
        rig.Loop.Do(() => Store.brain_edit(2));
        Ui.Type("inp_cm_msg", "changed c");
        // "c" goes while the editor is open (a file dropped on the window replaces the commands).
        rig.Loop.Do(() => Store.replace_all_cm([Cm("x"), Cm("y"), Cm("z")]));
        Save();
        // "z" now sits in slot 2, where "c" was when the editor opened. Saving by slot number
        // would overwrite it, so the edited command is added at the end, in slot 3.
        Assert.Equal(["x", "y", "z", "c"], Store.get_all_cm().Select(c => c.keyword));
        Assert.Equal("changed c", Store.get_cm(3).msg);

        // A command that only moved (one before it went) is still changed where it now is.
        rig.Loop.Do(() => Store.brain_edit(2));
        Ui.Type("inp_cm_msg", "changed z");
        // Deleting "x" moves "z" from slot 2 to slot 1 while it is being edited. The save must
        // follow the command there and not write to slot 2, which now holds "c".
        rig.Loop.Do(() => Store.delete_cm(0));
        rig.Loop.Do(rig.World.zorvik.hide_box);
        Save();
        Assert.Equal(["y", "z", "c"], Store.get_all_cm().Select(c => c.keyword));
        Assert.Equal("changed z", Store.get_cm(1).msg);
    }

    [Fact]
    public void The_plus_beside_a_user_line_opens_the_editor_on_that_line()
    {
        rig.Loop.Do(rig.World.app.show_chat_function);
        rig.Say("good morning sunshine");
        // Takes the last user row, the one for the line just said, because the log can hold
        // earlier ones.
        var row = rig.World.command.area_body_log_command.Children.Last(r => r.Name == "item_log_user");
        Ui.Tap(row.Path + "/btn_add_app");
        Assert.True(Shown(Editor));
        Assert.Equal("Add command", Ui.Text("txt_panel_add_title"));
        Assert.Equal("good morning sunshine", Ui.Text("inp_cm_keyword"));
        // A user's line has no reply to hang the new command on, so the parent section stays
        // hidden.
        Assert.False(Shown("Panel_item_pater"));
    }

    [Fact]
    public void The_plus_beside_a_reply_teaches_an_answer_within_its_thread()
    {
        rig.Loop.Do(rig.World.app.show_chat_function);
        rig.Loop.Do(() => rig.World.command.act_chat(AppRig.Reply("How was your day?", id: "en.day", pater: "en.day", pater_type: "rule")));
        rig.Loop.Run(6);
        var row = rig.World.command.area_body_log_command.Children.Last(r => r.Name == "item_log_pc");
        Ui.Tap(row.Path + "/btn_add_app");
        Assert.True(Shown("Panel_item_pater"));
        Assert.Equal("How was your day?", Ui.Text("txt_Panel_pater_chat"));
        Ui.Type("inp_cm_keyword", "great");
        Ui.Type("inp_cm_msg", "Glad to hear it!");
        Save();
        rig.Loop.Step(0.1);
        var post = Assert.Single(rig.Http.PostsOf("add_command"));
        // The new phrase is posted with the pater and pater_type of the reply it was added to,
        // which ties the answer to that thread.
        Assert.Equal(("great", "en.day", "rule"), (post["question"], post["pater"], post["pater_type"]));

        // Removing the parent sends none.
        Ui.Tap(row.Path + "/btn_add_app");
        Ui.Tap("btn_delete_pater_chat");
        Assert.False(Shown("Panel_item_pater"));
        Ui.Type("inp_cm_keyword", "bad");
        Ui.Type("inp_cm_msg", "Oh no");
        Save();
        rig.Loop.Step(0.1);
        // Two posts exist by now, so the last one is read. With the parent removed, both fields
        // come out as empty strings and not as the values of the first post.
        Assert.Equal(("", ""), (rig.Http.PostsOf("add_command").Last()["pater"], rig.Http.PostsOf("add_command").Last()["pater_type"]));
    }

    [Fact]
    public void Effect_23_opens_the_editor_and_the_back_key_closes_it()
    {
        // A reply can open the editor by itself: its effect "23" has the same result as tapping
        // the add button, but without a phrase or parent taken from a line.
        rig.Loop.Do(() => rig.World.command.act_chat(AppRig.Reply("Teach me!", extra: ",\"effect\":\"23\"")));
        Assert.True(Shown(Editor));
        Assert.Equal("Add command", Ui.Text("txt_panel_add_title"));
        Ui.Key("Escape");
        rig.Loop.Step(1.0 / 60);
        Assert.False(Shown(Editor));
        Assert.True(rig.World.main.panel_main.ActiveSelf);
        Assert.True(rig.World.app.get_character().Npc().activeSelf);
    }

    [Fact]
    public void The_search_line_keeps_the_commands_whose_texts_hold_the_words()
    {
        Teach(Cm("good morning", "Morning!"), Cm("good night", "Sleep well"), Cm("open music", "Music", fnc: "2", run: "2"));
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_show_list_cm");
        Assert.Equal(["open music", "good night", "good morning"], ListedTexts());
        // For a control command the tip names the control, not the reply "Music". Run "2" leads to
        // the app_control_2 text set in the constructor.
        Assert.Equal("Open the music tab", Ui.Text(Store.list_cm_rows[0].root.Path + "/txt_tip"));
        Ui.Type("inp_search_cm", "GOOD");
        // Case is ignored, and "good" leaves out the music command. "sleep" below stands only in a
        // reply, so replies are searched as well as phrases.
        Assert.Equal(["good night", "good morning"], ListedTexts());
        Ui.Type("inp_search_cm", "sleep");
        Assert.Equal(["good night"], ListedTexts());
        Ui.Type("inp_search_cm", "nothing like it");
        Assert.Empty(ListedTexts());
        Assert.Equal("No command has these words.", Ui.Text("txt_list_cm_empty"));
    }

    [Fact]
    public void Knock_rows_name_their_function_and_count()
    {
        Teach(Cm("3", "Knock knock", fnc: "4", run: "6"));
        OpenTeachTab();
        Ui.Tap("area_teach_actions/btn_show_list_cm");
        Ui.Canvas.Layout();
        var row = Store.list_cm_rows.Single();
        // The stored keyword "3" is a count here, so the row shows the function's name with the
        // count in brackets instead of a bare number. Run "6" gives the control's name in the tip.
        Assert.Equal("Knock and use an app control (3)", row.text);
        Assert.Equal("Pause the music", row.txt_tip!.Text);
        Assert.Equal(Store.icon_inp[1], row.icon_type!.Sprite);
        Assert.Equal(Store.icon_fun[4], row.icon.Sprite);

        Ui.Tap(row.root.Path);
        // Opening the row turns the stored strings back into control positions: keyword "3" sets
        // the slider and run "6" selects the dropdown entry.
        Assert.Equal(3f, Store.slider_cm_clap.Value);
        Assert.Equal("3", Ui.Text("txt_cm_clap_val"));
        Assert.Equal(6, Store.dropdown_cm_run_control.Value);
    }

    [Fact]
    public void The_answer_tip_shows_no_codes_and_its_buttons_fill_in_the_name_and_time_where_the_answer_ends()
    {
        OpenEditor();
        var texts = new[] { "txt_cm_msg_tip", "btn_cm_msg_add_name", "btn_cm_msg_add_time", "btn_cm_msg_add_day" }.Select(Ui.Text).ToList();
        Assert.Contains("Your name", texts);
        // The marks are internal, so neither the tip nor the button labels may show a brace; users
        // add them by tapping.
        Assert.All(texts, t => Assert.DoesNotContain("{", t));

        Ui.Type("inp_cm_keyword", "who am i");
        Ui.Type("inp_cm_msg", "You are ");
        Ui.Tap("btn_cm_msg_add_name");
        Ui.Tap("btn_cm_msg_add_time");
        Save();

        // Each button appends to the end of the text and adds no space: "You are " gains the name
        // mark, then the time as two marks joined by a colon.
        Assert.Equal("You are {ten_user}{gio}:{phut}", Store.get_cm(0).msg);
    }

    [Fact]
    public void The_link_tip_shows_no_code_and_its_button_puts_the_rest_of_the_line_into_the_link()
    {
        OpenEditor();
        Ui.Select("dropdown_cm_fnc", 1);
        Assert.DoesNotContain("{", Ui.Text("txt_cm_link_tip"));
        Assert.Equal("The rest of what you said", Ui.Text("btn_cm_link_add_rest"));

        Ui.Type("inp_cm_keyword", "look up");
        Ui.Type("inp_cm_msg", "Looking it up");
        Ui.Type("inp_cm_run_web_or_app", "https://example.org/find?q=");
        Ui.Tap("btn_cm_link_add_rest");
        Save();

        // The button adds its mark right after "q=", so the saved link holds {key_word} in the
        // place where the rest of the spoken line goes.
        Assert.Equal("https://example.org/find?q={key_word}", Store.get_cm(0).run);
    }
}
