using System.Globalization;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>
/// One field row of an account form, named "field_update". Its type picks the editor: "2" a
/// choice list, "3" a password with a show/hide toggle, "4" a number, "5" an e-mail address,
/// "6" the avatar picture, any other plain text.
/// </summary>
public class Zorvik_item_user_edit
{
    /// <summary>Attaches a new row behaviour to <paramref name="row"/>.</summary>
    public Zorvik_item_user_edit(Zorvik zorvik, Element row)
    {
        this.zorvik = zorvik;
        this.row = row;
        row.AddComponent(this);
    }

    public Zorvik zorvik { get; }

    public Element row { get; }

    public string s_name = "";
    public string s_type = "";

    /// <summary>The row's editors; named after the field, so automation can tell the rows apart.</summary>
    public Element body = null!;

    public Label txt_title = null!;
    public InputField inp_val = null!;
    public Dropdown dropdown_val = null!;
    public Button img_view_pass = null!;
    public Element panel_avatar = null!;
    public ImageView? img_avatar;

    /// <summary>Takes a photo with the camera; hidden while the app has no camera to offer.</summary>
    public Button? btn_camera;

    public Picture? icon_view_pass;
    public Picture? icon_no_view_pass;

    /// <summary>The row's height for each kind of editor, set with the template.</summary>
    public float height_text = 200;
    public float height_avatar = 260;

    public void set_data(string s_type_field, string s_val)
    {
        hide_editors();
        inp_val.Placeholder = zorvik.services.Preferences.GetString("inp_tip", "Enter text...");
        s_type = s_type_field ?? "";
        row.PreferredHeight = s_type == "6" ? height_avatar : height_text;
        switch (s_type)
        {
            case "2":
                break;
            case "6":
                panel_avatar.SetActive(true);
                break;
            default:
                inp_val.ContentType = s_type switch
                {
                    "3" => ContentType.Password,
                    "4" => ContentType.IntegerNumber,
                    "5" => ContentType.EmailAddress,
                    _ => ContentType.Standard,
                };
                inp_val.ShowPassword = false;
                inp_val.Text = s_val ?? "";
                inp_val.SetActive(true);
                if (s_type == "3")
                {
                    img_view_pass.SetActive(true);
                    if (img_view_pass.IconImage != null) img_view_pass.IconImage.Sprite = icon_view_pass;
                }
                break;
        }
    }

    public void set_data_select_down(string s_data_val, string s_val_en, string s_val)
    {
        hide_editors();
        s_type = "2";
        row.PreferredHeight = height_text;
        dropdown_val.SetActive(true);
        var keys = Json.Parse(s_data_val);
        var english = Json.Parse(s_val_en);
        var prefs = zorvik.services.Preferences;
        dropdown_val.ClearOptions();
        var options = new List<string>();
        for (int i = 0; i < keys.Count; i++) options.Add(prefs.GetString(keys[i].Value, english[i].Value));
        dropdown_val.AddOptions(options);
        int.TryParse(s_val, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index);
        dropdown_val.SetValueWithoutNotify(index);
    }

    /// <summary>The value sent for this row: the chosen index of a choice, else the text as typed.</summary>
    public string get_val() => s_type == "2"
        ? dropdown_val.Value.ToString(CultureInfo.InvariantCulture)
        : inp_val.Text;

    /// <summary>Shows the password plainly, or masks it again.</summary>
    public void btn_view_pass()
    {
        if (img_view_pass.IconImage is not { } icon) return;
        if (icon.Sprite == icon_view_pass)
        {
            icon.Sprite = icon_no_view_pass;
            inp_val.ShowPassword = true;
        }
        else
        {
            icon.Sprite = icon_view_pass;
            inp_val.ShowPassword = false;
        }
        inp_val.SetActive(false);
        inp_val.SetActive(true);
    }

    /// <summary>
    /// Opens the app's photo library: the photo chosen becomes the avatar, scaled down off the loop
    /// like a photo taken now; the grid also offers a picture file from this computer.
    /// </summary>
    public void btn_show_list_photo_libary() =>
        zorvik.show_list_photo_camera(photo => zorvik.take_avatar_photo(this, photo), () => zorvik.choose_avatar_file(this));

    /// <summary>Opens the camera; the photo taken becomes the avatar, and the camera closes over the form.</summary>
    public void btn_show_camera() => zorvik.show_camera(photo =>
    {
        zorvik.hide_camera();
        zorvik.take_avatar_photo(this, photo);
    });

    /// <summary>Shows the new avatar and keeps its PNG for the update.</summary>
    public void done_camera(Picture photo, byte[]? png = null)
    {
        if (img_avatar != null)
        {
            // The round picture shows the photo's middle square, not the whole photo squeezed into an oval.
            img_avatar.Sprite = middle_square(photo);
            img_avatar.Color = Rgba.White;
        }
        zorvik.data_avatar_user = png ?? zorvik.services.Images.EncodePng(photo);
        zorvik.is_change_avatar = true;
    }

    /// <summary>The largest square of <paramref name="photo"/> about its middle (the photo itself when square).</summary>
    public static Picture middle_square(Picture photo)
    {
        int side = Math.Min(photo.Width, photo.Height);
        if (side == photo.Width && side == photo.Height) return photo;
        var square = new Picture(side, side);
        int x0 = (photo.Width - side) / 2, y0 = (photo.Height - side) / 2;
        for (int y = 0; y < side; y++) Array.Copy(photo.Pixels, ((y0 + y) * photo.Width + x0) * 4, square.Pixels, y * side * 4, side * 4);
        return square;
    }

    private void hide_editors()
    {
        inp_val.SetActive(false);
        dropdown_val.SetActive(false);
        panel_avatar.SetActive(false);
        img_view_pass.SetActive(false);
    }
}
