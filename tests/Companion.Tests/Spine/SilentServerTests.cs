using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>A server that never answers: the loading indicator gives up after the set time and the app goes on offline.</summary>
public class SilentServerTests
{
    [Fact]
    public void The_indicator_gives_up_after_the_timeout_and_an_answer_brings_the_app_back_online()
    {
        var rig = new AppRig(new() { Settings = s => s.RequestTimeoutSeconds = 10 });
        var http = rig.Http;
        http.Hold = true;
        rig.Start();
        var loop = rig.Loop;
        var world = rig.World;
        var z = world.zorvik;

        loop.Step(9, 540);
        Assert.True(z.panel_loading.ActiveInHierarchy, "the start-up requests are still waiting");

        loop.Step(1.5, 90);
        Assert.False(z.panel_loading.ActiveInHierarchy);
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal("Lost Internet connection", z.msg_title.Text);
        Assert.True(world.main.panel_offline.ActiveInHierarchy, "the offline state is shown");
        Assert.True(world.main.panel_main.ActiveInHierarchy, "the main screen stays");
        Assert.True(((RecordingLog)loop.Services.Logs).Contains("no answer within 10 s"));

        // The server answers again: the watcher's next try brings the online state back.
        loop.Do(z.hide_msg);
        http.Hold = false;
        http.ReleaseAll();
        loop.Step(6, 360);
        Assert.False(world.main.panel_offline.ActiveInHierarchy);
        Assert.True(((RecordingLog)loop.Services.Logs).Contains("the server answers again"));
    }
}
