using Companion.Camera;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Camera;

/// <summary>
/// A big photo (above what one frame can decode, scale, work or encode) is done beside the loop,
/// which goes on with its frames; the result is the one the same work gives at once.
/// </summary>
public sealed class BigPhotoTests
{
    /// <summary>The fake codec's pictures in files as big as a real photo's, and which thread did each job.</summary>
    private sealed class BigFileCodec : IImageCodec
    {
        private readonly FakeImageCodec inner = new();

        public List<(string Job, int Thread)> Jobs { get; } = new();

        /// <summary>The size of every picture decoded.</summary>
        public List<(int Width, int Height)> Decoded { get; } = new();

        public Picture? Decode(byte[] data)
        {
            var p = inner.Decode(System.Text.Encoding.ASCII.GetBytes(System.Text.Encoding.ASCII.GetString(data).TrimEnd()));
            lock (Jobs)
            {
                Jobs.Add(("decode", Environment.CurrentManagedThreadId));
                if (p != null) Decoded.Add((p.Width, p.Height));
            }
            return p;
        }

        /// <summary>The photo-sized picture encoded last (this codec's files tell only the size); thumbnails are encoded too.</summary>
        public Picture? LastEncoded { get; private set; }

        /// <summary>While not set, encoding waits (to look at the screen while it works).</summary>
        public ManualResetEventSlim Encoding { get; } = new(true);

        public byte[] EncodePng(Picture picture)
        {
            Encoding.Wait(TimeSpan.FromSeconds(20));
            lock (Jobs)
            {
                Jobs.Add(("encode", Environment.CurrentManagedThreadId));
                if (picture.Width == W && picture.Height == H) LastEncoded = picture;
            }
            var head = inner.EncodePng(picture);
            var data = new byte[Math.Max(head.Length, picture.Width * picture.Height / 2)];
            Array.Fill(data, (byte)' ');
            head.CopyTo(data, 0);
            return data;
        }

        public byte[] EncodeJpeg(Picture picture, int quality = 90) => EncodePng(picture);
    }

    private readonly BigFileCodec codec = new();
    private readonly FakeCameras cameras = new() { MakeFrame = () => new Picture(640, 480) };
    private readonly AppRig rig;
    private readonly Zorvik_camera cam;
    private readonly int loopThread = Environment.CurrentManagedThreadId;

    public BigPhotoTests()
    {
        cameras.Devices.Add(new CameraInfo("front", true));
        rig = new AppRig(new() { Images = codec, Cameras = cameras }).Start();
        rig.Loop.Step(0.5, 30);
        cam = rig.World.zorvik.camera_photo;
    }

    private const int W = 1600, H = 1200;

    private void StoreBigPhoto(int n)
    {
        rig.Services.Files.Save("img_photo_" + n, codec.EncodePng(new Picture(W, H)));
        rig.Prefs.SetString("name_photo_" + n, "today");
        rig.Prefs.SetInt("leng_img_photo", n + 1);
        cam.leng_img_photo = n + 1;
        codec.Jobs.Clear();
    }

    private bool Until(Func<bool> done) => rig.Loop.RunUntil(done, timeoutSeconds: 20);

    private void OffTheLoop(string job) => Assert.Contains(codec.Jobs, j => j.Job == job && j.Thread != loopThread);

    [Fact]
    public void The_grid_shows_small_thumbnails_made_beside_the_loop_and_made_once()
    {
        StoreBigPhoto(0);
        rig.Loop.Do(cam.show_list_photo_in_camera);
        var tile = cam.area_body_grid.Children[0].GetComponent<Companion.Framework.Zorvik_item_app>()!.img_icon!;
        Assert.True(Until(() => tile.Icon == null && tile.Sprite != null));
        Assert.Equal(Zorvik_camera.ThumbSize, Math.Min(tile.Sprite!.Width, tile.Sprite.Height));
        Assert.True(Math.Max(tile.Sprite.Width, tile.Sprite.Height) < W);
        OffTheLoop("decode");

        // Shown again: from the thumbnails kept, nothing decoded.
        codec.Jobs.Clear();
        rig.Loop.Do(cam.hide_list_img);
        rig.Loop.Do(cam.show_list_photo_in_camera);
        rig.Loop.Step(0.1, 6);
        var again = cam.area_body_grid.Children[0].GetComponent<Companion.Framework.Zorvik_item_app>()!.img_icon!;
        Assert.Null(again.Icon);
        Assert.Equal(Zorvik_camera.ThumbSize, Math.Min(again.Sprite!.Width, again.Sprite.Height));
        Assert.Empty(codec.Jobs);
    }

    [Fact]
    public void The_next_run_takes_the_thumbnail_from_its_file_unless_the_photo_changed()
    {
        StoreBigPhoto(0);
        rig.Loop.Do(cam.show_list_photo_in_camera);
        Assert.True(Until(() => Tile(cam).Icon == null));
        Assert.Contains((W, H), codec.Decoded);
        Assert.True(rig.Services.Files.Exists(Zorvik_camera.ThumbFile + 0));

        // The next run: the thumbnail's own file, a few kilobytes, is decoded instead of the photo.
        // A new run on the same files opens the grid; what it decodes is counted from there.
        (AppRig Run, Zorvik_camera Grid) NextRunsGrid()
        {
            var next = new AppRig(new() { Images = codec, Files = rig.Services.Files, Prefs = rig.Prefs }).Start();
            next.Loop.Step(0.5, 30);
            var grid = next.World.zorvik.camera_photo;
            codec.Decoded.Clear();
            next.Loop.Do(grid.show_list_photo_in_camera);
            Assert.True(next.Loop.RunUntil(() => Tile(grid).Icon == null, timeoutSeconds: 20));
            return (next, grid);
        }
        var (_, camera) = NextRunsGrid();
        Assert.Equal(Zorvik_camera.ThumbSize, Math.Min(Tile(camera).Sprite!.Width, Tile(camera).Sprite!.Height));
        Assert.DoesNotContain((W, H), codec.Decoded);

        // Another photo in that slot (the library erased, new shots from slot 0): its own thumbnail.
        rig.Services.Files.Save("img_photo_0", codec.EncodePng(new Picture(W / 2, H / 2)));
        var (third, camera3) = NextRunsGrid();
        Assert.Contains((W / 2, H / 2), codec.Decoded);

        // Deleting the photo deletes its thumbnail's file too.
        third.Loop.Do(() => camera3.delete_img_libary(0));
        Assert.False(rig.Services.Files.Exists(Zorvik_camera.ThumbFile + 0));
    }

    private static ImageView Tile(Zorvik_camera c) => c.area_body_grid.Children[0].GetComponent<Companion.Framework.Zorvik_item_app>()!.img_icon!;

    [Fact]
    public void A_big_photo_opens_in_full_edits_and_saves_beside_the_loop()
    {
        StoreBigPhoto(0);
        rig.Loop.Do(cam.show_list_photo_in_camera);
        // Once its thumbnail is made the photo is known to be big: it is read and decoded beside the loop.
        var tile = cam.area_body_grid.Children[0].GetComponent<Companion.Framework.Zorvik_item_app>()!.img_icon!;
        Assert.True(Until(() => tile.Icon == null));
        codec.Jobs.Clear();
        rig.Loop.Do(() => cam.open_photo_libary(0, view: true));
        Assert.True(Until(() => cam.tex_original_photo != null));
        Assert.Equal((W, H), (cam.tex_original_photo!.Width, cam.tex_original_photo.Height));
        OffTheLoop("decode");
        // The editor is up with the photo, the loading indicator gone. It shows a copy of the
        // screen's size (1080 x 1920 headless), so the window never uploads the whole photo.
        Assert.True(cam.panel_edit_photo_tool.ActiveInHierarchy);
        Assert.False(rig.World.zorvik.panel_loading.ActiveSelf);
        Assert.Same(cam.tex_original_photo, cam.shown_full);
        Assert.Equal((1080, 810), (cam._rawImage_photo.Sprite!.Width, cam._rawImage_photo.Sprite.Height));

        // Two slider positions in a row: the picture ends as the last one makes it, whichever finished first.
        var original = cam.tex_original_photo;
        rig.Loop.Do(() => cam.btn_sel_tool_photo(0));
        rig.Loop.Do(() => cam.slider_edit_photo.Value = 31);
        rig.Loop.Do(() => cam.slider_edit_photo.Value = 60);
        var expected = PhotoTools.Brightness(original, 60);
        Assert.True(Until(() => cam.shown_full is { } p && p != original && p.GetPixel(0, 0) == expected.GetPixel(0, 0)));
        rig.Loop.Step(0.2, 12);
        // Worked in full (what Save keeps), shown as that result scaled to the screen.
        Assert.Equal(expected.Pixels, cam.shown_full!.Pixels);
        Assert.Equal(Zorvik_camera.Preview(expected, (1080, 1920)).Pixels, cam._rawImage_photo.Sprite!.Pixels);

        codec.Jobs.Clear();
        rig.Loop.Do(cam.btn_save_tool_photo);
        Assert.True(cam.saves_in_flight == 1);
        Assert.True(Until(() => cam.saves_in_flight == 0));
        Assert.Equal(expected.Pixels, codec.LastEncoded!.Pixels);
        Assert.Equal(codec.EncodePng(expected), rig.Services.Files.Load("img_photo_0"));
        OffTheLoop("encode");

        // The grid again: the saved photo's thumbnail was made from the picture in hand, nothing read back.
        codec.Jobs.Clear();
        rig.Loop.Do(cam.close);
        rig.Loop.Do(cam.show_list_photo_in_camera);
        rig.Loop.Step(0.1, 6);
        var again = cam.area_body_grid.Children[0].GetComponent<Companion.Framework.Zorvik_item_app>()!.img_icon!;
        Assert.Equal(Zorvik_camera.Thumbnail(expected).Pixels, again.Sprite!.Pixels);
        Assert.Empty(codec.Jobs);
    }

    [Fact]
    public void Save_tapped_while_the_slider_is_still_worked_keeps_what_the_slider_makes()
    {
        StoreBigPhoto(0);
        rig.Loop.Do(() => cam.open_photo_libary(0, view: true));
        Assert.True(Until(() => cam._rawImage_photo.Sprite != null));
        var original = cam.tex_original_photo!;
        rig.Loop.Do(() => cam.btn_sel_tool_photo(2));
        // In one frame, as a quick user does: the red tint at full, then Save.
        rig.Loop.Do(() =>
        {
            cam.slider_edit_photo.Value = 1;
            cam.btn_save_tool_photo();
        });
        Assert.Same(original, cam.shown_full);
        Assert.True(Until(() => cam.saves_in_flight == 0));
        var expected = PhotoTools.Tint(original, 0, 1);
        Assert.Equal(expected.Pixels, codec.LastEncoded!.Pixels);
        Assert.NotEqual(original.Pixels, expected.Pixels);
        Assert.Equal(codec.EncodePng(expected), rig.Services.Files.Load("img_photo_0"));
        // The editor goes on from the saved result, shown at the screen's size.
        Assert.Equal(expected.Pixels, cam.tex_original_photo!.Pixels);
        Assert.Equal(Zorvik_camera.Preview(expected, (1080, 1920)).Pixels, cam._rawImage_photo.Sprite!.Pixels);
        OffTheLoop("encode");
    }

    [Fact]
    public void A_camera_frame_taken_for_the_background_is_encoded_and_written_beside_the_loop_and_needs_no_decode_for_its_tile()
    {
        var view = rig.World.app.view!;
        rig.Loop.Do(view.show_camera);
        codec.Encoding.Reset();
        rig.Loop.Do(cam.take_photo_camera);
        // A camera frame of 640 x 480 takes some 300 ms to encode: the loop goes on meanwhile.
        rig.Loop.Step(0.2, 12);
        Assert.Equal(0, cam.leng_img_photo);
        Assert.True(cam.panel_camera.ActiveInHierarchy);
        codec.Encoding.Set();
        Assert.True(Until(() => rig.Services.Files.Exists(Companion.Scenery.Environment.BackgroundFile) && !rig.World.zorvik.panel_loading.ActiveInHierarchy));
        Assert.Equal(1, cam.leng_img_photo);
        Assert.True(rig.Services.Files.Exists("img_photo_0"));
        Assert.DoesNotContain(codec.Jobs, j => j.Thread == loopThread);
        // The tab shows the background and a small thumbnail of it; the library's tile is the shot's own, made with it.
        Assert.Equal(Zorvik_camera.ThumbSize, Math.Min(view.img_background_app_thumb.Sprite!.Width, view.img_background_app_thumb.Sprite.Height));
        codec.Jobs.Clear();
        rig.Loop.Do(cam.show_list_photo_in_camera);
        var tile = cam.area_body_grid.Children[0].GetComponent<Companion.Framework.Zorvik_item_app>()!.img_icon!;
        Assert.Null(tile.Icon);
        Assert.Equal(Zorvik_camera.ThumbSize, Math.Min(tile.Sprite!.Width, tile.Sprite.Height));
        Assert.Empty(codec.Jobs);
    }

    [Fact]
    public void A_big_library_photo_becomes_the_background_scaled_beside_the_loop()
    {
        StoreBigPhoto(0);
        var view = rig.World.app.view!;
        rig.Loop.Do(() => rig.World.zorvik.show_list_photo_camera(view.done_camera));
        codec.Encoding.Reset();
        rig.Loop.Do(() => cam.open_photo_libary(0, view: false));
        // Chosen: the grid goes, and the loading indicator stays up while the background is made.
        Assert.True(Until(() => !cam.panel_box_grid.ActiveInHierarchy));
        rig.Loop.Step(0.2, 12);
        Assert.True(rig.World.zorvik.panel_loading.ActiveInHierarchy);
        codec.Encoding.Set();
        Assert.True(Until(() => rig.Services.Files.Exists(Companion.Scenery.Environment.BackgroundFile) && !rig.World.zorvik.panel_loading.ActiveInHierarchy));
        Assert.Equal(codec.EncodePng(new Picture(W, H)), rig.Services.Files.Load(Companion.Scenery.Environment.BackgroundFile));
        Assert.False(cam.panel_box_grid.ActiveInHierarchy);
        OffTheLoop("decode");
        OffTheLoop("encode");
    }
}
