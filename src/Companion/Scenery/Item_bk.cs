using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenery;

/// <summary>
/// The behaviour of one swatch row: a background colour (type 0), a floor (1), a colour of the
/// settings panel (2) or a background picture of the server (3).
/// </summary>
public class Item_bk
{
    public const int TypeColor = 0;
    public const int TypeFloor = 1;
    public const int TypeSettingColor = 2;
    public const int TypeBackground = 3;

    public Item_bk(Element row, App app)
    {
        this.row = row;
        this.app = app;
    }

    public Element row { get; }

    /// <summary>The shell, for the settings panel's colours and the scene.</summary>
    public App app { get; }

    /// <summary>The swatch: the colour, the floor texture or the picture's thumbnail.</summary>
    public ImageView? img_bk;

    public int index = -1;

    /// <summary>0 background colour, 1 floor, 2 a colour of the settings panel, 3 a background picture.</summary>
    public int type;

    /// <summary>The picture's address (type 3).</summary>
    public string s_link = "";

    /// <summary>The scene whose lists hold the row; the App's when not set.</summary>
    public Environment? environment;

    /// <summary>A tap on the row.</summary>
    public void sel_bk_color()
    {
        var view = environment ?? app.view;
        switch (type)
        {
            case TypeColor:
                view.select_bk_color(index);
                break;
            case TypeFloor:
                view.select_floor(index);
                break;
            case TypeSettingColor:
                app.sel_color_select_setting(index);
                break;
            case TypeBackground:
                view.set_background_view(s_link);
                break;
        }
    }
}
