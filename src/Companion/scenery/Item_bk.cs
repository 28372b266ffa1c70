using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenery;

/// <summary>
/// The behaviour of one swatch row: a background colour, a floor, a colour of the settings panel
/// or a background picture, told apart by <see cref="type"/>.
/// </summary>
public class Item_bk
{
    public Item_bk(Element row, App app)
    {
        this.row = row;
        this.app = app;
    }

    public Element row { get; }

    /// <summary>The shell, for the settings panel's colours.</summary>
    public App app { get; }

    /// <summary>The swatch: the colour, the floor texture or the picture's thumbnail.</summary>
    public ImageView? img_bk;

    public int index = -1;

    /// <summary>0 background colour, 1 floor, 2 a colour of the settings panel, 3 a background picture.</summary>
    public int type;

    /// <summary>The picture's address (type 3).</summary>
    public string s_link = "";

    /// <summary>A tap on the row.</summary>
    public void sel_bk_color()
    {
        if (type == 2) app.sel_color_select_setting(index);
    }
}
