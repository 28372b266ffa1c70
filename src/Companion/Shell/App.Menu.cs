using Companion.Conversation;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Shell;

// The main screen's two views, the function tabs and the menu buttons that open framework dialogs.
public partial class App
{
    public Element panel_menu_right = null!;
    public Element panel_menu_right_act = null!;
    public Element panel_menu_right_music = null!;

    /// <summary>One function panel per tab.</summary>
    public List<Element> panel_fnc_box = new();

    /// <summary>The tab buttons, same length and order as <see cref="panel_fnc_box"/>.</summary>
    public List<Button> btn_fnc_menu = new();

    public int sel_func;
    /// <summary>An unselected tab: dark enough for its white icon and label.</summary>
    public Rgba color_nomal = Rgba.Hex("#6B7280");

    /// <summary>The click sound's player and clip.</summary>
    public IAudioSource audio_sound = null!;

    /// <summary>The sound of a tap on the character.</summary>
    public IAudioSource audio_hit = null!;

    /// <summary>The row the report dialog reports: the newest character row.</summary>
    public Item_command_chat? item_cur_log_chat;

    private Tasks? hit_delay;

    public void sel_menu_func_app(int index)
    {
        sel_func = index;
        sel_func_app();
        show_func_function();
    }

    public void sel_menu_with_sound(int index)
    {
        sel_menu_func_app(index);
        play_sound_click();
    }

    public int get_index_sel_func() => sel_func;

    public void sel_func_app()
    {
        for (int i = 0; i < panel_fnc_box.Count; i++)
        {
            panel_fnc_box[i].SetActive(false);
            if (i < btn_fnc_menu.Count) paint_tab(btn_fnc_menu[i], false);
        }
        if (sel_func >= 0 && sel_func < panel_fnc_box.Count) panel_fnc_box[sel_func].SetActive(true);
        if (sel_func >= 0 && sel_func < btn_fnc_menu.Count) paint_tab(btn_fnc_menu[sel_func], true);
        player_music.check_show_mini_player_where_music(sel_func);

        get_character().set_hit(true);
        show(panel_menu_right_act);
        hide(panel_menu_right_music);
        if (bubble_chat == Bubble_Chat.on) command.hide_bubble_chat();

        switch (sel_func)
        {
            case 2:
                hide(panel_menu_right_act);
                show(panel_menu_right_music);
                break;
            case 3:
                get_character().set_hit(false);
                get_character().load_costumes_by_style_character();
                hide(panel_menu_right_act);
                break;
            case 4:
                get_character().set_hit(false);
                view.load_bk_color_and_floor();
                hide(panel_menu_right_act);
                break;
        }
    }

    /// <summary>A tab with an icon and a label: grey face with white marks, or the highlight with black ones.</summary>
    private void paint_tab(Button btn, bool selected)
    {
        var children = btn.Children;
        if (children.Count >= 2)
        {
            btn.Color = selected ? color_select : color_nomal;
            // Black or white marks, whichever reads better on the chosen colour (slate wants white).
            var ink = selected ? UiColors.On(color_select) : Rgba.White;
            children[0].Color = ink;
            children[1].Color = ink;
        }
        else
        {
            btn.Color = selected ? color_select : Rgba.White;
        }
    }

    public void show_chat_function()
    {
        show(panel_chat_msg);
        show(panel_inp_msg);
        hide(panel_chat_func);
        hide(panel_inp_func);
        hide(panel_menu_right);
        // Back on the chat, the newest row is in view, also when replies came while the tabs were up.
        command.scroll_log_to_bottom();
        // The chat view is not the music tab: the mini bar shows there while a song is loaded.
        player_music.check_show_mini_player_where_music(-1);
    }

    public void show_func_function()
    {
        hide(panel_chat_msg);
        hide(panel_inp_msg);
        show(panel_chat_func);
        show(panel_inp_func);
        show(panel_menu_right);
        player_music.check_show_mini_player_where_music(sel_func);
    }

    public void btn_chat_switch_function()
    {
        if (!is_shown(panel_chat_msg))
        {
            show_chat_function();
        }
        else
        {
            show_func_function();
            voice_command.check_stop_voice_commad();
        }
    }

    /// <summary>Closes the speech area and brings the chat log back.</summary>
    public void show_chat_log()
    {
        hide(command.panel_show_msg_chat);
        show(command.panel_show_log_chat);
    }

    public void set_item_cur_log_chat(Item_command_chat item_log) => item_cur_log_chat = item_log;

    public void play_sound_click()
    {
        if (audio_sound.clip == null) return;
        audio_sound.Stop();
        audio_sound.Play();
    }

    public void rate_app()
    {
        get_character().set_hit(false);
        zorvik.show_rate();
    }

    public void share_app()
    {
        get_character().set_hit(false);
        zorvik.show_share();
    }

    public void btn_show_list_lang()
    {
        set_character_hit_delay(false);
        zorvik.lang.show_list_lang(act_after_load_lang);
    }

    public void show_list_app_zorvik()
    {
        zorvik.show_list_zorvik_app();
        set_character_hit_delay(false);
    }

    /// <summary>One second from now, switches the current set's touch reaction on or off.</summary>
    public void set_character_hit_delay(bool active)
    {
        hit_delay ??= new Tasks(services.Log);
        hit_delay.StopAll();
        hit_delay.Start(async ct =>
        {
            await Frames.Seconds(1, ct);
            get_character().set_hit(active);
        });
    }

    /// <summary>After a language change from the menu; the argument is ignored.</summary>
    public void act_after_load_lang(string s_data)
    {
        set_voice_language("");
        // The character is of the other sex than the user, once the user has said theirs; until then
        // the set on screen stays (a language change alone must not swap the girl for the boy).
        var user_sex = Prefs.GetString("sex", "");
        if (Prefs.GetString("app_function_sex_character", "0") == "0" && user_sex != "")
        {
            Prefs.SetString("character_sex", user_sex == "0" ? "1" : "0");
        }
        check_manager_character();
        load();
        command.clear_log_chat();
    }
}
