using Companion.Conversation;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Shell;

// The highlight colour and the sex icons the chat rows use; the settings panel chooses them.
public partial class App
{
    public List<Rgba> arr_color_select = new()
    {
        Rgba.Hex("#FF6B9A"), Rgba.Hex("#FF8A5B"), Rgba.Hex("#FFC145"), Rgba.Hex("#34C39A"),
        Rgba.Hex("#3FA7F5"), Rgba.Hex("#6C6CF0"), Rgba.Hex("#A66CF0"), Rgba.Hex("#5B6B82"),
    };

    public Rgba color_select = Rgba.Hex("#FF6B9A");

    /// <summary>Texts and images that take the highlight colour.</summary>
    public List<Element> txt_change_color = new();
    public List<Element> img_change_color = new();

    public Picture icon_pc_chat_boy = null!;
    public Picture icon_pc_chat_girl = null!;

    /// <summary>Applies highlight colour <paramref name="index_col"/> to the whole app.</summary>
    public void set_color_select(int index_col)
    {
        if (arr_color_select.Count == 0) return;
        if (index_col < 0 || index_col >= arr_color_select.Count) index_col = 0;
        color_select = arr_color_select[index_col];
        zorvik.color_highlight = color_select;
        zorvik.change_emp_color(color_select);
        // Texts in the highlight colour take its deep shade, to read on the light cards and pills.
        color_select_text = UiColors.Deep(color_select);
        foreach (var text in new Label?[] { txt_weather_tip, txt_visibility, txt_wind_deg, txt_wind_speed, txt_clouds, txt_pressur, txt_humidity, txt_weather_temp, txt_sunrise, txt_sunset })
        {
            if (text != null) text.Color = color_select_text;
        }
        if (command.txt_tip_chat != null) command.txt_tip_chat.Color = color_select_text;
        sel_func_app();
        foreach (var e in txt_change_color) UiColors.PaintHighlight(e, color_select);
        foreach (var e in img_change_color) UiColors.PaintHighlight(e, color_select);
        command.recolor_log_rows();
    }

    /// <summary>The highlight's shade for text on light surfaces: the user's chat lines, the hint, the weather.</summary>
    public Rgba color_select_text = UiColors.Deep(Rgba.Hex("#FF6B9A"));

    /// <summary>The boy's icon when the user's "sex" is "0", otherwise the girl's.</summary>
    public Picture? get_icon_sex_user() => Prefs.GetString("sex", "0") == "0" ? icon_pc_chat_boy : icon_pc_chat_girl;

    public void close_report()
    {
        get_character().set_touch(true);
        if (GetComponent<Report>() is { } report) report.close();
        else hide(panel_report);
    }
}
