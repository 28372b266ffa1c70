using Companion.Camera;
using Companion.Platform;

namespace Companion.Framework;

// The camera's entry points, and the overlay's grid box, which is the camera's grid panel.
public partial class Zorvik
{
    /// <summary>The camera component on this object.</summary>
    public Zorvik_camera camera_photo = null!;

    /// <summary>Opens the camera; a photo taken goes to <paramref name="done_camera"/> (none for the chat's camera effect).</summary>
    public void show_camera(Action<Picture>? done_camera)
    {
        show(overlay);
        camera_photo.show_camera(done_camera);
    }

    /// <summary>
    /// Opens the photo library; the photo chosen goes to <paramref name="done_select_camera"/>. With
    /// <paramref name="from_file"/>, the grid also offers a picture file from this computer.
    /// </summary>
    public void show_list_photo_camera(Action<Picture>? done_select_camera, Action? from_file = null)
    {
        show(overlay);
        set_grid_icon(Platform.Ui.Icons.Sprite(Platform.Ui.Icons.image));
        camera_photo.show_list_img(done_select_camera, from_file);
    }

    /// <summary>A form or list box is open under the camera and its grid: closing them goes back to it.</summary>
    public bool form_under_camera() => showing(panel_account_login) || showing(panel_account_lost_password) || showing(panel_box);

    public void hide_camera()
    {
        if (form_under_camera()) camera_photo.close();
        else close();
    }

    partial void camera_select_photo(Picture photo) => camera_photo.select_photo_libary(photo);

    partial void camera_open_photo(int index, bool view) => camera_photo.open_photo_libary(index, view);

    partial void camera_delete_photo(int index) => camera_photo.delete_img_libary(index);

    partial void camera_view_photo(Picture photo, int index) => camera_photo.view_photo_libary(photo, index);

    partial void clear_grid_area()
    {
        clear_contain(camera_photo.area_body_grid);
    }

    partial void show_grid_panel()
    {
        camera_photo.panel_box_grid.SetActive(true);
        camera_photo.panel_box_grid.SetAsLastSibling();
    }

    partial void set_grid_icon(Picture? icon)
    {
        camera_photo.img_icon_box_grid.Sprite = icon;
    }

    partial void hide_camera_img_list() => camera_photo.hide_list_img();

    // A framework without its camera (a test of the overlay alone) has nothing to close.
    partial void close_camera() => camera_photo.close();
}
