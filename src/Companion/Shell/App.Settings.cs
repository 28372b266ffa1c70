using System.Globalization;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenery;

namespace Companion.Shell;

// The settings panel: choices are previewed here and stored only on confirming, except the voice
// switch and the language, which act at once.
public partial class App
{
    /// <summary>An unselected choice button.</summary>
    public Rgba color_setting_nomal = Rgba.Hex("#E9ECF2");

    /// <summary>The colour swatches; each row carries an <see cref="Item_bk"/> of type 2.</summary>
    public ListArea setting_body_color_select = null!;
    public RowTemplate setting_color_template = null!;

    public int sel_index_setting_color;
    public string sel_setting_sex = "0";
    public string sel_setting_character_sex = "1";
    public int sel_knock_status;
    public int sel_bubble_icon_status;

    /// <summary>Where the companion stands, as chosen in the panel: 0 in the window, 1 on the desktop (the window opens again in it).</summary>
    public int sel_desktop_mode;

    /// <summary>The two-way choices: element 0 and element 1 of each pair.</summary>
    public Button[] btn_setting_sex = [];
    public Button[] btn_setting_character_sex = [];
    public Button[] btn_setting_sound = [];
    public Button[] btn_setting_knock = [];
    public Button[] btn_setting_bubble_icon = [];
    public Button[] btn_setting_desktop_mode = [];

    public InputField inp_setting_address_weather = null!;
    public InputField inp_setting_user_name = null!;
    public InputField inp_setting_character_name = null!;
    public Slider slider_setting_voice_speech = null!;
    public Slider slider_setting_limit_chat = null!;
    public Label txt_setting_limit_chat_tip = null!;
    public Label txt_btn_setting_lang = null!;
    public Element panel_setting_voice_speech = null!;
    public Element panel_setting_character_sex = null!;
    public ImageView icon_setting_sex_character = null!;

    public Picture icon_sound_on = null!;
    public Picture icon_sound_off = null!;

    /// <summary>The sound toggle's image on the main screen.</summary>
    public ImageView img_sound = null!;

    /// <summary>The test voices, by index; downloaded from the language pack's addresses.</summary>
    public AudioClip?[] audio_voice_sex = new AudioClip?[2];

    /// <summary>Shows the speed slider's value beside it.</summary>
    public Label SpeedValueLabel = null!;

    /// <summary>Shows the level slider's value beside it.</summary>
    public Label LevelValueLabel = null!;

    /// <summary>The inputs' placeholders with their text keys, read again each time the panel opens.</summary>
    public List<(InputField input, string key, string english)> SettingPlaceholders = new();

    private readonly string[] testVoiceUrls = ["", ""];
    private Tasks? settingTasks;

    private Tasks SettingTasks => settingTasks ??= new Tasks(services.Log);

    /// <summary>Opens the settings panel with the stored choices.</summary>
    public void show_setting()
    {
        sel_index_setting_color = Prefs.GetInt("index_color_sel", 0);
        if (setting_body_color_select.Children.Count < 2)
        {
            Ui.clear_contain(setting_body_color_select);
            if (setting_color_template != null)
            {
                for (int i = 0; i < arr_color_select.Count; i++)
                {
                    var row = Ui.Instantiate(setting_color_template, setting_body_color_select);
                    row.Name = "item_setting_color_" + i.ToString(CultureInfo.InvariantCulture);
                    if (row.GetComponent<Item_bk>() is { } item)
                    {
                        item.index = i;
                        item.type = 2;
                    }
                    // The swatch's disc always shows its own colour; face and check follow the painting.
                    if (row.Find("disc") is { } disc) disc.Color = arr_color_select[i];
                }
            }
        }
        PaintSwatches();

        panel_setting_character_sex.SetActive(Prefs.GetString("app_function_sex_character", "0") == "1");

        get_character().set_touch(false);
        hide(panel_main);
        show(panel_setting);

        txt_btn_setting_lang.Text = Prefs.GetString("lang_name", "Việt nam");
        get_brain_status();
        foreach (var (input, key, english) in SettingPlaceholders) input.Placeholder = Prefs.GetString(key, english);
        inp_setting_address_weather.SetTextWithoutNotify(Prefs.GetString("weather_pin", default_weather_pin));
        inp_setting_user_name.SetTextWithoutNotify(Prefs.GetString("ten_user", ""));

        sel_setting_sex = Prefs.GetString("sex", "0");
        sel_setting_character_sex = Prefs.GetString("character_sex", "1");

        slider_setting_voice_speech.SetValueWithoutNotify(Prefs.GetFloat("setting_voice_speech", 1f));
        slider_setting_limit_chat.SetValueWithoutNotify(Prefs.GetInt("setting_limit_chat", 3));
        ShowSliderValues();

        PaintSex();
        PaintCharacterSex();
        PaintSound();
        check_show_slider_limit_chat_tip();

        sel_knock_status = Prefs.GetInt("is_knock", 0);
        PaintChoice(btn_setting_knock, sel_knock_status == 1 ? 0 : 1);
        sel_bubble_icon_status = Prefs.GetInt("is_bubble_icon", 0);
        PaintChoice(btn_setting_bubble_icon, sel_bubble_icon_status == 0 ? 0 : 1);
        sel_desktop_mode = Prefs.GetInt("desktop_mode", 0) == 1 ? 1 : 0;
        PaintChoice(btn_setting_desktop_mode, sel_desktop_mode);

        for (int i = 0; i < 2; i++)
        {
            string url = Prefs.GetString("setting_url_sound_test_sex" + i.ToString(CultureInfo.InvariantCulture), "");
            if (url != "") get_audio_setting(url, i);
        }
    }

    /// <summary>Stores and applies every choice of the panel, then closes it.</summary>
    public void done_setting()
    {
        Prefs.SetInt("index_color_sel", sel_index_setting_color);
        set_color_select(sel_index_setting_color);

        bool new_place = false;
        if (inp_setting_address_weather != null)
        {
            new_place = inp_setting_address_weather.Text != Prefs.GetString("weather_pin", default_weather_pin);
            Prefs.SetString("weather_pin", inp_setting_address_weather.Text);
        }

        ApplyKnock(sel_knock_status == 1);

        Prefs.SetInt("is_bubble_icon", sel_bubble_icon_status);
        command.is_bubble_icon = sel_bubble_icon_status == 0;

        Prefs.SetString("sex", sel_setting_sex);
        Prefs.SetString("character_sex", sel_setting_character_sex);

        Prefs.SetString("ten_user", inp_setting_user_name.Text);

        if (slider_setting_voice_speech is var speed)
        {
            Prefs.SetFloat("setting_voice_speech", speed.Value);
            // The confirmed speed is heard from the next reply on, not only after a restart.
            if (command.sound_command is var voice) voice.pitch = speed.Value;
        }
        Prefs.SetInt("setting_limit_chat", (int)slider_setting_limit_chat.Value);
        Prefs.SetInt("is_sound_voice", is_sound_voice ? 1 : 0);

        check_manager_character();
        get_character().set_character_name(inp_setting_character_name.Text);

        close_setting();
        // A new place is fetched now, replacing today's report of the old one.
        if (new_place && zorvik.is_online_internet) get_weather();
        // Last: the desktop app opens its window again when this changes.
        Prefs.SetInt("desktop_mode", sel_desktop_mode);
    }

    /// <summary>Closes the settings without storing anything.</summary>
    public void close_setting()
    {
        SettingTasks.StopAll();
        // The test sound may have tried another speed; replies keep the stored one.
        if (command.sound_command is var voice) voice.pitch = Prefs.GetFloat("setting_voice_speech", 1f);
        get_character().set_hit(false);
        get_character().set_touch(true);
        show(panel_main);
        hide(panel_setting);
    }

    /// <summary>A swatch was pressed: the panel previews it; the app takes it on confirming.</summary>
    public void sel_color_select_setting(int index_col)
    {
        sel_index_setting_color = index_col;
        PaintSwatches();
        PaintSex();
    }

    public void btn_sel_sex_setting(string s_sex)
    {
        sel_setting_sex = s_sex;
        PaintSex();
        sel_setting_character_sex = s_sex == "0" ? "1" : "0";
        PaintCharacterSex();
    }

    public void btn_sel_character_sex_setting(string s_sex)
    {
        sel_setting_character_sex = s_sex;
        PaintCharacterSex();
    }

    /// <summary>Replies are spoken or silent from now on, and stay so after a restart.</summary>
    public void btn_sel_sound_setting(bool is_sound)
    {
        SetSoundVoice(is_sound);
        PaintSound();
    }

    public void btn_sel_knock_setting(int sel)
    {
        sel_knock_status = sel;
        PaintChoice(btn_setting_knock, sel == 1 ? 0 : 1);
    }

    public void btn_sel_desktop_mode_setting(int sel)
    {
        sel_desktop_mode = sel;
        PaintChoice(btn_setting_desktop_mode, sel);
    }

    public void btn_sel_bubble_icon_setting(int sel)
    {
        sel_bubble_icon_status = sel;
        PaintChoice(btn_setting_bubble_icon, sel == 0 ? 0 : 1);
    }

    /// <summary>The level explanation: the language pack's text for the slider's level.</summary>
    public void check_show_slider_limit_chat_tip()
    {
        string level = ((int)slider_setting_limit_chat.Value).ToString(CultureInfo.InvariantCulture);
        txt_setting_limit_chat_tip.Text = Prefs.GetString("limit_chat_" + level, "");
        ShowSliderValues();
    }

    /// <summary>The main screen's sound toggle: says what it did, then switches.</summary>
    public void on_or_off_sound()
    {
        string title = Prefs.GetString("setting_sound", "Sound Setting");
        if (is_sound_voice)
        {
            zorvik.show_msg(title, Prefs.GetString("sound_off", "Turn off pronunciation"));
            SetSoundVoice(false);
        }
        else
        {
            zorvik.show_msg(title, Prefs.GetString("sound_on", "Turn on pronunciation"));
            SetSoundVoice(true);
        }
        PaintSound();
    }

    /// <summary>Downloads test voice <paramref name="index"/>; an address loaded before is not fetched again.</summary>
    public void get_audio_setting(string s_url_audio, int index)
    {
        if (index < 0 || index >= audio_voice_sex.Length) return;
        if (audio_voice_sex[index] != null && testVoiceUrls[index] == s_url_audio)
        {
            PutTestVoice(VoiceIndexOf(sel_setting_sex));
            return;
        }
        SettingTasks.Start(async ct =>
        {
            var result = await services.Http.GetAsync(s_url_audio, null, ct);
            ct.ThrowIfCancellationRequested();
            if (!result.Ok)
            {
                services.Log.Warn($"test voice {index}: {result.Error}");
                return;
            }
            var clip = services.Audio.Decode(result.Bytes, s_url_audio);
            if (clip == null)
            {
                services.Log.Error($"test voice {index}: not MP3 or WAV audio");
                return;
            }
            audio_voice_sex[index] = clip;
            testVoiceUrls[index] = s_url_audio;
            PutTestVoice(VoiceIndexOf(sel_setting_sex));
        });
    }

    /// <summary>Plays the test voice at the speed the slider shows.</summary>
    public void play_sound_test_setting()
    {
        var player = command.sound_command;
        if (player == null || player.clip == null) return;
        player.pitch = slider_setting_voice_speech.Value;
        player.Stop();
        player.Play();
    }

    /// <summary>Opens the language list over the panel; the new language applies at once.</summary>
    public void btn_setting_select_lang()
    {
        zorvik.lang.show_list_lang(_ =>
        {
            txt_btn_setting_lang.Text = Prefs.GetString("lang_name", "Việt nam");
            get_brain_status();
            sel_setting_character_sex = sel_setting_sex == "0" ? "1" : "0";
            PaintCharacterSex();
            panel_setting_character_sex.SetActive(Prefs.GetString("app_function_sex_character", "0") != "0");
            command.clear_log_chat();
            set_voice_language("");
            // The weather in the new language.
            load_weather();
            check_show_slider_limit_chat_tip();
            // The test voices speak the new language.
            for (int i = 0; i < 2; i++)
            {
                string url = Prefs.GetString("setting_url_sound_test_sex" + i.ToString(CultureInfo.InvariantCulture), "");
                if (url != "") get_audio_setting(url, i);
            }
        });
    }

    /// <summary>Asks first: erasing takes the taught commands and every setting with it.</summary>
    public void btn_delete_all_data()
    {
        if (zorvik == null) return;
        zorvik.show_msg(
            Prefs.GetString("delete_all_data", "Clear all application data"),
            Prefs.GetString("delete_all_data_ask", "Erase every setting, taught command and text of the app? Your photos stay."),
            Msg_Icon.Error);
        zorvik.add_btn_msg(Prefs.GetString("delete_all_data_yes", "Erase everything"), () =>
        {
            zorvik.hide_msg();
            delete_all_data();
        });
        NameLastMessageButton("btn_msg_erase");
        // The answer that cannot be undone looks it: white on the settings' erase red.
        if (zorvik.panel_msg_btn.Children[^1] is Button erase)
        {
            erase.Color = Rgba.Hex("#C62828");
            if (erase.Label != null) erase.Label.Color = Rgba.White;
        }
        zorvik.add_btn_msg(Prefs.GetString("zorvik_cancel", "Cancel"), zorvik.hide_msg);
        NameLastMessageButton("btn_msg_cancel");
    }

    private void NameLastMessageButton(string name)
    {
        if (zorvik.panel_msg_btn is { Children.Count: > 0 } row) row.Children[^1].Name = name;
    }

    /// <summary>Erases all data and starts the app afresh on its defaults.</summary>
    public void delete_all_data()
    {
        SettingTasks.StopAll();
        forget_brain_memory(tell: false);
        zorvik.delete_file("background");
        zorvik.delete_all_data();
        Array.Clear(audio_voice_sex);
        hide(panel_setting);
        start_app();
    }

    private void SetSoundVoice(bool on)
    {
        is_sound_voice = on;
        Prefs.SetInt("is_sound_voice", on ? 1 : 0);
        // A reply speaking now stops too: silent means silent at once.
        if (!on && command.sound_command is { isPlaying: true } voice) voice.Stop();
    }

    private void ApplyKnock(bool on)
    {
        // Stored here too: the detector's own switch stores it, but its btn_on and btn_off do not,
        // and a user expects the choice to hold after a restart.
        Prefs.SetInt("is_knock", on ? 1 : 0);
        // Without a taught knock command there is nothing to listen for.
        if (on && command_storage.check_is_ready_knock()) knock.btn_on();
        else if (!on) knock.btn_off();
    }

    private void PaintSwatches()
    {
        foreach (var row in setting_body_color_select.Children)
        {
            if (row.GetComponent<Item_bk>() is not { } item || item.index < 0 || item.index >= arr_color_select.Count) continue;
            var colour = arr_color_select[item.index];
            bool selected = item.index == sel_index_setting_color;
            row.Color = selected ? colour : Rgba.Black;
            if (item.img_bk != null) item.img_bk.Color = selected ? Rgba.Black : colour;
        }
    }

    private void PaintSex() => PaintChoice(btn_setting_sex, sel_setting_sex == "0" ? 0 : 1);

    private void PaintCharacterSex()
    {
        bool boy = sel_setting_character_sex == "0";
        PaintChoice(btn_setting_character_sex, boy ? 0 : 1);
        icon_setting_sex_character.Sprite = boy ? icon_pc_chat_boy : icon_pc_chat_girl;
        PutTestVoice(boy ? 1 : 0);
        var set = get_character_by_sex(boy ? 0 : 1);
        if (set != null) inp_setting_character_name.SetTextWithoutNotify(set.get_name_character());
    }

    private void PaintSound()
    {
        PaintChoice(btn_setting_sound, is_sound_voice ? 0 : 1);
        img_sound.Sprite = is_sound_voice ? icon_sound_off : icon_sound_on;
        panel_setting_voice_speech.SetActive(is_sound_voice);
    }

    /// <summary>Both buttons unselected, then the chosen one in the highlight colour with a white caption.</summary>
    private void PaintChoice(Button[] pair, int selected)
    {
        for (int i = 0; i < pair.Length; i++)
        {
            bool on = i == selected;
            pair[i].Color = on ? UiColors.Deep(color_select) : color_setting_nomal;
            var ink = on ? Rgba.White : UiColors.Text;
            if (pair[i].Label != null) pair[i].Label!.Color = ink;
            if (pair[i].IconImage != null) pair[i].IconImage!.Color = ink;
        }
    }

    private void PutTestVoice(int index)
    {
        var clip = index >= 0 && index < audio_voice_sex.Length ? audio_voice_sex[index] : null;
        var player = command.sound_command;
        if (clip == null || player == null || player.isPlaying) return;
        player.clip = clip;
    }

    private static int VoiceIndexOf(string sex) => sex == "0" ? 0 : 1;

    private void ShowSliderValues()
    {
        if (SpeedValueLabel != null)
            SpeedValueLabel.Text = slider_setting_voice_speech.Value.ToString("0.0", CultureInfo.InvariantCulture) + "×";
        if (LevelValueLabel != null)
            LevelValueLabel.Text = ((int)slider_setting_limit_chat.Value).ToString(CultureInfo.InvariantCulture);
    }
}
