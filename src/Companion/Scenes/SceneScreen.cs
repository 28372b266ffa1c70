/*
 * Builds the two pages of the Scene tab inside a given panel and connects them to the Environment
 * view, which does the work behind them. Build creates one SceneScreen, makes rows, pills and
 * sliders with its private helpers, and stores the controls in fields of view, whose methods the
 * handlers then call. Swatches and thumbnails are not made up front: view receives two row
 * templates that create them on demand. Controls painted in app.color_select are also added to
 * app.img_change_color. Both pages take the same area of the panel, and the second starts hidden.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;
using Environment = Companion.Scenery.Environment;
using Item_bk = Companion.Scenery.Item_bk;

namespace Companion.Scenes;

/// <summary>
/// The Scene tab (function tab 4): background colours and floors as rows of swatches, the
/// background picture with its buttons, the zoom and opacity sliders with their values; and a
/// second page with the server's backgrounds as thumbnails.
/// </summary>
public sealed class SceneScreen
{
    /// <summary>
    /// The left column for captions; colour, floor and picture rows start their content at this x,
    /// so they line up.
    /// </summary>
    private const float label_width = 200;
    private const float swatch = 84;
    // Two pills and two round buttons fit the row beside the label and the thumbnail.
    private const float pill_width = 232;
    /// <summary>
    /// Leaves 2 units above and below a swatch of 84 centred in the row.
    /// </summary>
    private const float row_height = 88;

    /// <summary>
    /// These three are filled by the initializer in Build before any helper runs. The helpers use
    /// them without a null check, so an instance has to come from Build.
    /// </summary>
    private IPreferences prefs = null!;
    private Zorvik_lang_show lang_show = null!;
    private App app = null!;

    public Element panel { get; private set; } = null!;
    public Button btn_list_background { get; private set; } = null!;
    public Button btn_my_picture { get; private set; } = null!;
    public Button btn_close_list_background { get; private set; } = null!;
    public Button btn_bk_camera { get; private set; } = null!;
    public Button btn_bk_photos { get; private set; } = null!;

    public static SceneScreen Build(Element panel, App app, Environment view, Services services, Zorvik_lang_show lang_show)
    {
        var t = new SceneScreen { panel = panel, prefs = services.Preferences, lang_show = lang_show, app = app };
        // Hides the panel's own tip text if it has one; a panel without it is fine.
        panel.Find("txt_tip")?.SetActive(false);

        // Each call of a factory makes a new button with its own Item_bk. The lambdas hold on to
        // t, which keeps this instance, and the app it carries, alive as long as the templates.
        view.bk_row_template = new RowTemplate("item_bk", () => t.swatch_row());
        view.background_row_template = new RowTemplate("item_background", () => t.background_row());

        var page = Ui.Panel("panel_view_settings", panel).Stretch(0, 92, 0, 0);
        page.RaycastTarget = false;
        view.panel_view_settings = page;
        var rows = Ui.List("area_view_rows", page, spacing: 12).Stretch();
        rows.RaycastTarget = false;

        // swatch_list returns the inner area, not the scroll view around it, so view adds its
        // swatches straight into the part that scrolls.
        view.body_all_bk_color = t.swatch_list(t.labelled_row(rows, "row_bk_color", "view_color", "Colour", row_height), "body_all_bk_color");
        view.body_all_bk_floor = t.swatch_list(t.labelled_row(rows, "row_bk_floor", "view_floor", "Floor", row_height), "body_all_bk_floor");

        // The picture: its thumbnail, the server's backgrounds, one's own, and delete.
        var picture = t.labelled_row(rows, "row_bk_picture", "view_picture", "Picture", row_height);
        var frame = Ui.Panel("frame_thumb", picture, UiColors.Surface, 22).At(0, 0.5f).Size(swatch, swatch).Pos(label_width, 0);
        frame.RaycastTarget = false;
        view.img_background_app_thumb = Ui.Image("img_background_app_thumb", frame).Stretch(6, 6, 6, 6);
        view.img_background_app_thumb.CornerRadius = 18;
        // The thumbnail covers 200 to 284 and a gap of 16 follows, so the first pill starts at 300
        // and the second at 300 + 232 + 10 = 542.
        t.btn_list_background = t.pill(picture, "btn_list_background", "view_backgrounds", "Backgrounds", Icons.cloud, label_width + swatch + 16, true, view.show_list_background_image);
        t.btn_my_picture = t.pill(picture, "btn_my_picture", "view_my_picture", "My picture", Icons.upload, label_width + swatch + 16 + pill_width + 10, false, view.choose_picture_file);
        // A photo from the camera, or one already in the photo library.
        float round_x = label_width + swatch + 16 + 2 * (pill_width + 10);
        t.btn_bk_camera = Ui.IconButton("btn_bk_camera", picture, Icons.camera, () =>
        {
            app.play_sound_click();
            view.show_camera();
        });
        // round_x is 300 + 2 * 242 = 784; the second round button sits 88 + 8 further on, at 880.
        // A change to pill_width moves both of them.
        t.btn_bk_camera.At(0, 0.5f).Pos(round_x, 0);
        t.btn_bk_photos = Ui.IconButton("btn_bk_photos", picture, Icons.image, () =>
        {
            app.play_sound_click();
            view.show_list_photo_camera();
        });
        t.btn_bk_photos.At(0, 0.5f).Pos(round_x + 88 + 8, 0);
        var delete = Ui.IconButton("btn_delete_bk", picture, Icons.trash, () =>
        {
            app.play_sound_click();
            view.delete_background_image();
        });
        // On the thumbnail's corner, white so it shows on a dark picture too.
        delete.At(0, 0.5f).Pos(label_width + swatch - 40, -30).Size(52, 52);
        // The button starts at 200 + 84 - 40 = 244 and is 52 wide, so it ends at 296: 12 past the
        // thumbnail and 4 short of the first pill.
        delete.Color = Rgba.White;
        delete.IconImage?.Size(34, 34);
        view.btn_delete_bk = delete;
        delete.SetActive(false);
        app.img_change_color.Add(t.btn_list_background);

        // Zoom and opacity, side by side.
        var sliders = Ui.Panel("row_bk_sliders", rows).RowHeight(64);
        sliders.RaycastTarget = false;
        view.slider_zoom = t.slider(sliders, 0, "slider_zoom", "view_zoom", "Zoom", Environment.ZoomMin, Environment.ZoomMax, false, out var zoom_value);
        view.txt_zoom_value = zoom_value;
        // SliderOf turns the default zoom into a slider position. The value is set before the
        // listener is attached, so building the tab does not call change_zoom_view.
        view.slider_zoom.Value = Environment.SliderOf(Environment.ZoomDefault);
        view.slider_zoom.OnValueChanged.AddListener(_ => view.change_zoom_view());
        view.slider_color_bk = t.slider(sliders, 0.5f, "slider_color_bk", "view_opacity", "Opacity", 0, 255, true, out var opacity_value);
        view.txt_opacity_value = opacity_value;
        // Set without notifying, so the default does not count as a change made by the user.
        view.slider_color_bk.SetValueWithoutNotify(Environment.OpacityDefault);
        view.slider_color_bk.OnValueChanged.AddListener(_ => view.change_color_im_bk());

        // The second page: the server's backgrounds.
        var list = Ui.Panel("panel_list_background", panel).Stretch(0, 92, 0, 0);
        list.RaycastTarget = false;
        view.panel_list_background = list;
        t.L(Ui.Label("txt_list_background", list, t.T("view_choose_bk", "Choose a background")), "view_choose_bk")
            .Style(36, bold: true, UiColors.TextSecondary, wrap: false, TextAnchor.MiddleLeft)
            .Anchor(0, 0, 1, 0).WithPivot(0, 0).Size(-120, 64).Pos(0, 0);
        // Goes straight to view without the click sound that the picture buttons play first.
        t.btn_close_list_background = Ui.IconButton("btn_close_list_background", list, Icons.close, view.hide_list_background);
        t.btn_close_list_background.At(1, 0).Pos(0, -12);
        // The scroll area starts at 76, which clears the caption's height of 64 and leaves 12
        // between them.
        Ui.Scroll("scroll_list_background", list, out var grid, ListLayout.Horizontal, spacing: 16).Stretch(0, 76, 0, 0);
        grid.Name = "area_list_background";
        grid.ChildAlignment = TextAnchor.UpperLeft;
        // Thumbnails keep their own width of 164 instead of being stretched when there are few of
        // them.
        grid.ChildForceExpandWidth = false;
        grid.RaycastTarget = false;
        view.area_list_background = grid;
        list.SetActive(false);

        view.icon_list_background = Icons.Sprite(Icons.image);
        return t;
    }

    /// <summary>
    /// Falls back to the English text when no string is stored under the key.
    /// </summary>
    private string T(string key, string english) => prefs.GetString(key, english);

    /// <summary>
    /// Registers the label under its key and hands a label back, so the call can sit inside a chain
    /// of style and position calls.
    /// </summary>
    private Label L(Label label, string key) => lang_show.Follow(label, key);

    /// <summary>
    /// The caption is 16 narrower than its column, 184 of 200, which keeps long words off the
    /// content. The caller places that content from label_width on.
    /// </summary>
    private Element labelled_row(ListArea rows, string name, string key, string english, float height)
    {
        var row = Ui.Panel(name, rows).RowHeight(height);
        row.RaycastTarget = false;
        L(Ui.Label("txt_" + name, row, T(key, english)), key).Style(36, bold: true, UiColors.TextSecondary, align: TextAnchor.MiddleLeft)
            .Left(label_width - 16);
        return row;
    }

    /// <summary>
    /// The scroll view begins at label_width, so swatches slide under its edge and not across the
    /// caption.
    /// </summary>
    private ListArea swatch_list(Element row, string name)
    {
        Ui.Scroll("scroll_" + name, row, out var area, ListLayout.Horizontal, spacing: 10).Stretch(label_width, 0, 0, 0);
        area.Name = name;
        area.ChildAlignment = TextAnchor.MiddleLeft;
        area.ChildForceExpandWidth = false;
        area.RaycastTarget = false;
        return area;
    }

    /// <summary>A round swatch: the ring takes the row's colour (highlight when selected), the inside the colour or floor.</summary>
    private Element swatch_row()
    {
        // The side of 84 is given both as the element's size and as row width and height, the
        // latter being what the list lays out by. The inset of 7 on each side leaves a picture of
        // 70, and the visible rest is the ring.
        var b = Ui.Button("item_bk").Rounded(999).Size(swatch, swatch).RowWidth(swatch).RowHeight(swatch);
        var img = Ui.Image("img_bk", b).Stretch(7, 7, 7, 7);
        img.CornerRadius = 999;
        return bk_item(b, img);
    }

    /// <summary>A thumbnail of a server background, tall like the window.</summary>
    private Element background_row()
    {
        var b = Ui.Button("item_background").Rounded(24).Size(164, 292).RowWidth(164).RowHeight(292);
        // Shows a plain picture icon until the item gets its thumbnail. Inside the border of 6 it
        // measures 152 by 280.
        var img = Ui.Icon("img_bk", b, Icons.image, UiColors.TextSecondary).Stretch(6, 6, 6, 6);
        img.CornerRadius = 20;
        return bk_item(b, img);
    }

    /// <summary>Gives a swatch or thumbnail its behaviour: a tap chooses it.</summary>
    private Button bk_item(Button b, ImageView img)
    {
        // The item is created together with its button, and the handler captures that one item, so
        // each tap acts on the swatch that was touched.
        var item = b.AddComponent(new Item_bk(b, app) { img_bk = img });
        b.OnClick.AddListener(() =>
        {
            app.play_sound_click();
            item.sel_bk_color();
        });
        return b;
    }

    /// <summary>
    /// A button with an icon and a caption that plays the click sound and then runs click. A
    /// primary pill takes app.color_select as it is now; adding it to app.img_change_color is up to
    /// the caller.
    /// </summary>
    private Button pill(Element row, string name, string key, string english, string icon, float x, bool primary, Action click)
    {
        var ink = primary ? Rgba.White : UiColors.Text;
        var b = Ui.Button(name, row).WithColor(primary ? app.color_select : UiColors.Surface).Rounded(28)
            .At(0, 0.5f).Size(pill_width, row_height).Pos(x, 0);
        // The icon spans 12 to 48 and the text starts at 54. With 6 free on the right, a pill of
        // 232 leaves 172 for one line of text.
        b.IconImage = Ui.Icon("icon", b, icon, ink).At(0, 0.5f).Size(36, 36).Pos(12, 0);
        b.Label = L(Ui.Label("txt", b, T(key, english)), key).Style(26, color: ink, wrap: false, align: TextAnchor.MiddleLeft)
            .Stretch(54, 0, 6, 0);
        b.OnClick.AddListener(() =>
        {
            app.play_sound_click();
            click();
        });
        return b;
    }

    /// <summary>
    /// Makes one half of a slider row: caption, slider and value label, with from as the left
    /// anchor (0 or 0.5). Each group is 16 narrower than half the row, and the second is also
    /// shifted by 16, so that it ends at the row's right edge. In a row 1000 wide, both groups are
    /// 484 wide.
    /// </summary>
    private Slider slider(Element row, float from, string name, string key, string english, float min, float max, bool whole, out Label value)
    {
        // Half the row each, 16 apart.
        var half = Ui.Panel(name + "_group", row).Anchor(from, 0, from + 0.5f, 1).WithPivot(0, 0.5f).Size(-16, 0).Pos(from == 0 ? 0 : 16, 0);
        half.RaycastTarget = false;
        L(Ui.Label("txt_" + name, half, T(key, english)), key).Style(32, bold: true, UiColors.TextSecondary, wrap: false, TextAnchor.MiddleLeft)
            .Left(172);
        // The slider gets what is left after 172 for the caption and 76 for the value. The value
        // label is 68 wide, so 8 stay free between them.
        var s = Ui.Slider(name, half, min, max, whole).WithColor(app.color_select)
            .Anchor(0, 0.5f, 1, 0.5f).WithPivot(0, 0.5f).Size(-172 - 76, 64).Pos(172, 0);
        app.img_change_color.Add(s);
        value = Ui.Label("txt_" + name + "_value", half).Style(34, align: TextAnchor.MiddleRight)
            .Anchor(1, 0, 1, 1).WithPivot(1, 0.5f).Size(68, 0).Pos(0, 0);
        // One line, never cut: a number shown as "2…" would read wrong.
        value.Wrap = false;
        return s;
    }
}
