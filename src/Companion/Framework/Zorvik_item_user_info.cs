using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>One row of the account information list: a profile field, or a function row with its action word.</summary>
public class Zorvik_item_user_info : OverlayRow
{
    public Zorvik_item_user_info(Zorvik zorvik, Element row) : base(zorvik, row)
    {
    }

    public ImageView img_icon = null!;
    public Label txt_title = null!;
    public Label txt_value = null!;

    /// <summary>The row's action word; "2" opens the value as an address; empty does nothing.</summary>
    public string act = "";

    public void click()
    {
        if (act == "2")
        {
            zorvik.open_url(txt_value.Text);
            return;
        }
        zorvik.act_btn_filed_info_user(act);
    }

    /// <summary>Shows the English choice text at index <paramref name="s_val"/> of the JSON array <paramref name="s_data"/>.</summary>
    public void set_val_en(string s_data, string s_val)
    {
        var list = Json.Parse(s_data);
        txt_value.Text = int.TryParse(s_val, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i) && i >= 0 && i < list.Count
            ? list[i].Value
            : "";
    }

    /// <summary>A value that opens an address reads as a link.</summary>
    public void show_as_link(bool is_link)
    {
        txt_value.Color = is_link ? zorvik.color_highlight : UiColors.Text;
        img_icon.Icon = is_link ? Icons.link : Icons.info;
    }
}
