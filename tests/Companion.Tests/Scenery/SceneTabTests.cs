/*
 * Drives the Scene tab through the app's own UI: colour, floor, zoom, opacity, background picture
 * and camera movement. The nested Rig wraps an AppRig with its own scripted HTTP, preferences,
 * file store and file chooser, and starts it in the constructor. Tests tap or drag elements by
 * path, then compare the environment view with what was stored. A restart is played by building a
 * second Rig on the first one's preferences and files. Pictures are decoded off the main loop, so
 * tests wait for them with Until instead of counting frames.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Scenery;
using Companion.Scenes;
using Companion.Testing;
using Environment = Companion.Scenery.Environment;

namespace Companion.Tests.Scenery;

/// <summary>The Scene tab in the app's own scene: colours, floors, zoom, opacity and the background picture.</summary>
public class SceneTabTests
{
    private const string Server = "http://server.test";

    /// <summary>
    /// Reports a sensor that is present, with an attitude the test can change between frames. It
    /// starts at the identity rotation, which keeps the expected camera rotation simple to compute.
    /// </summary>
    private sealed class FakeGyroscope : IGyroscope
    {
        public bool IsAvailable { get; init; } = true;
        public bool enabled { get; set; }
        public Quaternion attitude { get; set; } = Quaternion.Identity;
    }

    private sealed class Rig
    {
        /// <summary>
        /// Passing in the preferences and files of an earlier rig continues from its stored state;
        /// leaving them out gives a first start.
        /// </summary>
        public Rig(MemoryPreferences? prefs = null, MemoryFileStore? files = null, bool server = true, IGyroscope? gyro = null)
        {
            Prefs = prefs ?? new MemoryPreferences();
            Files = files ?? new MemoryFileStore();
            // The language is fixed because several tests compare messages word for word in
            // English.
            Prefs.SetString("lang", "en");
            // Both halves of being offline are set before the app starts, since it may use the
            // network while starting: the system reports no connection, and requests without a
            // script of their own fail. Here System is the property below, not the namespace.
            if (!server)
            {
                System.Reachability = NetworkReachability.NotReachable;
                Http.Default = _ => HttpResult.Failure("connection refused");
            }
            AppRig = new AppRig(new() { Http = Http, Prefs = Prefs, System = System, Files = Files, ServerUrl = Server, Gyroscope = gyro, FileChooser = Chooser });
            AppRig.Start();
        }

        public ScriptedHttp Http { get; } = new();
        public MemoryPreferences Prefs { get; }
        public MemoryFileStore Files { get; }
        public FakeSystem System { get; } = new();
        public FakeFileChooser Chooser { get; } = new();
        /// <summary>The app's scene this rig adds its helpers to.</summary>
        public AppRig AppRig { get; }
        public Services Services => AppRig.Services;
        public TestLoop Loop => AppRig.Loop;
        public CompanionScene World => AppRig.World;
        public Environment View => World.app.view!;
        public RecordingLog Log => AppRig.Log;

        /// <summary>
        /// Scripts the server's list and, for each size, a full picture and a thumbnail under the
        /// same index. Call it before the grid of backgrounds is opened. Thumbnails are 54 wide, so
        /// a test can tell them from the full pictures. Returns the rig for chaining.
        /// </summary>
        public Rig Offering(params (int W, int H)[] sizes)
        {
            Http.On("list_background", "[" + string.Join(",", sizes.Select((_, i) => $"{{\"link\":\"{Server}/media/backgrounds/b{i}.png\",\"icon\":\"{Server}/media/backgrounds/b{i}_thumb.png\"}}")) + "]");
            for (int i = 0; i < sizes.Length; i++)
            {
                var (w, h) = sizes[i];
                Http.OnGet($"{Server}/media/backgrounds/b{i}.png", FakeImageCodec.Image(w, h));
                Http.OnGet($"{Server}/media/backgrounds/b{i}_thumb.png", FakeImageCodec.Image(54, 96));
            }
            return this;
        }

        /// <summary>
        /// Menu entry 4 is the Scene tab. The short run afterwards lets the scene take up the
        /// change before a test taps in it.
        /// </summary>
        public void OpenTab()
        {
            Loop.Do(() => World.app.sel_menu_with_sound(4));
            Loop.Run(0.1);
        }

        public void Tap(string path)
        {
            World.host.Driver.Tap(path);
            Loop.Run(0.1);
        }

        /// <summary>Steps frames until the condition holds: pictures are decoded off the main loop.</summary>
        public void Until(Func<bool> condition) => Assert.True(Loop.RunUntil(condition, 60), "the scene did not get there");

        /// <summary>
        /// Needs the tab to be open and more than index pictures offered. The last wait ends when a
        /// background is visible, so it says something only if none was shown before; a test
        /// replacing one has to wait for another sign.
        /// </summary>
        public void ChooseServerBackground(int index)
        {
            Tap("btn_list_background");
            // The list arrives asynchronously, and the row must exist before it can be tapped.
            Until(() => View.items_background.Count > index);
            Tap($"area_list_background/item_background_{index}");
            Until(() => View.img_background_app.ActiveSelf);
        }
    }

    [Fact]
    public void First_start_applies_colour_0_floor_0_and_a_field_of_view_of_5_without_a_background()
    {
        var rig = new Rig();
        var v = rig.View;
        Assert.Equal(v.bk_color[0], v.cam.clear_color);
        // Floors are compared by reference, which proves that the list's own texture is in use;
        // colours are compared by value.
        Assert.Same(v.bk_floor[0], v.cam.floor_texture);
        Assert.Equal(5f, v.cam.field_of_view);
        Assert.Equal(Companion.Character.Stage.SmallCamera, v.cam.camera_position);
        // The slider does not hold the field of view itself, so its value is converted before the
        // comparison.
        Assert.Equal(5f, Environment.FieldOfViewAt(v.slider_zoom.Value));
        Assert.Equal("1.0×", v.txt_zoom_value.Text);
        Assert.False(v.img_background_app.ActiveSelf);
        Assert.False(v.btn_delete_bk.ActiveSelf);
        Assert.Same(v.icon_list_background, v.img_background_app_thumb.Sprite);
        // The camera's background and the view's image are the same object, so changes to the
        // image reach the camera without a copy.
        Assert.Same(rig.World.app.view.cam.background, v.img_background_app);
    }

    [Fact]
    public void Choosing_floor_2_and_colour_6_stores_them_and_marks_only_their_rows()
    {
        var rig = new Rig();
        rig.OpenTab();
        Assert.Equal(rig.View.bk_color.Count, rig.View.items_color.Count);
        Assert.Equal(6, rig.View.items_floor.Count);
        rig.Tap("body_all_bk_floor/item_bk_2");
        rig.Tap("body_all_bk_color/item_bk_6");

        // The default of -1 is no valid index, so a value that was not stored cannot pass for a
        // choice.
        Assert.Equal(2, rig.Prefs.GetInt("bk_floor", -1));
        Assert.Equal(6, rig.Prefs.GetInt("bk_color", -1));
        Assert.Same(rig.View.bk_floor[2], rig.View.cam.floor_texture);
        Assert.Equal(rig.View.bk_color[6], rig.View.cam.clear_color);
        var app = rig.World.app;
        // The whole column of row colours is compared, so a second marked row fails as surely as
        // an unmarked choice.
        Assert.Equal(rig.View.items_floor.Select(i => i.index == 2 ? app.color_select : app.color_nomal), rig.View.items_floor.Select(i => i.row.Color));
        Assert.Equal(rig.View.items_color.Select(i => i.index == 6 ? app.color_select : app.color_nomal), rig.View.items_color.Select(i => i.row.Color));

        // A second rig on the same stores shows that the choices are read back at start and not
        // just written.
        var again = new Rig(rig.Prefs, rig.Files);
        Assert.Same(again.View.bk_floor[2], again.View.cam.floor_texture);
        Assert.Equal(again.View.bk_color[6], again.View.cam.clear_color);
    }

    [Fact]
    public void A_chosen_server_background_is_stored_and_shown_after_a_restart_with_the_server_stopped()
    {
        var rig = new Rig().Offering((540, 960), (540, 960), (540, 960));
        rig.OpenTab();
        rig.ChooseServerBackground(1);

        Assert.Contains($"{Server}/media/backgrounds/b1.png", rig.Http.Gets);
        Assert.True(rig.Files.Exists(Environment.BackgroundFile));
        Assert.Equal(540, rig.View.img_background_app.Sprite!.Width);
        // The alpha of 150 applies as long as the opacity slider has not been moved.
        Assert.Equal(new Rgba(225, 225, 225, 150), rig.View.img_background_app.Color);
        Assert.True(rig.View.btn_delete_bk.ActiveSelf);
        // The tab's thumbnail is a small copy, not the picture a second time.
        Assert.Equal(Companion.Camera.Zorvik_camera.ThumbSize, rig.View.img_background_app_thumb.Sprite!.Width);
        // The grid closed, the loading indicator too, and the character is shown.
        Assert.False(rig.View.panel_list_background.ActiveSelf);
        Assert.False(rig.World.zorvik.panel_loading.ActiveInHierarchy);
        Assert.True(rig.World.app.get_character().Npc().activeSelf);

        // With no server the picture can only come from the stored file, and the empty list of
        // requests confirms that none was tried.
        var again = new Rig(rig.Prefs, rig.Files, server: false);
        again.Until(() => again.View.img_background_app.ActiveSelf);
        Assert.Equal(540, again.View.img_background_app.Sprite!.Width);
        Assert.Empty(again.Http.Gets);
    }

    [Fact]
    public void Opacity_0_makes_the_background_transparent_and_persists_across_restarts()
    {
        var rig = new Rig().Offering((540, 960));
        rig.OpenTab();
        rig.ChooseServerBackground(0);
        // Zero is the interesting value: it must be kept as a real choice and not be taken for a
        // setting that was not stored.
        rig.Loop.Do(() => rig.World.host.Driver.Drag("slider_color_bk", 0));
        Assert.Equal(0, rig.View.img_background_app.Color.A);
        Assert.Equal(0f, rig.Prefs.GetFloat("color_opacity_bk", -1));
        Assert.Equal("0", rig.View.txt_opacity_value.Text);

        var again = new Rig(rig.Prefs, rig.Files, server: false);
        again.Until(() => again.View.img_background_app.ActiveSelf);
        // After the restart the alpha is still 0, not the 150 of an untouched setting, and the
        // slider agrees with it.
        Assert.Equal(0, again.View.img_background_app.Color.A);
        Assert.Equal(0f, again.View.slider_color_bk.Value);
    }

    [Theory]
    [InlineData(100f, Environment.ZoomMax)]
    [InlineData(-4f, Environment.ZoomMin)]
    [InlineData(float.NaN, Environment.ZoomDefault)]
    [InlineData(6.5f, 6.5f)]
    public void A_stored_zoom_is_kept_within_the_slider_range(float stored, float expected)
    {
        var prefs = new MemoryPreferences();
        prefs.SetFloat("bk_zoom_view", stored);
        var rig = new Rig(prefs);
        Assert.Equal(expected, rig.View.cam.field_of_view);
        Assert.Equal(expected, Environment.FieldOfViewAt(rig.View.slider_zoom.Value));
    }

    [Fact]
    public void The_zoom_slider_and_the_wheel_over_the_scene_change_the_field_of_view_within_its_limits()
    {
        var rig = new Rig();
        rig.OpenTab();
        // Right is closer: the narrowest view, and "bk_zoom_view" still holds the field of view.
        var s = rig.View.slider_zoom;
        // The slider runs against the field of view: its maximum gives ZoomMin. What is stored is
        // the field of view, so the preference keeps its meaning whatever scale the slider uses.
        rig.Loop.Do(() => rig.World.host.Driver.Drag("slider_zoom", s.MaxValue));
        Assert.Equal(Environment.ZoomMin, rig.View.cam.field_of_view);
        Assert.Equal(Environment.ZoomMin, rig.Prefs.GetFloat("bk_zoom_view", -1));
        Assert.Equal("1.25×", rig.View.txt_zoom_value.Text);
        rig.Loop.Do(() => rig.World.host.Driver.Drag("slider_zoom", s.MinValue));
        Assert.Equal(Environment.ZoomMax, rig.View.cam.field_of_view);
        Assert.Equal("0.62×", rig.View.txt_zoom_value.Text);
        // SliderOf is the reverse of FieldOfViewAt; a field of view of 7 must come back as exactly
        // 7.
        rig.Loop.Do(() => rig.World.host.Driver.Drag("slider_zoom", Environment.SliderOf(7)));
        Assert.Equal(7f, rig.View.cam.field_of_view);
        Assert.Equal(7f, rig.Prefs.GetFloat("bk_zoom_view", -1));

        // Over the character, above the sheet: no element of the UI there.
        var scene = new Vector2(540, 500);
        // The wheel zooms over the bare scene, so the point is first shown to hit no UI element.
        Assert.Null(rig.World.canvas.HitTest(scene));
        rig.Loop.Do(() => rig.World.host.Input.Wheel(scene, 1));
        // One notch forward narrows the view by 0.5, from 7 to 6.5.
        Assert.Equal(6.5f, rig.View.cam.field_of_view);
        // Forty notches amount to 20 units, more than the range holds, so the value must stop at
        // the limit in each direction.
        for (int i = 0; i < 40; i++) rig.Loop.Do(() => rig.World.host.Input.Wheel(scene, 1));
        Assert.Equal(Environment.ZoomMin, rig.View.cam.field_of_view);
        for (int i = 0; i < 40; i++) rig.Loop.Do(() => rig.World.host.Input.Wheel(scene, -1));
        Assert.Equal(Environment.ZoomMax, rig.View.cam.field_of_view);
        Assert.Equal(Environment.ZoomMax, rig.Prefs.GetFloat("bk_zoom_view", -1));
    }

    [Fact]
    public void A_background_deleted_while_shown_falls_back_to_the_colour()
    {
        var rig = new Rig().Offering((540, 960));
        rig.OpenTab();
        rig.ChooseServerBackground(0);
        rig.Tap("btn_delete_bk");

        // The file goes along with the picture; otherwise the next start would bring the
        // background back.
        Assert.False(rig.Files.Exists(Environment.BackgroundFile));
        Assert.False(rig.View.img_background_app.ActiveSelf);
        Assert.False(rig.View.btn_delete_bk.ActiveSelf);
        Assert.Same(rig.View.icon_list_background, rig.View.img_background_app_thumb.Sprite);
        // No colour was chosen in this test, so the one behind the picture is still colour 0.
        Assert.Equal(rig.View.bk_color[0], rig.View.cam.clear_color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_background_that_is_missing_or_does_not_decode_falls_back_to_colour_0(bool present)
    {
        var files = new MemoryFileStore();
        if (present) files.Save(Environment.BackgroundFile, "not a picture"u8.ToArray());
        var rig = new Rig(files: files);
        // Decoding runs off the main loop, so the log line is awaited. A missing file gives no
        // such sign, and the run below allows time for a wrong picture to turn up.
        if (present) rig.Until(() => rig.Log.Contains("does not decode"));
        rig.Loop.Run(0.2);
        Assert.False(rig.View.img_background_app.ActiveSelf);
        Assert.False(rig.View.btn_delete_bk.ActiveSelf);
        Assert.Equal(rig.View.bk_color[0], rig.View.cam.clear_color);
        // The two cases differ in the log: a broken file is reported, while a missing one is
        // ordinary and passes silently.
        Assert.Equal(present, rig.Log.Contains("does not decode"));
    }

    [Fact]
    public void A_downloaded_picture_that_does_not_decode_changes_nothing_and_says_so()
    {
        var rig = new Rig().Offering((540, 960), (540, 960));
        rig.OpenTab();
        rig.ChooseServerBackground(0);
        var before = rig.View.img_background_app.Sprite;
        // Replaces the valid picture scripted for b1, so that the download succeeds and decoding
        // fails.
        rig.Http.OnGet($"{Server}/media/backgrounds/b1.png", "<html>not found</html>"u8.ToArray());
        rig.Tap("btn_list_background");
        // The steps are written out instead of using ChooseServerBackground, whose last wait would
        // be met at once by the background already shown. The sign to wait for here is the message
        // panel.
        rig.Until(() => rig.View.items_background.Count == 2);
        rig.Tap("area_list_background/item_background_1");
        rig.Until(() => rig.World.zorvik.panel_msg.ActiveInHierarchy);

        Assert.Same(before, rig.View.img_background_app.Sprite);
        Assert.Equal("This picture could not be opened. Choose a PNG or JPEG picture.", rig.World.zorvik.msg_txt.Text);
        Assert.False(rig.World.zorvik.panel_loading.ActiveSelf);
        // The stored file must still be the first picture. Had the new bytes been saved before
        // decoding, the next start would find something it cannot show.
        Assert.Equal(before!.Width, new FakeImageCodec().Decode(rig.Files.Load(Environment.BackgroundFile)!)!.Width);
    }

    [Fact]
    public void A_picture_of_8000_by_8000_pixels_is_scaled_down_to_the_window_before_it_is_kept()
    {
        var rig = new Rig().Offering((8000, 8000));
        rig.OpenTab();
        rig.ChooseServerBackground(0);
        var kept = rig.View.img_background_app.Sprite!;
        // Just covers the 1080 x 1920 window.
        Assert.Equal(1920, kept.Width);
        Assert.Equal(1920, kept.Height);
        var stored = new FakeImageCodec().Decode(rig.Files.Load(Environment.BackgroundFile)!)!;
        // The scaled picture is what gets stored, so later starts do not decode the 8000-pixel one
        // again.
        Assert.Equal(1920, stored.Width);
    }

    [Fact]
    public void A_picture_file_becomes_the_background_and_a_file_too_large_is_refused_before_it_is_read()
    {
        // The chooser hands over a path and the app reads it from disk, so real files are needed
        // here.
        var dir = Directory.CreateTempSubdirectory("scene-tab-");
        try
        {
            var rig = new Rig();
            rig.OpenTab();
            var good = Path.Combine(dir.FullName, "beach.png");
            File.WriteAllBytes(good, FakeImageCodec.Image(300, 500));
            rig.Chooser.NextOpen = good;
            rig.Tap("btn_my_picture");
            rig.Until(() => rig.View.img_background_app.ActiveSelf);
            // At 300 × 500 the picture is smaller than the window and keeps its size; it is not
            // scaled up.
            Assert.Equal(300, rig.View.img_background_app.Sprite!.Width);
            Assert.True(rig.Files.Exists(Environment.BackgroundFile));

            var huge = Path.Combine(dir.FullName, "huge.jpg");
            // Setting the length gives a file one byte over the limit without writing its content.
            // As it is no picture either, the message about its size shows that the size check
            // came before decoding.
            using (var f = File.Create(huge)) f.SetLength(Environment.MaxPictureBytes + 1);
            rig.Chooser.NextOpen = huge;
            rig.Tap("btn_my_picture");
            rig.Until(() => rig.World.zorvik.panel_msg.ActiveInHierarchy);
            Assert.Equal("This file is too large for a background (at most 40 MB).", rig.World.zorvik.msg_txt.Text);
            Assert.Equal(300, rig.View.img_background_app.Sprite.Width);
        }
        finally
        {
            // Runs when an assertion fails too, so no temporary folder is left behind.
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Effect_12_of_a_reply_opens_the_scene_tab_on_the_grid_of_backgrounds()
    {
        var rig = new Rig().Offering((540, 960), (540, 960), (540, 960));
        rig.Http.On("chat", "{\"chat\":\"Pick a new background!\",\"action\":1,\"id\":\"r1\",\"pater\":\"p\",\"pater_type\":\"t\",\"face\":\"1\",\"effect\":\"12\"}");
        rig.Loop.Do(() =>
        {
            rig.World.command.inp_command.Text = "change background";
            rig.World.command.send_command();
        });
        // Nothing has been tapped in this test: the list is filled because the reply's effect
        // opened the grid.
        rig.Until(() => rig.View.items_background.Count == 3);

        Assert.Equal(4, rig.World.app.sel_func);
        Assert.True(rig.View.panel_list_background.ActiveInHierarchy);
        // The grid takes the place of the settings panel within the tab, and closing it brings the
        // settings back.
        Assert.False(rig.View.panel_view_settings.ActiveSelf);
        rig.Loop.Run(0.2);
        // A width of 54 means that the rows show the thumbnails and did not load the 540-pixel
        // pictures.
        Assert.All(rig.View.items_background, i => Assert.Equal(54, i.img_bk!.Sprite!.Width));
        rig.Tap("btn_close_list_background");
        Assert.True(rig.View.panel_view_settings.ActiveInHierarchy);
    }

    [Fact]
    public void Without_a_gyroscope_the_camera_keeps_its_place_and_with_one_it_follows_the_attitude()
    {
        // No gyroscope is passed in, so control stays off and the camera keeps the identity
        // rotation.
        var none = new Rig();
        none.Loop.Run(0.1);
        Assert.False(none.Loop.Scene.Find<GyroControl>("environment")!.gyroEnabled);
        Assert.Equal(Quaternion.Identity, none.View.cam.camera_rotation);

        var gyro = new FakeGyroscope();
        var rig = new Rig(gyro: gyro);
        rig.Loop.Run(0.1);
        var control = rig.Loop.Scene.Find<GyroControl>("environment")!;
        Assert.True(control.gyroEnabled);
        Assert.True(gyro.enabled);
        Assert.Equal(GyroControl.HalfTurn, control.rot);
        // With the attitude at identity the inner product is just the half turn. It is then
        // rotated by the container and converted to the scene's axes; the order matters, as
        // quaternion multiplication is not commutative.
        var expected = GyroControl.ToScene(GyroControl.ContainerRotation * (gyro.attitude * GyroControl.HalfTurn));
        Assert.Equal(expected, rig.View.cam.camera_rotation);

        // A turn of 0.3 radians, about 17 degrees. The test asks only that the camera moves and
        // that its rotation keeps unit length, not that it arrives within 0.05 s.
        gyro.attitude = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        rig.Loop.Run(0.05);
        Assert.NotEqual(expected, rig.View.cam.camera_rotation);
        Assert.Equal(1f, rig.View.cam.camera_rotation.Length(), 3);
    }
}
