/*
 * Checks the app's central object after start-up: the form fields it sends, the text it fills in,
 * the character set it picks, and how its views, tabs and colours change. Each test prepares an
 * AppRig with clock, culture, preferences and scripted replies, starts it, then calls the app
 * directly, mostly inside Loop.Do, instead of tapping buttons. What start-up reads has to be set
 * before Start. The expected results are read from the scene objects, the recorded requests and
 * the log rows.
 */
using System.Globalization;
using Companion.Testing;

namespace Companion.Tests.Spine;

public class AppContextTests
{
    /// <summary>
    /// The device culture shapes only the date field: the day name stays Wednesday and the language
    /// stays English in all three rows. The en-US time has a narrow no-break space before AM,
    /// written as an escape because it looks like an ordinary space.
    /// </summary>
    [Theory]
    [InlineData("en-US", "12/23/2026 12:00:00\u202FAM")]
    [InlineData("vi-VN", "23/12/2026 00:00:00")]
    [InlineData("de-DE", "23.12.2026 00:00:00")]
    public void The_app_envelope_has_twelve_fields_in_order_with_dates_in_the_device_culture(string culture, string date)
    {
        var rig = new AppRig();
        rig.System.Culture = CultureInfo.GetCultureInfo(culture);
        // The clock is at 09:05:07, but the expected date field shows midnight: only the day is
        // sent, formatted with an empty time.
        rig.System.Now = new DateTime(2026, 12, 23, 9, 5, 7);
        rig.Prefs.SetString("sex", "1");
        rig.Prefs.SetInt("setting_limit_chat", 2);
        rig.Prefs.SetString("character_sex", "0");
        rig.Start();

        var form = rig.World.app.frm_act("get_tip");
        // Comparing whole sequences pins the names, their order and their number, so a field added
        // or moved makes this fail.
        Assert.Equal(
            ["function", "lang", "lang_name", "lang_sys", "id_device", "os", "sex", "limit_chat", "limit_day", "limit_date", "limit_month", "character_sex"],
            form.Fields.Select(f => f.Name));
        Assert.Equal(
            ["get_tip", "en", "English", "English", "test-device-0001", "window", "1", "2", "Wednesday", date, "12", "0"],
            form.Fields.Select(f => f.Text));
    }

    /// <summary>
    /// Nothing is stored here, so these are the fallbacks: user sex 0, level 3, and character sex
    /// 1.
    /// </summary>
    [Fact]
    public void The_app_envelope_defaults()
    {
        var rig = new AppRig().Start();
        var form = rig.World.app.frm_act("chat");
        Assert.Equal("0", form.Get("sex"));
        Assert.Equal("3", form.Get("limit_chat"));
        Assert.Equal("1", form.Get("character_sex"));
    }

    /// <summary>
    /// An unknown user leaves no gap behind: the space or comma next to the placeholder goes too,
    /// as in "Hello {ten_user}!" giving "Hello!". Names are trimmed and spaces before a comma
    /// dropped, so "Alex " gives "Hi Alex, how are you?". Placeholders are matched by exact case,
    /// and unknown ones stay as they are.
    /// </summary>
    [Theory]
    [InlineData("Hello {ten_user}!", "An", "en", "Hello An!")]
    [InlineData("Hello {ten_user}!", null, "en", "Hello!")]
    [InlineData("Hi {ten_user} , how are you?", "Alex ", "en", "Hi Alex, how are you?")]
    [InlineData("{ten_user} hello", null, "en", "hello")]
    [InlineData("so high, {ten_user}!", null, "en", "so high!")]
    [InlineData("{ten_user}, hello", null, "en", "hello")]
    [InlineData("Morning {ten_user}it is {gio}:{phut}", null, "en", "Morning it is 7:05")]
    [InlineData("It is {gio}:{phut} on {thu}, month {thang}", null, "en", "It is 7:05 on Monday, month 3")]
    [InlineData("Hôm nay là {thu}, {gio}:{phut}", null, "vi", "Hôm nay là Thứ Hai, 7:05")]
    [InlineData("Today is {ngay}.", null, "en", "Today is 3/2/2026.")]
    [InlineData("Hôm nay là ngày {ngay}.", null, "vi", "Hôm nay là ngày 02/03/2026.")]
    [InlineData("no placeholders {here}", "An", "en", "no placeholders {here}")]
    [InlineData("{TEN_USER} stays", "An", "en", "{TEN_USER} stays")]
    [InlineData("{ten_user}{ten_user}", "B", "en", "B B")]
    public void Placeholders_are_filled(string text, string? user, string lang, string expected)
    {
        var rig = new AppRig(new() { Lang = lang });
        // For null the key is left unset, which is the case of a user who never gave a name.
        if (user != null) rig.Prefs.SetString("ten_user", user);
        // 2 March 2026 is a Monday. Day and month differ, so 3/2/2026 in English and 02/03/2026 in
        // Vietnamese show the order, and 7:05 shows an unpadded hour with padded minutes.
        rig.System.Now = new DateTime(2026, 3, 2, 7, 5, 0);
        rig.Start();
        Assert.Equal(expected, rig.World.app.s_rep_key(text));
    }

    /// <summary>
    /// Every occurrence of the keyword is cut and the spaces around it stay: "sing sing a song"
    /// loses both words and keeps two blanks before "a song". The match is by case, so "Play it"
    /// keeps its capital Play, and a run text without the placeholder comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("play Yesterday", "play", "{key_word}", " Yesterday")]
    [InlineData("sing sing a song", "sing", "[{key_word}]", "[  a song]")]
    [InlineData("Play it", "play", "x{key_word}y", "xPlay ity")]
    [InlineData("abc", "b", "no key", "no key")]
    public void Run_text_takes_the_input_without_its_keyword(string input, string keyword, string run, string expected)
    {
        var rig = new AppRig().Start();
        Assert.Equal(expected, rig.World.app.s_rep_run(input, keyword, run));
    }

    /// <summary>
    /// The stored text is the index of the set; with nothing stored, set 1 is used.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    public void The_stored_character_sex_picks_the_set(string? stored, int expected)
    {
        var rig = new AppRig();
        if (stored != null) rig.Prefs.SetString("character_sex", stored);
        rig.Start();
        Assert.Equal(expected, rig.World.app.sel_character_sex);
        Assert.True(rig.World.app.character[expected].gameObject.activeSelf);
        // There are two sets, so 1 - expected is the one that must be hidden.
        Assert.False(rig.World.app.character[1 - expected].gameObject.activeSelf);
    }

    [Fact]
    public void Start_up_online_opens_the_chat_view_at_once_with_tab_0_selected_behind_it()
    {
        var rig = new AppRig();
        rig.Http.Hold = true; // no greeting yet: the chat view must not wait for it
        rig.Start();
        var app = rig.World.app;
        Assert.True(app.panel_main.ActiveSelf);
        Assert.Equal(0, app.sel_func);
        Assert.True(app.panel_chat_msg.ActiveSelf);
        Assert.False(app.panel_chat_func.ActiveSelf);
        // Tab 0 was selected while the chat view covered it, so the switch has only to reveal it.
        rig.Loop.Do(app.btn_chat_switch_function);
        Assert.True(app.panel_chat_func.ActiveSelf);
        Assert.True(app.panel_fnc_box[0].ActiveSelf);
        // The remaining boxes are checked as well, because a box left active would overlap the
        // selected one.
        Assert.All(app.panel_fnc_box.Skip(1), p => Assert.False(p.ActiveSelf));
    }

    /// <summary>
    /// The key is offered by setting is_next_check_exit and calling check_app_exit. If the app uses
    /// the key it clears the flag; if the flag is still set, the key is left for the exit question.
    /// </summary>
    [Fact]
    public void Back_key_leaves_the_function_view_for_the_chat_view_and_keeps_the_key()
    {
        var rig = new AppRig().Start();
        var app = rig.World.app;
        rig.Loop.Do(app.show_func_function);
        rig.Loop.Do(() =>
        {
            rig.World.zorvik.is_next_check_exit = true;
            app.check_app_exit();
        });
        Assert.True(app.panel_chat_msg.ActiveSelf);
        Assert.False(app.panel_chat_func.ActiveSelf);
        Assert.False(rig.World.zorvik.is_next_check_exit);

        // Now the chat view is up and there is nothing to go back to, so the same call must leave
        // the flag set.
        rig.Loop.Do(() =>
        {
            rig.World.zorvik.is_next_check_exit = true;
            app.check_app_exit();
        });
        Assert.True(rig.World.zorvik.is_next_check_exit);
    }

    [Fact]
    public void Tabs_take_the_highlight_colour_when_selected()
    {
        var rig = new AppRig().Start();
        var app = rig.World.app;
        // Start-up selects tab 0, so choosing 2 shows both sides: one tab gains the highlight and
        // another loses it.
        rig.Loop.Do(() => app.sel_menu_func_app(2));
        Assert.True(app.panel_fnc_box[2].ActiveSelf);
        Assert.False(app.panel_fnc_box[0].ActiveSelf);
        var selected = app.btn_fnc_menu[2];
        var other = app.btn_fnc_menu[0];
        // The count is checked first because the colours of exactly these two children are
        // compared below.
        Assert.Equal(2, selected.ChildCount);
        Assert.Equal(app.color_select, selected.Color);
        Assert.Equal(Companion.Platform.Rgba.Black, selected.GetChild(0).Color);
        Assert.Equal(Companion.Platform.Rgba.Black, selected.GetChild(1).Color);
        Assert.Equal(app.color_nomal, other.Color);
        Assert.Equal(Companion.Platform.Rgba.White, other.GetChild(0).Color);
        Assert.Equal(Companion.Platform.Rgba.White, other.GetChild(1).Color);
    }

    /// <summary>
    /// The set changes only when two things hold: the pack's switch is 0 and a user sex is stored.
    /// Then it becomes the opposite of that sex, so sex 0 with set 0 before gives set 1 after. In
    /// the other rows the set from before is kept.
    /// </summary>
    [Theory]
    [InlineData(null, "0", "1", "1")] // no sex stored: the girl on screen stays
    [InlineData(null, "0", "0", "0")] // and so does the boy
    [InlineData("0", "0", "0", "1")] // a boy user: the girl
    [InlineData("1", "0", "1", "0")] // a girl user: the boy
    [InlineData("0", "1", "0", "0")] // the user chooses the set in the settings: it stays
    public void Changing_the_language_keeps_the_set_unless_it_follows_the_users_stored_sex(string? sex, string follows, string before, string after)
    {
        var rig = new AppRig();
        if (sex != null) rig.Prefs.SetString("sex", sex);
        rig.Prefs.SetString("app_function_sex_character", follows);
        rig.Prefs.SetString("character_sex", before);
        rig.Start();
        // The step that follows a language load is called directly, so no pack has to be fetched.
        rig.Loop.Do(() => rig.World.app.act_after_load_lang(""));
        Assert.Equal(after, rig.Prefs.GetString("character_sex"));
        Assert.Equal(int.Parse(after), rig.World.app.sel_character_sex);
        Assert.True(rig.World.app.get_character().gameObject.activeSelf);
    }

    [Fact]
    public void A_tab_button_without_children_is_white_until_selected()
    {
        var rig = new AppRig().Start();
        var app = rig.World.app;
        var bare = new Companion.Platform.Ui.Button("btn_bare");
        rig.Loop.Do(() =>
        {
            // A tab is a box and a button at the same index, so both lists grow together; adding
            // to one alone would shift the pairing.
            app.panel_fnc_box.Add(new Companion.Platform.Ui.Panel("panel_bare"));
            app.btn_fnc_menu.Add(bare);
            // Selecting tab 0 repaints the other buttons, among them the new one, which has no
            // children to colour.
            app.sel_menu_func_app(0);
        });
        Assert.Equal(Companion.Platform.Rgba.White, bare.Color);
        // The new button was added last, so its index is Count - 1.
        rig.Loop.Do(() => app.sel_menu_func_app(app.btn_fnc_menu.Count - 1));
        Assert.Equal(app.color_select, bare.Color);
    }

    [Fact]
    public void The_switch_button_toggles_the_views_and_the_highlight_colour_reaches_user_rows()
    {
        var rig = new AppRig();
        // The stored index is read at start-up, so colour 4 is in force before any row is made.
        rig.Prefs.SetInt("index_color_sel", 4);
        rig.Start();
        var app = rig.World.app;
        Assert.Equal(app.arr_color_select[4], app.color_select);
        rig.Loop.Do(app.show_func_function);
        rig.Loop.Do(app.btn_chat_switch_function);
        Assert.True(app.panel_chat_msg.ActiveSelf && app.panel_inp_msg.ActiveSelf);
        Assert.False(app.panel_chat_func.ActiveSelf || app.panel_inp_func.ActiveSelf || app.panel_menu_right.ActiveSelf);
        rig.Say("hi");
        // The user's own message is the first row in the log. The row is kept in a variable so
        // that the same object can be checked again after the colour changes.
        var row = Companion.Scenes.MainScreen.RowOf(rig.World.command.area_body_log_command.Children[0])!;
        Assert.Equal(Companion.Platform.Ui.UiColors.Deep(app.color_select), row.txt_chat.Color);
        // The text takes the Deep shade and the button the plain highlight, so a change of colour
        // has to update both.
        Assert.Equal(app.color_select, row.btn_add_app!.Color);

        // Another colour reaches the rows already in the log, the "+" buttons too.
        rig.Loop.Do(() => app.set_color_select(2));
        Assert.Equal(Companion.Platform.Ui.UiColors.Deep(app.arr_color_select[2]), row.txt_chat.Color);
        Assert.Equal(app.arr_color_select[2], row.btn_add_app.Color);
        Assert.Same(app.icon_pc_chat_boy, row.icon.Sprite);
        // The same button leads back, which shows that it toggles according to the view now up.
        rig.Loop.Do(app.btn_chat_switch_function);
        Assert.True(app.panel_chat_func.ActiveSelf && app.panel_menu_right.ActiveSelf);
        Assert.False(app.panel_chat_msg.ActiveSelf);
    }

    [Fact]
    public void An_online_start_asks_for_tips_then_the_greeting_which_is_shown_and_logged()
    {
        var rig = new AppRig();
        // The hour sent with the greeting comes from this clock: 20:15 gives "20".
        rig.System.Now = new DateTime(2026, 12, 23, 20, 15, 0);
        rig.Http.On("get_tip", "[\"Say hello\", \"Ask for a song\"]");
        rig.Http.On("hello", AppRig.Reply("Good evening!", pater: "g1", pater_type: "hello"));
        // Replies arrive after the start-up has finished, as they do over a network.
        rig.Http.Hold = true;
        rig.Start();
        // The first release answers the tips request and the second the greeting; the steps
        // between give the app time to act on each.
        rig.Http.ReleaseNext();
        rig.Loop.Step(0.1, 2);
        rig.Http.ReleaseNext();
        rig.Loop.Step(0.1, 2);
        // Other requests made at start-up are filtered out, so only the order of these two
        // matters.
        Assert.Equal(["get_tip", "hello"], rig.Http.Posts.Select(p => p.Function).Where(f => f is "get_tip" or "hello"));
        Assert.Equal("20", rig.Http.PostsOf("hello").Single()["hours"]);
        Assert.Equal(["item_log_pc:Good evening!"], rig.LogRows());
        // The reply's pater is kept as chat_pater, here g1 from the greeting.
        Assert.Equal("g1", rig.World.command.chat_pater);
        // The greeting switches the screen to the chat view, where the reply is typed out.
        Assert.True(rig.World.app.panel_chat_msg.ActiveSelf);
        Assert.True(rig.World.main.panel_show_msg_chat.ActiveSelf);
    }

    /// <summary>
    /// Tab 0 gives a visible character that can be touched, tabs 3 and 4 a visible one that cannot.
    /// With the settings open on tab 4 the character is hidden and untouchable.
    /// </summary>
    [Theory]
    [InlineData(0, false, true, true)]
    [InlineData(3, false, true, false)]
    [InlineData(4, false, true, false)]
    [InlineData(4, true, false, false)]
    public void After_the_overlay_closes_the_character_comes_back_untouchable_on_the_style_and_scene_tabs_and_hidden_under_the_settings(
        int tab, bool settings, bool visible, bool touchable)
    {
        var rig = new AppRig().Start();
        var app = rig.World.app;
        rig.Loop.Do(() =>
        {
            app.sel_menu_func_app(tab);
            if (settings) app.show_setting();
            // The touch state is set beforehand so that closing has work to do: off for tab 0,
            // where it must come on, and on under the settings, where it must go off. On tabs 3
            // and 4 it starts off and must not be turned on.
            app.get_character().set_touch(!visible);
            app.close_zorvik_box();
        });
        var set = app.get_character()!;
        Assert.Equal(touchable, set.tap_area.enabled);
        Assert.Equal(visible, set.obj_npc!.activeSelf);
    }

    [Fact]
    public void A_development_build_shows_the_editing_link_of_character_rows()
    {
        // The editing link depends on the Develop option, which is given when the rig is built.
        var rig = new AppRig(new() { Develop = true }).Start();
        rig.Http.On("chat", AppRig.Reply("r", id: "5"));
        rig.Say("hi");
        var row = rig.World.app.item_cur_log_chat!;
        // The link ends in the reply's id, 5.
        Assert.Equal("http://edit/5", row.url_edit);
        Assert.True(row.btn_add_web!.ActiveSelf);
        // Clicking the row opens that link once through the system, where the rig records it.
        rig.Loop.Do(row.btn_click);
        Assert.Equal(["http://edit/5"], rig.System.Opened);
    }

    [Fact]
    public void Back_on_the_chat_view_the_log_shows_its_newest_row()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("an answer long enough to take a row of its own in the log"));
        // Twelve exchanges fill the log, and four more are added while the function view covers
        // it, so the newest rows arrive unseen.
        for (int i = 0; i < 12; i++) rig.Say("line " + i);
        var app = rig.World.app;
        var scroll = rig.World.command.scroll_log_command;
        rig.Loop.Do(app.show_func_function);
        for (int i = 0; i < 4; i++) rig.Say("while the tabs are up " + i);
        // The layout is brought up to date first, so that the scroll position set next refers to
        // the full height of the log.
        rig.World.canvas.Layout();
        // 1 is the top of the log and 0 the bottom. Starting from the top means that the 0
        // expected at the end can only come from returning to the chat view.
        scroll.VerticalNormalizedPosition = 1f;
        rig.Loop.Do(app.show_chat_function);
        // A second layout pass lets the scroll position settle before it is read.
        rig.World.canvas.Layout();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }
}
