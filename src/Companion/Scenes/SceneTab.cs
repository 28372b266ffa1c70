/*
 * Fills the Scene tab's panel with a settings page and a hidden page of server backgrounds, and
 * hands their controls to the Environment view. Build runs once per tab: it makes the instance,
 * sets the row templates, lays out the pages and attaches the handlers, which call back into view
 * and in places play the app's click sound first. The private helpers rely on prefs, app and
 * lang_show, so these are set before anything is built. Swatches and thumbnails appear only when a
 * template's factory is called, and each carries an Item_bk that acts on a tap.
 */
using System.Numerics;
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
public sealed class SceneTab
{
    /// <summary>
    /// Width of the caption column. Row contents are placed from here, so the pill, thumbnail and
    /// swatch positions move along with it.
    /// </summary>
    private const float label_width = 200;
    private const float swatch = 84;
    // Two pills and two round buttons fit the row beside the label and the thumbnail.
    private const float pill_width = 232;
    /// <summary>
    /// Also the height of the pills, which therefore fill their row from top to bottom.
    /// </summary>
    private const float row_height = 88;

    private IPreferences prefs = null!;
    /// <summary>
    /// May be null, unlike the two fields beside it; L is the one place that uses it and handles
    /// that case.
    /// </summary>
    private Zorvik_lang_show? lang_show;
    private App app = null!;

    public Element panel { get; private set; } = null!;
    public Button btn_list_background { get; private set; } = null!;
    public Button btn_my_picture { get; private set; } = null!;
    public Button btn_close_list_background { get; private set; } = null!;
    public Button btn_bk_camera { get; private set; } = null!;
    public Button btn_bk_photos { get; private set; } = null!;

    /// <summary>
    /// Writes into view's fields as it goes, so view, app and services must exist beforehand, while
    /// lang_show may be null. The returned object exposes the panel and the buttons that view has
    /// no field for here.
    /// </summary>
    public static SceneTab Build(Element panel, App app, Environment view, Services services, Zorvik_lang_show? lang_show)
    {
        var t = new SceneTab { panel = panel, prefs = services.Preferences, lang_show = lang_show, app = app };
        panel.Find("txt_tip")?.SetActive(false);

        // Passes factories, not finished elements: one button can sit in only one place, so each
        // swatch or thumbnail needs a fresh one.
        view.bk_row_template = new RowTemplate("item_bk", () => t.swatch_row());
        view.background_row_template = new RowTemplate("item_background", () => t.background_row());

        // The empty areas of the page let taps through; only the controls on it react. The top
        // inset of 92 is the same as on the second page, so the two swap in place.
        var page = panel.Add(new Panel("panel_view_settings") { RaycastTarget = false }).Stretch(0, 92, 0, 0);
        view.panel_view_settings = page;
        var rows = page.Add(new ListArea("area_view_rows") { Spacing = 12, RaycastTarget = false }).Stretch();

        // The row goes in as the parent, and the area that comes back is what view fills. It is
        // empty at this point.
        view.body_all_bk_color = t.swatch_list(t.labelled_row(rows, "row_bk_color", "view_color", "Colour", row_height), "body_all_bk_color");
        view.body_all_bk_floor = t.swatch_list(t.labelled_row(rows, "row_bk_floor", "view_floor", "Floor", row_height), "body_all_bk_floor");

        // The picture: its thumbnail, the server's backgrounds, one's own, and delete.
        var picture = t.labelled_row(rows, "row_bk_picture", "view_picture", "Picture", row_height);
        var frame = picture.Add(new Panel("frame_thumb") { Color = UiColors.Surface, CornerRadius = 22, RaycastTarget = false })
            .At(0, 0.5f).Size(swatch, swatch).Pos(label_width, 0);
        // PreserveAspect is off, so the picture fills its square of 84 - 2 * 6 = 72 whatever its
        // proportions.
        view.img_background_app_thumb = frame.Add(new ImageView("img_background_app_thumb") { CornerRadius = 18, PreserveAspect = false, RaycastTarget = false }).Stretch(6, 6, 6, 6);
        // x is 200 + 84 + 16 = 300 here and 300 + 232 + 10 = 542 for the next pill. This is the
        // primary one, hence its listing in app.img_change_color below.
        t.btn_list_background = t.pill(picture, "btn_list_background", "view_backgrounds", "Backgrounds", Icons.cloud, label_width + swatch + 16, true, view.show_list_background_image);
        t.btn_my_picture = t.pill(picture, "btn_my_picture", "view_my_picture", "My picture", Icons.upload, label_width + swatch + 16 + pill_width + 10, false, view.choose_picture_file);
        // A photo from the camera, or one already in the photo library.
        float round_x = label_width + swatch + 16 + 2 * (pill_width + 10);
        t.btn_bk_camera = Ui.IconButton("btn_bk_camera", picture, Icons.camera, () =>
        {
            app.play_sound_click();
            view.show_camera();
        });
        // With two pills of 232, each followed by 10, round_x comes to 300 + 484 = 784. The photo
        // button follows at 784 + 88 + 8 = 880.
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
        // Placed from 244 to 296 on a thumbnail that ends at 284, the button hangs over the corner
        // by 12 and stays clear of the pill at 300.
        delete.Color = Rgba.White;
        delete.IconImage?.Size(34, 34);
        view.btn_delete_bk = delete;
        // Starts hidden; view keeps the reference through which it can be shown.
        delete.SetActive(false);
        app.img_change_color.Add(t.btn_list_background);

        // Zoom and opacity, side by side.
        var sliders = rows.Add(new Panel("row_bk_sliders") { RaycastTarget = false });
        // The list gives its children their preferred height, and this panel has no content of its
        // own in the flow to measure, so the height is stated.
        sliders.PreferredHeight = 64;
        view.slider_zoom = t.slider(sliders, 0, "slider_zoom", "view_zoom", "Zoom", Environment.ZoomMin, Environment.ZoomMax, false, out var zoom_value);
        view.txt_zoom_value = zoom_value;
        view.slider_zoom.Value = Environment.ZoomDefault;
        // Attached after the start value is assigned, so that assignment does not reach
        // change_zoom_view. The handler drops the new value, as view has the slider itself.
        view.slider_zoom.OnValueChanged.AddListener(_ => view.change_zoom_view());
        view.slider_color_bk = t.slider(sliders, 0.5f, "slider_color_bk", "view_opacity", "Opacity", 0, 255, true, out var opacity_value);
        view.txt_opacity_value = opacity_value;
        // The scale runs over 0 to 255 in whole steps. The default is set silently and the
        // listener comes after it, so the build does not call change_color_im_bk.
        view.slider_color_bk.SetValueWithoutNotify(Environment.OpacityDefault);
        view.slider_color_bk.OnValueChanged.AddListener(_ => view.change_color_im_bk());

        // The second page: the server's backgrounds.
        var list = panel.Add(new Panel("panel_list_background") { RaycastTarget = false }).Stretch(0, 92, 0, 0);
        view.panel_list_background = list;
        // L returns the label it was given when there is no lang_show, so caption is set in either
        // case.
        var caption = t.L(list.Add(new Label("txt_list_background", t.T("view_choose_bk", "Choose a background")) { FontSize = 36, Bold = true, Color = UiColors.TextSecondary, Wrap = false, RaycastTarget = false }), "view_choose_bk");
        caption.Anchor(0, 0, 1, 0).WithPivot(0, 0).Size(-120, 64).Pos(0, 0);
        caption.Alignment = TextAnchor.MiddleLeft;
        t.btn_close_list_background = Ui.IconButton("btn_close_list_background", list, Icons.close, view.hide_list_background);
        t.btn_close_list_background.At(1, 0).Pos(0, -12);
        // Scrolls sideways only, and starts 12 below the caption, which is 64 high.
        var scroll = list.Add(new ScrollView("scroll_list_background") { Vertical = false, Horizontal = true }).Stretch(0, 76, 0, 0);
        // FitContent makes the area as wide as its thumbnails, which gives the scroll view
        // something to scroll. Each thumbnail takes 164 + 16 = 180 of that width.
        var grid = new ListArea("area_list_background", ListLayout.Horizontal)
        {
            FitContent = true,
            Spacing = 16,
            ChildAlignment = TextAnchor.UpperLeft,
            ChildForceExpandWidth = false,
            RaycastTarget = false,
        };
        // The area is attached as Content and not with Add, which makes it the part that moves.
        scroll.Content = grid;
        view.area_list_background = grid;
        // Opens on the settings page: this one is switched off, the other left as created.
        list.SetActive(false);

        view.icon_list_background = Icons.Sprite(Icons.image);
        return t;
    }

    /// <summary>
    /// Reads the stored string each time it is called; the English text stands in when the key has
    /// none.
    /// </summary>
    private string T(string key, string english) => prefs.GetString(key, english);

    /// <summary>
    /// Without lang_show the label simply keeps the text it was built with; otherwise it is
    /// registered under its key. Callers can go on styling the result in both cases.
    /// </summary>
    private Label L(Label label, string key) => lang_show?.Follow(label, key) ?? label;

    /// <summary>
    /// Adds a fixed-height row with its caption on the left and returns the row itself, so the
    /// caller can add content beside the caption. The label gets 200 - 16 = 184 and may wrap within
    /// it.
    /// </summary>
    private Element labelled_row(ListArea rows, string name, string key, string english, float height)
    {
        var row = rows.Add(new Panel(name) { RaycastTarget = false });
        row.PreferredHeight = height;
        var label = L(row.Add(new Label("txt_" + name, T(key, english)) { FontSize = 36, Bold = true, Wrap = true, Color = UiColors.TextSecondary, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false }), key);
        label.Anchor(0, 0, 0, 1).WithPivot(0, 0.5f).Size(label_width - 16, 0).Pos(0, 0);
        return row;
    }

    /// <summary>
    /// Like the background page, a sideways scroll view with a growing list as its content. The
    /// list carries the plain name and the scroll view the prefixed one, so a lookup by name finds
    /// the part that holds the swatches.
    /// </summary>
    private ListArea swatch_list(Element row, string name)
    {
        var scroll = row.Add(new ScrollView("scroll_" + name) { Vertical = false, Horizontal = true }).Stretch(label_width, 0, 0, 0);
        var area = new ListArea(name, ListLayout.Horizontal)
        {
            FitContent = true,
            Spacing = 10,
            ChildAlignment = TextAnchor.MiddleLeft,
            ChildForceExpandWidth = false,
            RaycastTarget = false,
        };
        // Without this the area would belong to no parent, and swatches added to it would not be
        // shown.
        scroll.Content = area;
        return area;
    }

    /// <summary>A round swatch: the ring takes the row's colour (highlight when selected), the inside the colour or floor.</summary>
    private Element swatch_row()
    {
        // A radius of 999 is far above half the side, 42, which is meant to give a full circle at
        // this size.
        var b = new Button("item_bk") { CornerRadius = 999, Color = UiColors.Surface };
        b.SizeDelta = new Vector2(swatch, swatch);
        // SizeDelta alone would not do, as the list works from preferred sizes; both are kept
        // equal to swatch.
        b.PreferredWidth = swatch;
        b.PreferredHeight = swatch;
        var img = b.Add(new ImageView("img_bk") { CornerRadius = 999, RaycastTarget = false }).Stretch(7, 7, 7, 7);
        // The item receives its image in the initializer, so img_bk is set before the button can
        // be tapped.
        var item = b.AddComponent(new Item_bk(b, app) { img_bk = img });
        b.OnClick.AddListener(() =>
        {
            app.play_sound_click();
            item.sel_bk_color();
        });
        return b;
    }

    /// <summary>A thumbnail of a server background, tall like the window.</summary>
    private Element background_row()
    {
        var b = new Button("item_background") { CornerRadius = 24, Color = UiColors.Surface };
        // The size of 164 by 292 is close to 9:16, and has to be the same in the preferred sizes
        // below.
        b.SizeDelta = new Vector2(164, 292);
        b.PreferredWidth = 164;
        b.PreferredHeight = 292;
        // The icon is what shows while no thumbnail has been loaded into the image.
        var img = b.Add(new ImageView("img_bk") { CornerRadius = 20, RaycastTarget = false, Icon = Icons.image, Color = UiColors.TextSecondary }).Stretch(6, 6, 6, 6);
        var item = b.AddComponent(new Item_bk(b, app) { img_bk = img });
        b.OnClick.AddListener(() =>
        {
            app.play_sound_click();
            item.sel_bk_color();
        });
        return b;
    }

    /// <summary>
    /// Builds the button, its icon and its caption, and returns the button for the caller to keep.
    /// The primary flag decides two things that belong together: the fill, and white ink that can
    /// be read on it.
    /// </summary>
    private Button pill(Element row, string name, string key, string english, string icon, float x, bool primary, Action click)
    {
        var b = row.Add(new Button(name) { CornerRadius = 28, Color = primary ? app.color_select : UiColors.Surface });
        b.At(0, 0.5f).Size(pill_width, row_height).Pos(x, 0);
        var img = b.Add(new ImageView("icon") { Icon = icon, Color = primary ? Rgba.White : UiColors.Text, RaycastTarget = false });
        img.At(0, 0.5f).Size(36, 36).Pos(12, 0);
        // Text that is longer than the 232 - 54 - 6 = 172 available ends in an ellipsis, since
        // translations vary in length and a second line is not wanted.
        var label = L(b.Add(new Label("txt", T(key, english)) { FontSize = 26, Wrap = false, Overflow = TextOverflow.Ellipsis, Alignment = TextAnchor.MiddleLeft, Color = primary ? Rgba.White : UiColors.Text, RaycastTarget = false }), key);
        label.Stretch(54, 0, 6, 0);
        b.IconImage = img;
        b.Label = label;
        // The sound comes first, then the action passed in, so callers hand over the bare view
        // method.
        b.OnClick.AddListener(() =>
        {
            app.play_sound_click();
            click();
        });
        return b;
    }

    /// <summary>
    /// Returns the slider and gives the value label back through the out parameter, because the
    /// caller stores both in view. The listeners are attached by the caller too.
    /// </summary>
    private Slider slider(Element row, float from, string name, string key, string english, float min, float max, bool whole, out Label value)
    {
        var half = row.Add(new Panel(name + "_group") { RaycastTarget = false });
        // The anchors span half the row from the given start. The group is then cut by 16, and
        // with the pivot at its left edge the second group is moved right by the same 16, which
        // keeps it inside the row.
        half.AnchorMin = new Vector2(from, 0);
        half.AnchorMax = new Vector2(from + 0.5f, 1);
        half.SizeDelta = new Vector2(-16, 0);
        half.Pivot = new Vector2(0, 0.5f);
        half.AnchoredPosition = new Vector2(from == 0 ? 0 : 16, 0);
        var label = L(half.Add(new Label("txt_" + name, T(key, english)) { FontSize = 32, Bold = true, Wrap = false, Overflow = TextOverflow.Ellipsis, Color = UiColors.TextSecondary, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false }), key);
        label.Anchor(0, 0, 0, 1).WithPivot(0, 0.5f).Size(172, 0).Pos(0, 0);
        var s = Ui.Slider(name, half, min, max, whole);
        // 172 is the caption's width, and 76 is the value's 68 plus a gap of 8. The caption's
        // width appears three times here and has to change in step.
        s.Anchor(0, 0.5f, 1, 0.5f).WithPivot(0, 0.5f).Size(-172 - 76, 64).Pos(172, 0);
        s.Color = app.color_select;
        app.img_change_color.Add(s);
        // Created with no text; the number is not written during the build.
        value = half.Add(new Label("txt_" + name + "_value", "") { FontSize = 34, Wrap = false, Color = UiColors.Text, Alignment = TextAnchor.MiddleRight, RaycastTarget = false });
        value.Anchor(1, 0, 1, 1).WithPivot(1, 0.5f).Size(68, 0).Pos(0, 0);
        return s;
    }
}
