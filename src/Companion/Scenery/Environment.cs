using System.Globalization;
using System.Numerics;
using Companion.Character;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;
using Material = Companion.Character.Material;

namespace Companion.Scenery;

/// <summary>
/// Dresses the scene the character stands in: the colour behind it, the floor under it, an
/// optional full-screen background picture with its opacity, and the camera's zoom. Its lists live
/// in the Scene tab; the App reaches it as <c>view</c>, the window draws its <see cref="cam"/>.
/// </summary>
public sealed partial class Environment : Component
{
    /// <summary>
    /// The range of the camera's vertical field of view in degrees, as "bk_zoom_view" stores it. The
    /// zoom slider runs over the same numbers the other way round, so that right is closer.
    /// </summary>
    public const float ZoomMin = 4;
    public const float ZoomMax = 8;
    public const float ZoomDefault = 5;
    public const float OpacityDefault = 150;

    /// <summary>The stored background picture, as PNG.</summary>
    public const string BackgroundFile = "background";

    /// <summary>A chosen picture file larger than this is refused before it is read.</summary>
    public const long MaxPictureBytes = 40L << 20;

    public Size_Character size_character = Size_Character.small;

    /// <summary>The scene camera with its clear colour, floor and background picture.</summary>
    public Stage cam = new();

    public List<Rgba> bk_color = SceneLook.Colors.ToList();
    public List<Picture> bk_floor = SceneLook.Floors();

    /// <summary>The floor's first material; its main texture is replaced.</summary>
    public Material mesh_floor => cam.floor_material;

    /// <summary>Row of the colour and floor lists.</summary>
    public RowTemplate bk_row_template = new("item_bk", () => new Button("item_bk"));

    public ListArea body_all_bk_color = new("body_all_bk_color", ListLayout.Horizontal);
    public ListArea body_all_bk_floor = new("body_all_bk_floor", ListLayout.Horizontal);
    public Slider slider_zoom = new("slider_zoom") { MinValue = ZoomMin, MaxValue = ZoomMax, Value = SliderOf(ZoomDefault) };
    public int sel_index_bk_color;
    public int sel_index_bk_floor;

    /// <summary>Icon of the background list; the thumbnail shows it when there is no background.</summary>
    public Picture icon_list_background = Icons.Sprite(Icons.image);

    /// <summary>The full-screen background picture: the window draws it behind the floor and the character.</summary>
    public ImageView img_background_app => cam.background;

    public ImageView img_background_app_thumb = new("img_background_app_thumb");

    /// <summary>Row of the background picture grid.</summary>
    public RowTemplate background_row_template = new("item_background", () => new Button("item_background"));

    public Slider slider_color_bk = new("slider_color_bk") { MinValue = 0, MaxValue = 255, WholeNumbers = true, Value = OpacityDefault };
    public Button btn_delete_bk = new("btn_delete_bk");

    /// <summary>The values beside the sliders.</summary>
    public Label txt_zoom_value = new("txt_zoom_value");
    public Label txt_opacity_value = new("txt_opacity_value");

    /// <summary>The grid of the server's backgrounds, and the page of the tab that holds it.</summary>
    public ListArea area_list_background = new("area_list_background", ListLayout.Grid);
    public Element panel_list_background = new Panel("panel_list_background");

    /// <summary>The page with the colours, floors, picture and sliders.</summary>
    public Element panel_view_settings = new Panel("panel_view_settings");

    /// <summary>A background picture is kept no larger than this: it covers a window of this size (canvas units).</summary>
    public Vector2 max_background_size = new(1080, 1920);

    /// <summary>A plain white picture that a colour row's image tints.</summary>
    private static readonly Picture Swatch = white();

    private static Picture white()
    {
        var p = new Picture(4, 4) { name = "swatch" };
        p.Fill(Rgba.White);
        return p;
    }

    /// <summary>The row items of the colour, floor and background lists, in order.</summary>
    public List<Item_bk> items_color { get; } = new();
    public List<Item_bk> items_floor { get; } = new();
    public List<Item_bk> items_background { get; } = new();

    private IPreferences Prefs => services.Preferences;

    /// <summary>The app shell: its highlight colour, its tabs, the framework.</summary>
    public App app = null!;

    private Zorvik zorvik => app.zorvik;

    public override void Start()
    {
        sel_index_bk_color = within(Prefs.GetInt("bk_color", 0), bk_color.Count);
        sel_index_bk_floor = within(Prefs.GetInt("bk_floor", 0), bk_floor.Count);
        sel_bk_color(sel_index_bk_color);
        sel_bk_floor(sel_index_bk_floor);
        if (size_character == Size_Character.large)
        {
            cam.camera_position = Stage.LargeCamera;
        }
        else
        {
            cam.camera_position = Stage.SmallCamera;
            cam.field_of_view = clamp_zoom(Prefs.GetFloat("bk_zoom_view", ZoomDefault));
        }
        slider_zoom.SetValueWithoutNotify(SliderOf(cam.field_of_view));
        show_values();
        load_file_background();
    }

    // ---- colours and floors

    public void select_bk_color(int index)
    {
        if (index < 0 || index >= bk_color.Count) return;
        sel_bk_color(index);
        Prefs.SetInt("bk_color", index);
        sel_index_bk_color = index;
        load_bk_color_and_floor();
    }

    public void select_floor(int index)
    {
        if (index < 0 || index >= bk_floor.Count) return;
        sel_bk_floor(index);
        Prefs.SetInt("bk_floor", index);
        sel_index_bk_floor = index;
        load_bk_color_and_floor();
    }

    /// <summary>Applies a colour without storing it.</summary>
    public void sel_bk_color(int index)
    {
        if (index >= 0 && index < bk_color.Count) cam.clear_color = bk_color[index];
    }

    /// <summary>Applies a floor without storing it.</summary>
    public void sel_bk_floor(int index)
    {
        if (index >= 0 && index < bk_floor.Count) mesh_floor.mainTexture = bk_floor[index];
    }

    /// <summary>Builds the two lists the first time; after that only moves their highlights.</summary>
    public void load_bk_color_and_floor()
    {
        if (items_color.Count > 1)
        {
            paint(items_color, sel_index_bk_color);
            paint(items_floor, sel_index_bk_floor);
            return;
        }
        Ui.clear_contain(body_all_bk_color);
        items_color.Clear();
        for (int i = 0; i < bk_color.Count; i++)
        {
            var item = add_row(body_all_bk_color, bk_row_template, Item_bk.TypeColor, i);
            item.img_bk!.Sprite = Swatch;
            item.img_bk!.Color = bk_color[i];
            items_color.Add(item);
        }
        Ui.clear_contain(body_all_bk_floor);
        items_floor.Clear();
        for (int i = 0; i < bk_floor.Count; i++)
        {
            var item = add_row(body_all_bk_floor, bk_row_template, Item_bk.TypeFloor, i);
            item.img_bk!.Sprite = bk_floor[i];
            item.img_bk!.Color = Rgba.White;
            items_floor.Add(item);
        }
        paint(items_color, sel_index_bk_color);
        paint(items_floor, sel_index_bk_floor);
    }

    private Item_bk add_row(ListArea area, RowTemplate template, int type, int index)
    {
        var row = Ui.Instantiate(template, area);
        row.Name = template.Name + "_" + index;
        var item = row.GetComponent<Item_bk>() ?? row.AddComponent(new Item_bk(row, app));
        item.img_bk ??= row.FindChild<ImageView>() ?? row.Add(new ImageView("img_bk"));
        item.type = type;
        item.index = index;
        item.environment = this;
        return item;
    }

    /// <summary>Row i takes the highlight colour when it is the selected one, else the normal colour.</summary>
    private void paint(List<Item_bk> items, int selected)
    {
        var select = app.color_select;
        var normal = app.color_nomal;
        foreach (var item in items)
        {
            item.row.Color = item.index == selected ? select : normal;
        }
    }

    // ---- zoom and opacity

    /// <summary>The zoom slider's position for a field of view: the narrowest view is at the right.</summary>
    public static float SliderOf(float field_of_view) => ZoomMin + ZoomMax - field_of_view;

    /// <summary>The field of view a zoom slider position stands for.</summary>
    public static float FieldOfViewAt(float slider) => ZoomMin + ZoomMax - slider;

    /// <summary>How much larger the scene looks than at the default view: 1 at 5°, above 1 closer.</summary>
    public static float Magnification(float field_of_view) =>
        MathF.Tan(ZoomDefault * MathF.PI / 360) / MathF.Tan(field_of_view * MathF.PI / 360);

    public void change_zoom_view()
    {
        float zoom = clamp_zoom(FieldOfViewAt(slider_zoom.Value));
        cam.field_of_view = zoom;
        Prefs.SetFloat("bk_zoom_view", zoom);
        show_values();
    }

    /// <summary>Zooms as the slider does: the wheel over the scene widens the view by <paramref name="degrees"/> (less is closer).</summary>
    public void zoom_by(float degrees)
    {
        if (size_character == Size_Character.large) return;
        slider_zoom.Value = SliderOf(clamp_zoom(cam.field_of_view + degrees));
    }

    public void change_color_im_bk()
    {
        float alpha = Math.Clamp(MathF.Round(slider_color_bk.Value), 0, 255);
        img_background_app.Color = new Rgba(225, 225, 225, (byte)alpha);
        Prefs.SetFloat("color_opacity_bk", alpha);
        show_values();
    }

    private void show_values()
    {
        // A magnification reads the way the slider goes: right, closer, a larger number.
        txt_zoom_value.Text = Magnification(cam.field_of_view).ToString("0.0#", CultureInfo.InvariantCulture) + "×";
        txt_opacity_value.Text = Math.Round(slider_color_bk.Value).ToString(CultureInfo.InvariantCulture);
    }

    private static float clamp_zoom(float zoom) => float.IsFinite(zoom) ? Math.Clamp(zoom, ZoomMin, ZoomMax) : ZoomDefault;

    private static int within(int index, int count) => index >= 0 && index < count ? index : 0;
}
