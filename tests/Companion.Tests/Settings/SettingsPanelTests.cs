/*
 * Exercises the settings panel from opening to Save, Cancel and erasing, and checks both the
 * running app and the stored preferences. Each test builds an AppRig, opens the panel with Open
 * and acts through the driver that D returns. Choices made in the panel are mostly a draft: Save
 * stores and applies them, Cancel drops them, and turning the voice off is the exception that acts
 * at once. Preferences a test needs at start-up are set before Start, and a restart is played by
 * handing the same Prefs to a second rig.
 */
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Settings;

/// <summary>The settings panel, opened and used through the buttons a user taps.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// Without an argument this starts a fresh app; given a rig it only taps the gear, so a test
    /// can reopen the panel on the same state. A rig passed in must already be started.
    /// </summary>
    private static AppRig Open(AppRig? rig = null)
    {
        rig ??= new AppRig().Start();
        rig.World.host.Driver.Tap("btn_show_setting");
        return rig;
    }

    private static UiDriver D(AppRig rig) => rig.World.host.Driver;

    [Fact]
    public void The_gear_opens_the_panel_in_place_of_the_main_screen_and_the_back_key_closes_it()
    {
        var rig = Open();
        Assert.True(rig.World.app.panel_setting.ActiveSelf);
        Assert.False(rig.World.app.panel_main.ActiveSelf);
        // The character's tap area is off while the panel is up, so a touch meant for the panel
        // does not reach the character.
        Assert.False(rig.World.app.get_character().tap_area.enabled);

        D(rig).Key("Escape");
        // One frame of a sixtieth of a second is enough for the key press to be handled.
        rig.Loop.Step(1.0 / 60);
        Assert.False(rig.World.app.panel_setting.ActiveSelf);
        Assert.True(rig.World.app.panel_main.ActiveSelf);
        // The back key went to the panel, not to the exit question.
        Assert.False(rig.World.zorvik.panel_exit.ActiveSelf);
    }

    [Fact]
    public void Opening_twice_adds_no_swatches()
    {
        var rig = Open();
        // Back closes the panel, so the next Open goes through the whole opening a second time;
        // swatches added again would make 16 children instead of 8.
        D(rig).Tap("btn_setting_back");
        Open(rig);
        var swatches = rig.World.app.setting_body_color_select.Children;
        Assert.Equal(rig.World.app.arr_color_select.Count, swatches.Count);
        Assert.Equal(8, swatches.Count);
    }

    [Fact]
    public void A_swatch_previews_in_the_panel_and_only_Save_tints_the_app()
    {
        var rig = Open();
        var app = rig.World.app;
        // The colour in use is kept from before the tap, because the preview must leave it alone
        // until Save.
        var before = app.color_select;
        var rose = app.arr_color_select[0];
        var mint = app.arr_color_select[3];

        // The number at the end of a swatch's name is its index in arr_color_select, so swatch 3
        // stands for mint.
        D(rig).Tap("item_setting_color_3");
        var swatch = D(rig).Get("item_setting_color_3");
        Assert.Equal(mint, swatch.Color);
        // A swatch that is not picked is painted black, which is how the panel shows that the
        // choice moved from 0 to 3.
        Assert.Equal(Rgba.Black, D(rig).Get("item_setting_color_0").Color);

        D(rig).Tap("btn_setting_cancel");
        Assert.Equal(before, app.color_select);
        Assert.Equal(rose, app.btn_fnc_menu[app.sel_func].Color);
        // Index 0 is also the fallback, so this holds whether the key is missing or stored as 0;
        // it fails only if the preview's 3 was written.
        Assert.Equal(0, rig.Prefs.GetInt("index_color_sel", 0));

        Open(rig);
        // Reopened, the panel shows the stored colour again, not the dropped preview.
        Assert.Equal(rose, D(rig).Get("item_setting_color_0").Color);
        D(rig).Tap("item_setting_color_3");
        D(rig).Tap("btn_setting_done");
        Assert.Equal(mint, app.color_select);
        Assert.Equal(3, rig.Prefs.GetInt("index_color_sel", 0));
        // Save repaints what is already on screen: the selected tab takes mint itself, the chat
        // tip its Deep shade, and the message box its highlight.
        Assert.Equal(mint, app.btn_fnc_menu[app.sel_func].Color);
        Assert.Equal(Companion.Platform.Ui.UiColors.Deep(mint), rig.World.command.txt_tip_chat.Color);
        Assert.Equal(mint, rig.World.zorvik.color_highlight);
    }

    /// <summary>
    /// The two values are opposites: user sex 1 gives character sex 0, and user sex 0 gives 1.
    /// </summary>
    [Theory]
    [InlineData("btn_setting_sex_1", "1", "0")]
    [InlineData("btn_setting_sex_0", "0", "1")]
    public void The_user_sex_chooses_the_other_character_set(string button, string sex, string character_sex)
    {
        var rig = Open();
        D(rig).Tap(button);
        D(rig).Tap("btn_setting_done");
        Assert.Equal(sex, rig.Prefs.GetString("sex"));
        Assert.Equal(character_sex, rig.Prefs.GetString("character_sex"));
        // The stored text doubles as the index into the character array. With two sets, 1 - set is
        // the other one, so this checks that exactly one of them is active.
        int set = int.Parse(character_sex, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(set, rig.World.app.sel_character_sex);
        Assert.True(rig.World.app.character[set].gameObject.activeSelf);
        Assert.False(rig.World.app.character[1 - set].gameObject.activeSelf);
    }

    [Fact]
    public void With_the_character_sex_fixed_by_the_pack_its_row_is_hidden_but_follows_the_user_sex()
    {
        // The pack's switch and the boy's name are stored before Start, so they are in place from
        // the first opening of the panel.
        var rig = new AppRig();
        rig.Prefs.SetString("app_function_sex_character", "0");
        rig.Prefs.SetString("name_char_boy", "Minh");
        rig.Start();
        Open(rig);
        Assert.False(D(rig).IsVisible("panel_setting_character_sex"));
        D(rig).Tap("btn_setting_sex_1");
        D(rig).Tap("btn_setting_done");
        // The row is hidden, but Save still derives the character sex from the user sex: picking 1
        // for the user stores 0 for the character.
        Assert.Equal("0", rig.Prefs.GetString("character_sex"));

        // The switch is changed while the app runs, and the next opening of the panel honours it
        // without a restart.
        rig.Prefs.SetString("app_function_sex_character", "1");
        Open(rig);
        Assert.True(D(rig).IsVisible("panel_setting_character_sex"));
        // The boy's set is shown and named in the panel.
        Assert.Same(rig.World.app.icon_pc_chat_boy, rig.World.app.icon_setting_sex_character.Sprite);
        Assert.Equal("Minh", D(rig).Text("inp_setting_character_name"));
    }

    [Fact]
    public void The_level_slider_explains_its_level_from_the_language_pack()
    {
        var rig = new AppRig();
        // Each level has its own text under limit_chat_ plus its number. Only 3, the level the
        // panel opens on, and 5, the level dragged to, are needed here.
        rig.Prefs.SetString("limit_chat_3", "Normal: jokes and teasing");
        rig.Prefs.SetString("limit_chat_5", "Free");
        rig.Start();
        Open(rig);
        Assert.Equal("Normal: jokes and teasing", D(rig).Text("txt_setting_limit_chat_tip"));
        Assert.Equal("3", D(rig).Text("txt_slider_setting_limit_chat_value"));
        // The explanation follows the slider during the drag, before anything is saved.
        D(rig).Drag("slider_setting_limit_chat", 5);
        Assert.Equal("Free", D(rig).Text("txt_setting_limit_chat_tip"));
        D(rig).Tap("btn_setting_done");
        Assert.Equal(5, rig.Prefs.GetInt("setting_limit_chat", 3));
        // The saved level also goes into the next request's form, as the text "5".
        Assert.Equal("5", rig.World.app.frm_act("chat").Get("limit_chat"));
    }

    [Fact]
    public void Voice_off_silences_replies_at_once_even_unconfirmed_and_stays_off_after_a_restart()
    {
        var rig = new AppRig().Start();
        var voice = rig.World.command.sound_command;
        // A clip must be playing first, otherwise the isPlaying check further down would pass
        // without the button doing anything.
        rig.Loop.Do(() =>
        {
            voice.clip = rig.Services.Audio.Decode(FakeAudio.Clip(5));
            voice.Play();
        });
        Open(rig);
        Assert.True(D(rig).IsVisible("panel_setting_voice_speech"));
        // Button 1 of the sound pair turns the voice off. It stops the clip and hides the
        // speech-speed row before any Save.
        D(rig).Tap("btn_setting_sound_1");
        Assert.False(voice.isPlaying);
        Assert.False(D(rig).IsVisible("panel_setting_voice_speech"));
        // Leaving by Cancel shows that the voice setting is not part of the draft: it stays off in
        // the checks below.
        D(rig).Tap("btn_setting_cancel");

        rig.Http.On("chat", AppRig.Reply("Hi there"));
        // The count taken here lets the check skip earlier requests, so only those caused by the
        // new reply are searched for speech.
        int gets = rig.Http.Gets.Count;
        rig.Say("hello");
        rig.Loop.Run(1);
        Assert.DoesNotContain(rig.Http.Gets.Skip(gets), g => g.Contains("translate_tts", StringComparison.Ordinal));
        Assert.False(rig.World.app.is_sound_voice);

        // A second rig on the same Prefs acts as a restart: the flag can only come from what was
        // stored.
        var again = new AppRig(new() { Prefs = rig.Prefs }).Start();
        Assert.False(again.World.app.is_sound_voice);
        // With the voice off the button carries icon_sound_on.
        Assert.Same(again.World.app.icon_sound_on, again.World.app.img_sound.Sprite);
    }

    [Fact]
    public void The_menu_sound_toggle_says_what_it_did_and_switches()
    {
        var rig = new AppRig().Start();
        // The app starts on the chat view, so the function view is brought up before the sound
        // button is tapped.
        rig.Loop.Do(rig.World.app.show_func_function);
        D(rig).Tap("btn_sound");
        Assert.Equal("Turn off pronunciation", rig.World.zorvik.msg_txt.Text);
        Assert.False(rig.World.app.is_sound_voice);
        // The fallback is 1, the opposite of what is expected, so a key that was never written
        // would fail here.
        Assert.Equal(0, rig.Prefs.GetInt("is_sound_voice", 1));
        // The first message is closed so that the second tap reaches the sound button and its text
        // is a new one.
        rig.Loop.Do(rig.World.zorvik.close);
        D(rig).Tap("btn_sound");
        Assert.Equal("Turn on pronunciation", rig.World.zorvik.msg_txt.Text);
        Assert.True(rig.World.app.is_sound_voice);
    }

    [Fact]
    public void The_confirmed_name_is_used_by_the_next_greeting()
    {
        var rig = new AppRig();
        // The reply carries the placeholder rather than a name; the app fills it in from the
        // stored ten_user.
        rig.Http.On("hello", AppRig.Reply("Hello {ten_user}!"));
        rig.Start();
        Open(rig);
        D(rig).Type("inp_setting_user_name", "Ngọc Anh");
        D(rig).Tap("btn_setting_done");
        Assert.Equal("Ngọc Anh", rig.Prefs.GetString("ten_user"));

        var again = new AppRig(new() { Prefs = rig.Prefs });
        // An empty tip list still counts as an answer, and the greeting comes after it.
        again.Http.On("get_tip", "[]");
        again.Http.On("hello", AppRig.Reply("Hello {ten_user}!"));
        // Replies arrive after the start-up has finished, as they do over a network.
        again.Http.Hold = true;
        again.Start();
        // Replies are let through one at a time, tips first and then the greeting, with two short
        // steps after each so that the app can act on it.
        again.Http.ReleaseNext();
        again.Loop.Step(0.1, 2);
        again.Http.ReleaseNext();
        again.Loop.Step(0.1, 2);
        Assert.Equal(["item_log_pc:Hello Ngọc Anh!"], again.LogRows());
    }

    [Theory]
    [InlineData("   ")]
    [InlineData("Ngọc Ánh 🌸🐱")]
    [InlineData(null)]
    public void A_name_is_stored_exactly_as_typed(string? name)
    {
        // An attribute cannot build a string, so null stands for the long case: 600 + 1 + 399
        // makes 1000 characters, with one space inside.
        name ??= new string('x', 600) + " " + new string('y', 399);
        var rig = Open();
        D(rig).Type("inp_setting_user_name", name);
        D(rig).Tap("btn_setting_done");
        // Nothing is trimmed or cut: the three blanks, the accents with emoji and the 1000
        // characters come back unchanged.
        Assert.Equal(name, rig.Prefs.GetString("ten_user"));
        Open(rig);
        Assert.Equal(name, D(rig).Get<InputField>("inp_setting_user_name").Text);
        // The field keeps its size however long the name is.
        var field = D(rig).Get("inp_setting_user_name");
        // The height is compared to one decimal place.
        Assert.Equal(104, field.Rect.height, 1);
    }

    [Fact]
    public void Save_stores_every_choice_and_Cancel_none()
    {
        var rig = Open();
        D(rig).Type("inp_setting_address_weather", "Hà Nội,vn");
        D(rig).Tap("btn_setting_bubble_icon_1");
        D(rig).Tap("btn_setting_desktop_mode_1");
        D(rig).Drag("slider_setting_voice_speech", 1.5f);
        D(rig).Tap("btn_setting_cancel");
        Assert.Equal("", rig.Prefs.GetString("weather_pin"));
        Assert.Equal(0, rig.Prefs.GetInt("is_bubble_icon", 0));
        // HasKey is stricter than reading a value: Cancel must not even write the default.
        Assert.False(rig.Prefs.HasKey("desktop_mode"));

        Open(rig);
        // The field is back at its earlier text, so the Hà Nội typed before Cancel was not kept as
        // a draft.
        Assert.Equal("London, GB", D(rig).Text("inp_setting_address_weather"));
        D(rig).Type("inp_setting_address_weather", "Hà Nội,vn");
        D(rig).Tap("btn_setting_bubble_icon_1");
        // The unselected colour shows that the desktop choice was dropped as well; the choices are
        // then made again for Save.
        Assert.Equal(rig.World.app.color_setting_nomal, D(rig).Get("btn_setting_desktop_mode_1").Color);
        D(rig).Tap("btn_setting_desktop_mode_1");
        D(rig).Drag("slider_setting_voice_speech", 1.5f);
        D(rig).Tap("btn_setting_done");
        Assert.Equal("Hà Nội,vn", rig.Prefs.GetString("weather_pin"));
        Assert.Equal(1, rig.Prefs.GetInt("is_bubble_icon", 0));
        // The desktop window reads this and opens its window again on the desktop.
        Assert.Equal(1, rig.Prefs.GetInt("desktop_mode", 0));
        Open(rig);
        // Reopening reads the stored choice: the picked button of the pair has the Deep shade of
        // the highlight and the other one the plain colour.
        Assert.Equal(Companion.Platform.Ui.UiColors.Deep(rig.World.app.color_select), D(rig).Get("btn_setting_desktop_mode_1").Color);
        Assert.Equal(rig.World.app.color_setting_nomal, D(rig).Get("btn_setting_desktop_mode_0").Color);
        D(rig).Tap("btn_setting_cancel");
        // The stored 1 goes with a false flag in the running app, so the number must not be read
        // as the flag itself.
        Assert.False(rig.World.command.is_bubble_icon);
        Assert.Equal(1.5f, rig.Prefs.GetFloat("setting_voice_speech", 1f), 2);
        // The speech setting is applied as the pitch of the voice source, so 1.5 on the slider
        // gives pitch 1.5.
        Assert.Equal(1.5f, rig.World.command.sound_command.pitch, 2);
    }

    [Fact]
    public void The_knock_row_shows_with_a_taught_knock_command_and_Save_switches_the_detector()
    {
        // A fresh app has no taught command, so the row stays hidden; this is the counterpart to
        // the second rig.
        var bare = Open();
        Assert.False(D(bare).IsVisible("panel_setting_knock"));

        var rig = new AppRig();
        // The length of 1 announces one command, whose parts sit under keys ending in its index,
        // 0.
        rig.Prefs.SetInt("cm_length", 1);
        rig.Prefs.SetString("cm_keyword0", "2");
        rig.Prefs.SetString("cm_msg0", "two knocks");
        rig.Prefs.SetString("cm_fnc0", "3");
        rig.Start();
        var knock = rig.Loop.Scene.Find<Companion.Knocks.Knock>("knock")!;
        Open(rig);
        Assert.True(D(rig).IsVisible("panel_setting_knock"));
        D(rig).Tap("btn_setting_knock_0");
        // The tap only marks the choice; the detector is switched by Save.
        Assert.False(knock.is_act);
        D(rig).Tap("btn_setting_done");
        Assert.True(knock.is_act);
        Assert.Equal(1, rig.Prefs.GetInt("is_knock", 0));

        Open(rig);
        // The buttons run against the stored value: button 0 stores 1 and turns the detector on,
        // button 1 stores 0 and turns it off.
        D(rig).Tap("btn_setting_knock_1");
        D(rig).Tap("btn_setting_done");
        Assert.False(knock.is_act);
        Assert.Equal(0, rig.Prefs.GetInt("is_knock", 1));
    }

    [Fact]
    public void Erasing_all_data_asks_first_then_starts_again_on_defaults_keeping_the_photos()
    {
        // The test keeps its own file store so that it can look at the files after the erasing:
        // the background must go and the photo must stay.
        var files = new MemoryFileStore();
        var rig = new AppRig(new() { Files = files }).Start();
        files.Save("background", [1, 2, 3]);
        files.Save("photo_1.png", [4, 5, 6]);
        Open(rig);
        // Colour 5 is saved first as a visible trace of user data, which shows whether an erase
        // has happened.
        D(rig).Tap("item_setting_color_5");
        D(rig).Tap("btn_setting_done");
        Open(rig);

        D(rig).Tap("btn_delete_all_data");
        Assert.True(rig.World.zorvik.panel_msg.ActiveSelf);
        // Asking erases nothing yet.
        Assert.Equal(5, rig.Prefs.GetInt("index_color_sel", 0));
        D(rig).Tap("btn_msg_cancel");
        Assert.Equal(5, rig.Prefs.GetInt("index_color_sel", 0));
        // Cancel closes only the question; the settings panel is still open for the second try.
        Assert.True(rig.World.app.panel_setting.ActiveSelf);

        D(rig).Tap("btn_delete_all_data");
        D(rig).Tap("btn_msg_erase");
        rig.Loop.Run(1);
        Assert.Equal("", rig.Prefs.GetString("lang", ""));
        // With index 5 gone, the colour falls back to entry 0.
        Assert.Equal(rig.World.app.arr_color_select[0], rig.World.app.color_select);
        Assert.False(files.Exists("background"));
        Assert.True(files.Exists("photo_1.png"));
        Assert.False(rig.World.app.panel_setting.ActiveSelf);
        // Start-up ran again: with no language stored, the language list is asked for.
        Assert.Contains(rig.Http.Posts, p => p.Function == "list_country");
    }
}
