using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

// What the overlay asks of the camera component: its grid panel, its image list and the photo
// rows. The camera's own part of the class implements these; until it does they do nothing.
public partial class Zorvik
{
    internal void select_photo_libary(Picture photo) => camera_select_photo(photo);

    internal void delete_img_libary(int index) => camera_delete_photo(index);

    internal void view_photo_libary(Picture photo, int index) => camera_view_photo(photo, index);

    internal void open_photo_libary(int index, bool view) => camera_open_photo(index, view);

    partial void camera_open_photo(int index, bool view);

    partial void camera_select_photo(Picture photo);

    partial void camera_delete_photo(int index);

    partial void camera_view_photo(Picture photo, int index);

    partial void clear_grid_area();

    partial void show_grid_panel();

    partial void set_grid_icon(Picture? icon);

    partial void hide_camera_img_list();

    partial void close_camera();
}
