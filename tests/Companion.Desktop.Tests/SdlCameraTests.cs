using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests;

/// <summary>The real camera service on a desktop with no camera: an empty list, no start, and the panel says so.</summary>
public class SdlCameraTests
{
    [Fact]
    public void A_desktop_without_a_camera_lists_none_and_the_camera_panel_says_so()
    {
        if (Directory.Exists("/dev") && Directory.GetFiles("/dev", "video*").Length > 0) return; // this test is about a desktop with none
        var log = new RecordingLog();
        using var cameras = SdlCamera.Create(log);
        Assert.Empty(cameras.devices);
        Assert.Null(cameras.Start("not a camera", 1280, 720));
        Assert.False(cameras.IsPlaying);
        Assert.False(cameras.DidUpdateThisFrame);
        cameras.Stop();

        var rig = new AppRig(new() { Cameras = cameras, Log = log }).Start();
        rig.Loop.Step(0.5, 30);
        var cam = rig.World.zorvik.camera_photo;
        rig.Loop.Do(() => rig.World.zorvik.show_camera(null));
        rig.Loop.Step(1.0 / 60, 3);
        Assert.True(cam.panel_camera.ActiveInHierarchy);
        Assert.True(cam.txt_no_camera.ActiveInHierarchy);
        Assert.Equal("No camera was found, and there are no photos yet. Connect a camera and open it again.", cam.txt_no_camera.Text);
        rig.Loop.Do(cam.take_photo_camera);
        rig.Loop.Step(1.0 / 60, 2);
        Assert.Equal(0, rig.Prefs.GetInt("leng_img_photo"));
    }
}
