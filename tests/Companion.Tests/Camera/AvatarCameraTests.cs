/*
 * Follows a new avatar from the account form to the server, once from the camera and once from the
 * app's photo library. AccountRig runs the app and the server, and both tests register a user,
 * start the app, sign in and open the form with btn_edit. The picture first becomes the form's
 * avatar, which is_change_avatar shows, and is sent only with btn_update_user. The tests then
 * decode the posted PNG and compare it with the picture they began with.
 */
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Testing;
using Companion.Tests.Framework;

namespace Companion.Tests.Camera;

/// <summary>The avatar row's camera button, clicked through against the real server.</summary>
public sealed class AvatarCameraTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit calls InitializeAsync before each test and DisposeAsync after it, on an instance made
    /// for that test alone, so accounts and photos do not carry over.
    /// </summary>
    private readonly AccountRig rig = new();
    private readonly FakeCameras cameras = new();

    public Task InitializeAsync() => rig.InitializeAsync();

    public Task DisposeAsync() => rig.DisposeAsync();

    [Fact]
    public async Task A_photo_from_the_avatar_rows_camera_closes_the_camera_over_the_form_and_is_sent_as_the_new_avatar()
    {
        cameras.Devices.Add(new CameraInfo("front", true));
        // The camera is added and handed over before Start, so the app finds it from the
        // beginning.
        rig.Cameras = cameras;
        await rig.Register("an.nguyen", "secret-pw1", name: "An");
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        rig.Driver.Tap("btn_edit");
        var camera = rig.Z.camera_photo;
        rig.Driver.Tap("panel_avatar/btn_show_camera");
        Assert.True(AccountRig.Up(camera.panel_camera));
        // The frame of the open camera, kept to be compared with what the server gets.
        var frame = cameras.Frame!;

        rig.Driver.Tap("btn_take_photo");
        // The photo takes some frames to become the avatar, so the test waits for the flag and
        // gives the reason if it never comes.
        rig.Until(() => rig.Z.is_change_avatar, "the photo did not become the avatar");
        Assert.False(AccountRig.Up(camera.panel_camera));
        Assert.True(AccountRig.Up(rig.Z.panel_box));
        Assert.Equal(1, rig.Prefs.GetInt("leng_img_photo")); // the library keeps it as well

        rig.Driver.Tap("btn_update_user");
        rig.Settle();
        // Last takes the newest post, and Single makes sure that it carries exactly one avatar.
        var avatar = rig.Http.PostsOf("update_account").Last().Fields.Single(f => f.Name == "avatar");
        Assert.Equal("image/png", avatar.MediaType);
        var sent = new StbImageCodec().Decode(avatar.Data!)!;
        Assert.Equal((frame.Width, frame.Height), (sent.Width, sent.Height));
        // PNG loses nothing, so the pixel must match exactly; the size above shows that the frame
        // was sent uncropped.
        Assert.Equal(frame.GetPixel(3, 1), sent.GetPixel(3, 1));
        Assert.Equal("Your account information has been updated", rig.MessageText);
    }

    [Fact]
    public async Task The_avatar_rows_library_button_opens_the_apps_photos_and_the_one_chosen_is_sent_as_the_new_avatar()
    {
        await rig.Register("an.nguyen", "secret-pw1", name: "An");
        rig.Start();
        // Two photos in the library; the second is the one chosen.
        var codec = new StbImageCodec();
        // Two plain colours, so one pixel tells which photo was sent, and a shape that is not
        // square, so that any cropping shows in the size.
        var photos = new[] { Rgba.Hex("#3FA7F5"), Rgba.Hex("#E5484D") }.Select(c =>
        {
            var p = new Picture(40, 30);
            p.Fill(c);
            return p;
        }).ToArray();
        for (int n = 0; n < photos.Length; n++)
        {
            // Writes the library as the app stores it: an image file and a name for each number
            // from 0, and their count in leng_img_photo.
            rig.Files.Save("img_photo_" + n, codec.EncodePng(photos[n]));
            rig.Prefs.SetString("name_photo_" + n, "photo " + n);
        }
        rig.Prefs.SetInt("leng_img_photo", photos.Length);
        rig.SignIn("an.nguyen", "secret-pw1");
        rig.Driver.Tap("btn_edit");
        var camera = rig.Z.camera_photo;
        // The photos went straight into storage after the app had started, so the check for the
        // library button is run by hand before the button is used.
        rig.Loop.Do(camera.check_show_btn_libary);

        rig.Driver.Tap("panel_avatar/btn_show_list_photo_libary");
        Assert.Empty(rig.Chooser.Asked); // no file dialog
        Assert.True(AccountRig.Up(camera.panel_box_grid));
        Assert.True(rig.Driver.IsVisible("btn_grid_file"));
        // Closing the grid goes back to the form, as it was.
        rig.Driver.Tap("btn_close_grid");
        Assert.False(AccountRig.Up(camera.panel_box_grid));
        Assert.True(AccountRig.Up(rig.Z.panel_box));

        rig.Driver.Tap("panel_avatar/btn_show_list_photo_libary");
        // Two frames for the grid to be filled before its tiles are counted.
        rig.Loop.Step(1.0 / 60, 2);
        Assert.Equal(2, camera.area_body_grid.ChildCount);
        // The tiles stand in stored order, so child 1 is photos[1], the second colour.
        rig.Loop.Do(() => camera.area_body_grid.Children[1].GetComponent<Companion.Framework.Zorvik_item_app>()!.click());
        rig.Until(() => rig.Z.is_change_avatar, "the chosen photo did not become the avatar");
        Assert.False(AccountRig.Up(camera.panel_box_grid));
        Assert.True(AccountRig.Up(rig.Z.panel_box));
        Assert.Empty(rig.Chooser.Asked);
        // The round picture on the form is the photo's middle square.
        var shown = rig.FieldRows().Single(r => r.s_type == "6").img_avatar!.Sprite!;
        // Of the 40 × 30 photo the form shows 30 × 30, the columns 5 to 34. The upload checked
        // below still has the full 40 × 30, so the crop is for show only.
        Assert.Equal((30, 30), (shown.Width, shown.Height));

        rig.Driver.Tap("btn_update_user");
        rig.Settle();
        var avatar = rig.Http.PostsOf("update_account").Last().Fields.Single(f => f.Name == "avatar");
        var sent = codec.Decode(avatar.Data!)!;
        Assert.Equal((40, 30), (sent.Width, sent.Height));
        Assert.Equal(photos[1].GetPixel(20, 15), sent.GetPixel(20, 15));

        // The grid that other callers open (the background's) has no file button.
        rig.Loop.Do(rig.Z.close);
        // Opened with a callback that does nothing, as only the grid's buttons matter here. The
        // form was closed first, so the grid does not come from the avatar row.
        rig.Loop.Do(() => rig.Z.show_list_photo_camera(_ => { }));
        Assert.False(rig.Driver.IsVisible("btn_grid_file"));
    }
}
