using Companion.Platform.Ui;

namespace Companion.Scenery;

/// <summary>
/// One row of the scene's lists: a background colour (type 0), a floor (1), a highlight colour of
/// the settings (2) or a background picture of the server (3).
/// </summary>
public sealed class Item_bk
{
    public const int TypeColor = 0;
    public const int TypeFloor = 1;
    public const int TypeSettingColor = 2;
    public const int TypeBackground = 3;

    public Item_bk(Element row, ImageView img_bk)
    {
        this.row = row;
        this.img_bk = img_bk;
    }

    /// <summary>The row element the item sits on.</summary>
    public Element row { get; }

    /// <summary>The colour swatch, floor texture or picture thumbnail.</summary>
    public ImageView img_bk { get; }

    public int index = -1;
    public int type;

    /// <summary>The picture's address (type 3).</summary>
    public string s_link = "";

    public Environment? environment;

    /// <summary>What a settings colour row does; the settings panel sets it on its rows.</summary>
    public Action<int>? sel_color_select_setting;

    /// <summary>The tap on any row.</summary>
    public void sel_bk_color()
    {
        switch (type)
        {
            case TypeColor:
                environment?.select_bk_color(index);
                break;
            case TypeFloor:
                environment?.select_floor(index);
                break;
            case TypeSettingColor:
                sel_color_select_setting?.Invoke(index);
                break;
            case TypeBackground:
                environment?.set_background_view(s_link);
                break;
        }
    }
}
