using Companion.Platform;
using Companion.Platform.Real;
using Companion.Testing;
using Companion.Tests.Framework;

namespace Companion.Tests.Camera;

/// <summary>The avatar row's camera button, clicked through against the real server.</summary>
public sealed class AvatarCameraTests : IAsyncLifetime
{
    private readonly AccountRig rig = new();
    private readonly FakeCameras cameras = new();

    public Task InitializeAsync() => rig.InitializeAsync();

    public Task DisposeAsync() => rig.DisposeAsync();

    [Fact]
    public async Task A_photo_from_the_avatar_rows_camera_closes_the_camera_over_the_form_and_is_sent_as_the_new_avatar()
    {
        cameras.Devices.Add(new CameraInfo("front", true));
        rig.Cameras = cameras;
        await rig.Register("an.nguyen", "secret-pw1", name: "An");
        rig.Start();
        rig.SignIn("an.nguyen", "secret-pw1");
        rig.Driver.Tap("btn_edit");
        var camera = rig.Z.camera_photo;
        rig.Driver.Tap("panel_avatar/btn_show_camera");
        Assert.True(AccountRig.Up(camera.panel_camera));
        var frame = cameras.Frame!;

        rig.Driver.Tap("btn_take_photo");
        rig.Until(() => rig.Z.is_change_avatar, "the photo did not become the avatar");
        Assert.False(AccountRig.Up(camera.panel_camera));
        Assert.True(AccountRig.Up(rig.Z.panel_box));
        Assert.Equal(1, rig.Prefs.GetInt("leng_img_photo")); // the library keeps it as well

        rig.Driver.Tap("btn_update_user");
        rig.Settle();
        var avatar = rig.Http.PostsOf("update_account").Last().Fields.Single(f => f.Name == "avatar");
        Assert.Equal("image/png", avatar.MediaType);
        var sent = new StbImageCodec().Decode(avatar.Data!)!;
        Assert.Equal((frame.Width, frame.Height), (sent.Width, sent.Height));
        Assert.Equal(frame.GetPixel(3, 1), sent.GetPixel(3, 1));
        Assert.Equal("Your account information has been updated", rig.MessageText);
    }
}
