using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>
/// One row of the apps lists, the language list and the photo grid. Its role says what a tap does:
/// 0 opens <see cref="link"/>, 1 is photo <see cref="index"/> of the photo library, 2 is language <see cref="s_data"/>.
/// </summary>
public class Zorvik_item_app : OverlayRow
{
    public Zorvik_item_app(Zorvik zorvik, Element row) : base(zorvik, row)
    {
    }

    public Label txt_name = null!;
    public ImageView img_icon = null!;
    public string link = "";
    public int index;
    public int type;
    public Button? btn_delete;
    public string s_data = "";

    public void click()
    {
        switch (type)
        {
            case 0:
                zorvik.open_url(link);
                break;
            case 1:
                // The tile shows a thumbnail: the photo itself is read when it is chosen.
                zorvik.open_photo_libary(index, view: false);
                break;
            case 2:
                zorvik.lang.load_data_lang(s_data, txt_name.Text, img_icon.Sprite);
                break;
        }
    }

    public void delete()
    {
        if (type == 1) zorvik.delete_img_libary(index);
    }

    public void view_img()
    {
        zorvik.open_photo_libary(index, view: true);
    }

    public void set_highlight(Rgba color)
    {
        // White text needs the colour's deep shade to stay readable.
        if (row_background != null) row_background.Color = UiColors.Deep(color);
        txt_name.Color = Rgba.White;
    }
}
