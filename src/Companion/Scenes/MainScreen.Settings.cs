using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

// The main screen's ways into the settings: the gear at the right of the top bar, one tap from
// either view, and the sound toggle in the right-hand menu. The rate button gives the gear its
// place and joins the menu's general actions, so the hint line keeps its width.
public sealed partial class MainScreen
{
    public Button btn_show_setting { get; private set; } = null!;
    public Button btn_sound { get; private set; } = null!;

    private void BuildSettingsButtons(App app)
    {
        var act = app.panel_menu_right_act;
        if (top_bar.Find("btn_rate_app") is Button rate)
        {
            var at = rate.AnchoredPosition;
            rate.Destroy();
            MenuButton(act, "btn_rate_app", Icons.star).WhenClicked(app.rate_app);
            btn_show_setting = RoundButton(top_bar, "btn_show_setting", Icons.settings, 88).CenterAt(1, 0).Pos(at.X, at.Y);
        }
        else
        {
            btn_show_setting = MenuButton(act, "btn_show_setting", Icons.settings);
        }
        btn_show_setting.WhenClicked(app.show_setting);

        btn_sound = MenuButton(act, "btn_sound", Icons.volume).WhenClicked(app.on_or_off_sound);
        btn_sound.SetSiblingIndex(0);
        app.img_sound = btn_sound.IconImage!;
        app.icon_sound_on = Icons.Sprite(Icons.volume);
        app.icon_sound_off = Icons.Sprite(Icons.mute);
    }
}
