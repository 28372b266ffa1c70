using Companion.Camera;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Scenes;

/// <summary>
/// The camera's panels on the framework overlay: the full-screen camera and photo view with its
/// shutter row, the editor's tool bar and value card, and the photo grid card.
/// </summary>
public sealed class CameraScreen
{
    private CameraScreen(Panel camera, ListArea tools, Panel grid)
    {
        this.camera = camera;
        this.tools = tools;
        this.grid = grid;
    }

    /// <summary>The full-screen camera and photo view.</summary>
    public Panel camera { get; }

    /// <summary>The editor's tool bar in the photo view.</summary>
    public ListArea tools { get; }

    /// <summary>The dimmed layer of the photo grid.</summary>
    public Panel grid { get; }

    private static readonly (string Icon, string Key, string Text)[] Tools =
    [
        (Icons.sun, "photo_tool_bright", "Light"),
        (Icons.palette, "photo_tool_color", "Colour"),
        (Icons.heart, "photo_tool_red", "Red"),
        (Icons.heart, "photo_tool_green", "Green"),
        (Icons.heart, "photo_tool_blue", "Blue"),
    ];

    private static readonly Rgba[] ToolColors = [UiColors.Text, UiColors.Text, Rgba.Hex("#E5484D"), Rgba.Hex("#30A46C"), Rgba.Hex("#3E63DD")];

    public static CameraScreen Build(Zorvik_camera c, Zorvik z, Element overlay, IPreferences prefs)
    {
        string T(string key, string text) => prefs.GetString(key, text);
        // Built before a first start's language is chosen: the labels follow a change of language.
        Label L(Label label, string key) => z.emp_show_lang.Follow(label, key) ?? label;

        // ---- the camera and photo view
        var panel = Ui.Panel("panel_camera", overlay, Rgba.Hex("#12151C")).Stretch();
        panel.BlocksWhenClear = true;
        c.panel_camera = panel;
        c._rawImage_photo = Ui.Image("_rawImage_photo", panel).Stretch(0, 140, 0, 360);
        c._rawImage_photo.PreserveAspect = true;
        c._rawImage_photo.RaycastTarget = false;
        c.txt_no_camera = Ui.Label("txt_no_camera", panel, "", 44, Rgba.White).Align(TextAnchor.MiddleCenter).Stretch(80, 700, 80, 900);
        c.txt_no_camera.Wrap = true;
        c.panel_flash = Ui.Panel("panel_flash", panel, Rgba.White).Stretch().Active(false);
        c.panel_flash.RaycastTarget = false;

        var top = Ui.Panel("camera_top", panel).Top(120, 16, 24);
        var title = L(Ui.Label("txt_camera_title", top, T("camera", "Camera"), 48, Rgba.White), "camera").Align(TextAnchor.MiddleCenter).Stretch(120, 0, 120, 0);
        title.Bold = true;
        c.txt_camera_title = title;
        Ui.IconButton("btn_close_camera", top, Icons.close, z.hide_camera).At(1, 0.5f);

        // Shutter row: library, shutter, front/back, turn.
        var row = Ui.Panel("panel_camera_buttons", panel).Bottom(220, 48, 48);
        c.panel_camera_buttons = row;
        c.btn_photo_libary = Round(row, "btn_photo_libary", Icons.image, 120, c.show_list_photo_in_camera).CenterAt(0.12f, 0.5f);
        var shutter = c.btn_take_photo = Round(row, "btn_take_photo", Icons.camera, 190, c.take_photo_camera).CenterAt(0.5f, 0.5f);
        shutter.Color = UiColors.Highlight;
        shutter.BorderColor = Rgba.White;
        shutter.BorderWidth = 8;
        if (shutter.IconImage != null) shutter.IconImage.Color = Rgba.White;
        c.btn_front_back = Round(row, "btn_rotate_camera_photo", Icons.refresh, 120, c.btn_rotate_camera_photo).CenterAt(0.76f, 0.5f);
        c.btn_turn = Round(row, "btn_rotation_camera_photo", Icons.repeat, 120, c.btn_rotation_camera_photo).CenterAt(0.92f, 0.5f);

        // ---- the editor: five tools, then the chosen one's value with cancel and save
        var tools = Ui.List("panel_edit_photo_tool", panel, ListLayout.Horizontal, 16).Bottom(200, 40, 32);
        tools.ChildAlignment = TextAnchor.MiddleCenter;
        tools.ChildForceExpandWidth = false;
        c.panel_edit_photo_tool = tools;
        for (int i = 0; i < Tools.Length; i++)
        {
            int tool = i;
            var b = new Button("btn_tool_" + i) { Color = UiColors.Card, CornerRadius = 28 };
            tools.Add(b);
            b.RowWidth(188).RowHeight(180);
            var icon = Ui.Icon("icon", b, Tools[i].Icon, ToolColors[i]).CenterAt(0.5f, 0.3f).Size(60, 60);
            icon.RaycastTarget = false;
            c.icon_func_photo_tool[i] = Icons.Sprite(Tools[i].Icon);
            // Room for two lines: some languages name a tool in two words ("Xanh dương").
            var label = L(Ui.Label("txt", b, T(Tools[i].Key, Tools[i].Text), 30), Tools[i].Key).Align(TextAnchor.MiddleCenter).Bottom(80, 10, 6);
            label.Wrap = true;
            label.LineSpacing = 0.9f;
            label.RaycastTarget = false;
            b.OnClick.AddListener(() => c.btn_sel_tool_photo(tool));
        }

        var val = Ui.Card("panel_edit_photo_tool_val", panel).Bottom(200, 260, 32);
        c.panel_edit_photo_tool_val = val;
        c.img_icon_tool_photo = Ui.Image("img_icon_tool_photo", val).At(0, 0.5f).Pos(32, 0).Size(72, 72);
        c.img_icon_tool_photo.Color = UiColors.Text;
        c.slider_edit_photo = Ui.Slider("slider_edit_photo", val, 30, 60, wholeNumbers: true).Stretch(136, 72, 320, 72);
        c.slider_edit_photo.Value = Zorvik_camera.ToolSlider(0).Start;
        c.slider_edit_photo.Color = UiColors.Highlight;
        c.slider_edit_photo.OnValueChanged.AddListener(_ => c.change_val_tool_edit());
        Round(val, "btn_cancel_tool_photo", Icons.close, 112, c.btn_cancel_tool_photo).CenterAt(1, 0.5f).Pos(-200, 0);
        var save = Round(val, "btn_save_tool_photo", Icons.check, 112, c.btn_save_tool_photo).CenterAt(1, 0.5f).Pos(-72, 0);
        save.Color = UiColors.Highlight;
        if (save.IconImage != null) save.IconImage.Color = Rgba.White;

        // ---- the photo grid (also the framework's grid box)
        var dim = Ui.Panel("panel_box_grid", overlay, UiColors.Dim).Stretch();
        dim.BlocksWhenClear = true;
        c.panel_box_grid = dim;
        var card = Ui.Card("grid_card", dim).Stretch(48, 200, 48, 200);
        // Opaque: over the avatar form, the form's text would show through the photos.
        card.Color = Rgba.White;
        var header = Ui.Panel("grid_header", card).Top(112, 24, 32);
        c.img_icon_box_grid = Ui.Image("img_icon_box_grid", header, Icons.Sprite(Icons.image)).At(0, 0.5f).Size(72, 72);
        c.img_icon_box_grid.Color = UiColors.Highlight;
        var gridTitle = L(Ui.Label("txt_grid_title", header, T("photo_libary", "Photos"), 56), "photo_libary").Align(TextAnchor.MiddleLeft).Stretch(96, 0, 240, 0);
        gridTitle.Bold = true;
        var close = Ui.IconButton("btn_close_grid", header, Icons.close, z.hide_grid_box).At(1, 0.5f);
        // A picture file instead of a library photo, for a caller that takes one (the avatar).
        c.btn_grid_file = Ui.IconButton("btn_grid_file", header, Icons.upload, c.btn_choose_file).At(1, 0.5f).Pos(-close.SizeDelta.X - 16, 0).Active(false);
        var empty = Ui.Label("txt_grid_empty", card, "", 40, UiColors.TextSecondary).Align(TextAnchor.MiddleCenter).Stretch(48, 300, 48, 300).Active(false);
        empty.Wrap = true;
        var frame = Ui.Panel("grid_frame", card).Stretch(24, 160, 24, 24);
        var scroll = Ui.Scroll("scroll_grid", frame, out var area, ListLayout.Grid, 20);
        scroll.ClipChildren = true;
        area.CellSize = new System.Numerics.Vector2(300, 380);
        area.ConstraintCount = 3;
        area.Name = "area_body_grid";
        c.area_body_grid = area;
        c.item_photo = new RowTemplate("item_photo", () => PhotoCell(z));
        return new CameraScreen(panel, tools, dim);
    }

    /// <summary>One photo: its picture (a tap chooses it), the date, and view and delete buttons.</summary>
    private static Element PhotoCell(Zorvik z)
    {
        var cell = new Button("item_photo") { Color = UiColors.Field, CornerRadius = 28 };
        var item = new Zorvik_item_app(z, cell) { row_background = cell };
        var img = Ui.Image("img_icon", cell).Stretch(12, 12, 12, 176);
        img.PreserveAspect = true;
        img.CornerRadius = 20;
        img.RaycastTarget = false;
        item.img_icon = img;
        // The date and the time of day, on two lines if the cell is too narrow for one.
        var name = Ui.Label("txt_name", cell, "", 26, UiColors.TextSecondary).Align(TextAnchor.MiddleCenter).Bottom(72, 94, 8);
        name.Wrap = true;
        name.Overflow = TextOverflow.Ellipsis;
        name.RaycastTarget = false;
        item.txt_name = name;
        Ui.IconButton("btn_view", cell, Icons.edit, item.view_img).At(0, 1).Pos(12, -8).Size(88, 88);
        item.btn_delete = Ui.IconButton("btn_delete", cell, Icons.trash, item.delete).At(1, 1).Pos(-12, -8).Size(88, 88);
        cell.OnClick.AddListener(item.click);
        return cell;
    }

    private static Button Round(Element parent, string name, string icon, float size, Action onClick)
    {
        var b = Ui.IconButton(name, parent, icon, onClick).Size(size, size);
        b.CornerRadius = 999;
        b.Color = Rgba.White.WithAlpha(0.92f);
        return b;
    }
}
