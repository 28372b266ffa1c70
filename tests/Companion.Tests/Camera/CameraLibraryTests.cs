/*
 * Runs the whole app on a test rig with three fake cameras and follows a photo from the shot,
 * through its numbered storage slot, to the editor. xUnit builds the class anew for every test
 * case, so photos, preferences and cameras do not carry over from one to the next. A test acts
 * inside the app's loop, through rig.Loop.Do or the driver's taps and drags, and then reads
 * widgets, preferences and files. The editor tests shoot once first, so that slot 0 exists before
 * a picture is opened as slot 0. The tests without a camera build a second rig of their own.
 */
using Companion.Camera;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Camera;

/// <summary>The camera panel, the photo library's slots and the editor's save and cancel, in the app.</summary>
public class CameraLibraryTests
{
    /// <summary>
    /// Kept in a field because tests change it after the app has started: MakeFrame swaps the
    /// picture a camera delivers, and Playing = false stops the camera.
    /// </summary>
    private readonly FakeCameras cameras = new();
    private readonly AppRig rig;
    private readonly Zorvik_camera cam;

    /// <summary>
    /// The cameras are listed before the app starts. Two of them face front, so a test can tell
    /// "the last front camera" from "the first". The panel is taken from the scene only after the
    /// app has started and run for a while.
    /// </summary>
    public CameraLibraryTests()
    {
        cameras.Devices.Add(new CameraInfo("back", false));
        cameras.Devices.Add(new CameraInfo("front", true));
        cameras.Devices.Add(new CameraInfo("front wide", true));
        rig = new AppRig(new() { Cameras = cameras }).Start();
        rig.Loop.Step(0.5, 30);
        cam = rig.World.zorvik.camera_photo;
    }

    /// <summary>
    /// Needs the camera panel open. The shot is taken inside the loop, and the loop then steps on
    /// before the caller looks at the slot, its file and its preferences.
    /// </summary>
    private void Shoot()
    {
        rig.Loop.Do(cam.take_photo_camera);
        rig.Loop.Step(1.0 / 60, 2);
    }

    /// <summary>
    /// Started lists the cameras in the order they were started, so comparing the whole list also
    /// proves that nothing else was started in between. The library button is checked first, while
    /// no photo has been taken.
    /// </summary>
    [Fact]
    public void The_front_camera_opens_first_and_front_back_switches_to_the_back_one()
    {
        Assert.False(cam.btn_photo_libary.ActiveSelf);
        rig.Loop.Do(() => rig.World.zorvik.show_camera(null));
        Assert.Equal(["front wide"], cameras.Started); // the last front-facing one
        Assert.True(cam.panel_camera.ActiveInHierarchy);
        rig.Loop.Do(cam.btn_rotate_camera_photo);
        Assert.Equal(["front wide", "back"], cameras.Started);
    }

    /// <summary>
    /// leng_img_photo counts the slots handed out, not the photos left. Three shots fill slots 0, 1
    /// and 2; deleting slot 1 leaves the count at 3, so the next shot goes to slot 3 and the count
    /// becomes 4. Reusing a slot would put a new photo under an old one's number.
    /// </summary>
    [Fact]
    public void Photos_go_to_growing_slots_and_a_deleted_slot_is_skipped_and_never_reused()
    {
        Picture? received = null;
        rig.Loop.Do(() => rig.World.zorvik.show_camera(p => received = p));
        Shoot();
        Assert.NotNull(received);
        Assert.Equal(1, rig.Prefs.GetInt("leng_img_photo"));
        Assert.True(rig.Services.Files.Exists("img_photo_0"));
        Assert.NotEqual("", rig.Prefs.GetString("name_photo_0"));
        Assert.True(cam.btn_photo_libary.ActiveInHierarchy);

        Shoot();
        Shoot();
        rig.Loop.Do(cam.show_list_photo_in_camera);
        Assert.Equal(3, cam.area_body_grid.ChildCount);
        // Deleted while the grid is open: the tiles left must keep their slot numbers, 0 and 2,
        // and not be renumbered by position, since the number is what finds the photo's file.
        rig.Loop.Do(() => cam.delete_img_libary(1));
        rig.Loop.Step(1.0 / 60);
        var slots = cam.area_body_grid.Children.Select(r => r.GetComponent<Companion.Framework.Zorvik_item_app>()!.index).ToList();
        Assert.Equal([0, 2], slots);
        Assert.False(rig.Services.Files.Exists("img_photo_1"));

        rig.Loop.Do(cam.hide_list_img);
        Shoot();
        Assert.True(rig.Services.Files.Exists("img_photo_3"));
        Assert.Equal(4, rig.Prefs.GetInt("leng_img_photo"));
    }

    [Fact]
    public void The_turn_goes_counter_clockwise_on_screen_in_the_preview_and_the_photo_and_turns_back()
    {
        // A square frame with a red block at the top middle: turned to the left it is at the left middle.
        var red = new Rgba(255, 0, 0);
        // Set before the camera opens, so the preview shows this picture from its first frame.
        cameras.MakeFrame = () =>
        {
            var p = new Picture(9, 9);
            p.Fill(new Rgba(0, 0, 255));
            // i % 3 runs over the columns 3 to 5 and i / 3 over the rows 0 to 2, so i = 5 gives
            // (5, 1). The block's centre is (4, 1); a quarter turn to the left takes (x, y) to (y,
            // 8 - x), here (1, 4), while a turn to the right would give (7, 4).
            for (int i = 0; i < 9; i++) p.SetPixel(3 + i % 3, i / 3, red);
            return p;
        };
        Picture? received = null;
        rig.Loop.Do(() => rig.World.zorvik.show_camera(p => received = p));
        rig.Driver.Tap("btn_rotation_camera_photo");
        Assert.True(cam.isCameraRotation);
        Assert.Equal(red, cam._rawImage_photo.Sprite!.GetPixel(1, 4));
        Assert.NotEqual(red, cam._rawImage_photo.Sprite.GetPixel(7, 4));
        Shoot();
        // The photo handed to the receiver must be turned as the preview was, and the old place of
        // the block must be blue again.
        Assert.Equal(red, received!.GetPixel(1, 4));
        Assert.Equal(new Rgba(0, 0, 255), received.GetPixel(4, 1));

        rig.Driver.Tap("btn_rotation_camera_photo");
        Assert.False(cam.isCameraRotation);
        Assert.Equal(red, cam._rawImage_photo.Sprite.GetPixel(4, 1));
    }

    /// <summary>
    /// Follows which picture a tool starts from. Cancel drops the tool's result and shows the grey
    /// 128 again; Save makes the result, 179, the new tex_original_photo, which later tools work
    /// from.
    /// </summary>
    [Fact]
    public void Cancel_restores_the_photo_and_save_makes_the_next_tool_start_from_the_result()
    {
        rig.Loop.Do(() => rig.World.zorvik.show_camera(null));
        Shoot();
        // One flat grey, so a single pixel tells what a tool did to the picture.
        var photo = new Picture(2, 1);
        photo.Fill(new Rgba(128, 128, 128));
        rig.Loop.Do(() => cam.view_photo_libary(photo, 0));
        Assert.True(cam.panel_edit_photo_tool.ActiveInHierarchy);
        Assert.False(cam.panel_edit_photo_tool_val.ActiveSelf);

        rig.Loop.Do(() => cam.btn_sel_tool_photo(0));
        Assert.Equal((30f, 60f, 50f), (cam.slider_edit_photo.MinValue, cam.slider_edit_photo.MaxValue, cam.slider_edit_photo.Value));
        rig.Loop.Do(() => cam.slider_edit_photo.Value = 60);
        Assert.Equal(179, cam._rawImage_photo.Sprite!.GetPixel(0, 0).R);
        rig.Loop.Do(cam.btn_cancel_tool_photo);
        Assert.Equal(128, cam._rawImage_photo.Sprite.GetPixel(0, 0).R);

        rig.Loop.Do(() => cam.btn_sel_tool_photo(0));
        rig.Loop.Do(() => cam.slider_edit_photo.Value = 60);
        rig.Loop.Do(cam.btn_save_tool_photo);
        Assert.False(cam.panel_edit_photo_tool_val.ActiveSelf);
        Assert.Equal(179, cam.tex_original_photo!.GetPixel(0, 0).R);
        rig.Loop.Step(0.5, 30);
        Assert.Same(cam.tex_original_photo, cam._rawImage_photo.Sprite); // the saved photo stays in view
        // The slot the photo was opened from is overwritten with the encoded result; the shot that
        // filled it is gone.
        Assert.Equal(rig.Services.Images.EncodePng(cam.tex_original_photo), rig.Services.Files.Load("img_photo_0"));

        rig.Loop.Do(() => cam.btn_sel_tool_photo(1));
        Assert.Equal((0f, 1f, 0f), (cam.slider_edit_photo.MinValue, cam.slider_edit_photo.MaxValue, cam.slider_edit_photo.Value));
        // Moved away and back to 0, the slider gives 179 again. A tool that worked on its own last
        // output would keep some of the 0.5 step.
        rig.Loop.Do(() => cam.slider_edit_photo.Value = 0.5f);
        rig.Loop.Do(() => cam.slider_edit_photo.Value = 0);
        Assert.Equal(179, cam._rawImage_photo.Sprite.GetPixel(0, 0).R); // from the saved result
    }

    /// <summary>
    /// The brightness range, 30 to 60, must not stay on the slider when a tint is picked straight
    /// after it without Cancel or Save.
    /// </summary>
    [Fact]
    public void A_tint_chosen_after_the_brightness_tool_runs_from_0_to_1_and_every_tint_starts_at_0()
    {
        rig.Loop.Do(() => rig.World.zorvik.show_camera(null));
        Shoot();
        var photo = new Picture(3, 1);
        photo.Fill(new Rgba(0, 0, 0));
        rig.Loop.Do(() => cam.view_photo_libary(photo, 0));
        var ui = rig.Driver;

        ui.Tap("panel_edit_photo_tool/btn_tool_0");
        ui.Tap("panel_edit_photo_tool/btn_tool_2");
        Assert.Equal((0f, 1f, 0f, false), (cam.slider_edit_photo.MinValue, cam.slider_edit_photo.MaxValue, cam.slider_edit_photo.Value, cam.slider_edit_photo.WholeNumbers));
        Assert.Equal(new Rgba(0, 0, 0), cam._rawImage_photo.Sprite!.GetPixel(0, 0));
        // Half of 255 is 127.5, which comes out as 128. The neighbouring pixel stays black, so
        // this tint does not colour all pixels alike.
        ui.Drag("panel_edit_photo_tool_val/slider_edit_photo", 0.5f);
        var half = cam._rawImage_photo.Sprite!;
        Assert.Equal(128, half.GetPixel(0, 0).R); // black half way to red: (0.5, 0, 0)
        Assert.Equal(new Rgba(0, 0, 0), half.GetPixel(1, 0));
        ui.Drag("panel_edit_photo_tool_val/slider_edit_photo", 1f);
        Assert.Equal(new Rgba(255, 0, 0), cam._rawImage_photo.Sprite.GetPixel(0, 0));

        ui.Tap("btn_cancel_tool_photo");
        ui.Tap("panel_edit_photo_tool/btn_tool_1");
        ui.Drag("panel_edit_photo_tool_val/slider_edit_photo", 0.25f);
        // Picked while tool 1 still stands at 0.25: the slider goes back to 0 and the unsaved tint
        // disappears from the picture. At 0.25 the green is then 0.25 x 255 = 63.75, shown as 64.
        ui.Tap("panel_edit_photo_tool/btn_tool_3");
        Assert.Equal(0f, cam.slider_edit_photo.Value);
        Assert.Equal(new Rgba(0, 0, 0), cam._rawImage_photo.Sprite.GetPixel(0, 0));
        ui.Drag("panel_edit_photo_tool_val/slider_edit_photo", 0.25f);
        Assert.Equal(64, cam._rawImage_photo.Sprite.GetPixel(0, 0).G);
    }

    /// <summary>A photo of many colours, some half transparent, so any change by a tool shows.</summary>
    private static Picture ManyColours()
    {
        var p = new Picture(16, 16);
        // The casts keep only the low byte, which scatters the colours: i = 7 gives red 259 - 256
        // = 3, green 650 - 512 = 138 and blue 248. Every fifth pixel, from i = 0 on, has alpha
        // 128.
        for (int i = 0; i < 256; i++) p.SetPixel(i % 16, i / 16, new Rgba((byte)(i * 37), (byte)(i * 91 + 13), (byte)(255 - i), (byte)(i % 5 == 0 ? 128 : 255)));
        return p;
    }

    /// <summary>
    /// The start value is read from the slider because it differs between tools: 50 for brightness,
    /// 0 for the tints.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_tool_at_its_start_value_leaves_the_photo_as_it_is(int tool)
    {
        rig.Loop.Do(() => rig.World.zorvik.show_camera(null));
        Shoot();
        var photo = ManyColours();
        rig.Loop.Do(() => cam.view_photo_libary(photo, 0));
        // Another tool moved first: its value must not carry over.
        rig.Driver.Tap("panel_edit_photo_tool/btn_tool_" + (tool == 1 ? 2 : 1));
        rig.Driver.Drag("panel_edit_photo_tool_val/slider_edit_photo", 0.8f);
        rig.Driver.Tap("btn_cancel_tool_photo");

        rig.Driver.Tap("panel_edit_photo_tool/btn_tool_" + tool);
        Assert.Equal(photo.Pixels, cam._rawImage_photo.Sprite!.Pixels);
        // Moved away and back to the start, the tool works the photo and still changes nothing.
        float start = cam.slider_edit_photo.Value;
        // The picture must change at the far end; without this check a tool that did nothing at
        // all would pass the last one.
        rig.Loop.Do(() => cam.slider_edit_photo.Value = cam.slider_edit_photo.MaxValue);
        Assert.NotEqual(photo.Pixels, cam._rawImage_photo.Sprite.Pixels);
        rig.Loop.Do(() => cam.slider_edit_photo.Value = start);
        Assert.Equal(photo.Pixels, cam._rawImage_photo.Sprite.Pixels);
    }

    [Fact]
    public void The_camera_and_grid_titles_and_the_tool_names_follow_a_language_chosen_after_start()
    {
        // The answers are set up before the list is asked for. lang_app is itself JSON inside a
        // JSON string, hence the escaped quotes.
        rig.Http.On("list_country", """[{"name":"English","key":"en","sel":"1","icon":""},{"name":"Tiếng Việt","key":"vi","sel":"0","icon":""}]""");
        rig.Http.On("download_lang", """{"key":"vi","lang_framework":"{}","lang_app":"{\"camera\":\"Máy ảnh\",\"photo_libary\":\"Ảnh\",\"photo_tool_red\":\"Đỏ\"}"}""");
        rig.Loop.Do(() => rig.World.zorvik.show_list_lang());
        rig.Loop.Step(0.1, 20);
        rig.Driver.Tap("item_lang_vi");
        rig.Loop.Step(0.1, 3);
        Assert.Equal("Máy ảnh", rig.Driver.Text("txt_camera_title"));
        Assert.Equal("Ảnh", rig.Driver.Text("txt_grid_title"));
        Assert.Equal("Đỏ", rig.Driver.Text("panel_edit_photo_tool/btn_tool_2/txt"));
    }

    /// <summary>
    /// Only the stored count is set, with no photo files behind it, so both the text and the
    /// library button follow from leng_img_photo alone. It is set before Start, so the app finds it
    /// as if left by an earlier run.
    /// </summary>
    [Theory]
    [InlineData(0, "No camera was found, and there are no photos yet. Connect a camera and open it again.")]
    [InlineData(2, "No camera was found. Your photos are under the picture button.")]
    public void No_camera_offers_the_photos_only_when_there_are_some(int photos, string text)
    {
        var none = new AppRig();
        none.Prefs.SetInt("leng_img_photo", photos);
        none.Start();
        none.Loop.Do(() => none.World.zorvik.show_camera(null));
        var c = none.World.zorvik.camera_photo!;
        Assert.Equal(text, c.txt_no_camera.Text);
        Assert.Equal(photos > 0, none.Driver.IsVisible("btn_photo_libary"));
    }

    /// <summary>
    /// Covers both ways of having no camera: none listed when the panel opens, which keeps the
    /// panel up with a text and without its buttons, and one that stops while open, which closes
    /// it.
    /// </summary>
    [Fact]
    public void No_camera_says_so_and_a_camera_that_stops_closes_the_panel_with_a_message()
    {
        var none = new AppRig().Start();
        none.Loop.Step(0.5, 30);
        var c = none.World.zorvik.camera_photo;
        none.Loop.Do(() => none.World.zorvik.show_camera(null));
        Assert.True(c.txt_no_camera.ActiveInHierarchy);
        Assert.StartsWith("No camera was found", c.txt_no_camera.Text, StringComparison.Ordinal);
        Assert.False(none.Driver.IsVisible("btn_take_photo"));
        Assert.False(none.Driver.IsVisible("btn_rotation_camera_photo"));
        Assert.False(none.Driver.IsVisible("btn_rotate_camera_photo"));

        rig.Loop.Do(() => rig.World.zorvik.show_camera(null));
        Assert.True(rig.Driver.IsVisible("btn_take_photo"));
        Assert.True(rig.Driver.IsVisible("btn_rotate_camera_photo"));
        // The panel notices this by itself in the next frames; no button is pressed. The stored
        // count must stay 0, as no slot is used up.
        cameras.Playing = false;
        rig.Loop.Step(1.0 / 60, 2);
        Assert.False(cam.panel_camera.ActiveInHierarchy);
        Assert.Equal("The camera stopped. Nothing was saved.", rig.World.zorvik.msg_txt.Text);
        Assert.Equal(0, rig.Prefs.GetInt("leng_img_photo"));
    }

    /// <summary>
    /// Here the chat reply opens the panel, not a caller waiting for a picture, and the shot must
    /// still get its slot.
    /// </summary>
    [Fact]
    public void The_chat_effect_6_opens_the_camera_and_its_shot_is_kept_with_no_receiver()
    {
        rig.Http.On("chat", """{"chat":"Smile!","action":"0","face":"0","id":"1","pater":"","pater_type":"chat","effect":"6"}""");
        rig.Say("take a photo");
        rig.Loop.Step(0.5, 30);
        Assert.True(cam.panel_camera.ActiveInHierarchy);
        Shoot();
        Assert.Equal(1, rig.Prefs.GetInt("leng_img_photo"));
    }
}
