/*
 * Drives the settings panel through button taps on a test app and checks its language-model line
 * and the request to forget. OpenSettings scripts the status reply before the tap that opens the
 * panel, then runs the loop so that the reply can reach the label Shown reads. The forgetting
 * tests go on from that open panel: they tap the forget or erase button, answer the question box,
 * then look at the recorded posts or the message shown.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Settings;

/// <summary>The settings' language-model line and its forgetting, against scripted server replies.</summary>
public sealed class BrainSettingTests
{
    private static AppRig OpenSettings(string status)
    {
        var rig = new AppRig().Start();
        rig.Http.On("brain_status", status);
        rig.Driver.Tap("btn_show_setting");
        rig.Loop.Run(1);
        return rig;
    }

    private static string Shown(AppRig rig) => ((Companion.Platform.Ui.Label)rig.Driver.Get("txt_setting_brain")).Text;

    [Theory]
    [InlineData("{\"brain\":\"on\",\"model\":\"llama3.2\"}", "On: llama3.2")]
    [InlineData("{\"brain\":\"off\"}", "Off")]
    [InlineData("", "Not known while offline")]
    [InlineData("<html>", "Not known while offline")]
    public void The_settings_say_whether_a_model_answers(string reply, string shown) =>
        Assert.Equal(shown, Shown(OpenSettings(reply)));

    [Fact]
    public void Forgetting_asks_first_and_only_its_own_button_forgets()
    {
        var rig = OpenSettings("{\"brain\":\"on\",\"model\":\"m\"}");
        rig.Http.On("brain_forget", "{\"error\":\"0\",\"msg\":\"brain_forgotten\",\"msg_en\":\"\"}");
        rig.Driver.Tap("btn_brain_forget");
        Assert.True(rig.World.zorvik.panel_msg.ActiveSelf);
        rig.Driver.Tap("btn_msg_cancel");
        // The loop runs before the check, so a post set off by the first tap or by Cancel would
        // have been recorded by then.
        rig.Loop.Run(1);
        Assert.Empty(rig.Http.PostsOf("brain_forget"));

        rig.Driver.Tap("btn_brain_forget");
        rig.Driver.Tap("btn_msg_brain_forget");
        rig.Loop.Run(1);
        var sent = Assert.Single(rig.Http.PostsOf("brain_forget"));
        Assert.Equal(rig.System.DeviceId, sent["id_device"]);
        Assert.Equal("I have forgotten what you told me", rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void A_forgetting_the_server_did_not_take_says_nothing_was_forgotten()
    {
        var rig = OpenSettings("{\"brain\":\"on\",\"model\":\"m\"}");
        // The request itself fails here, so there is no reply text to show; only the start of the
        // message is compared.
        rig.Http.On("brain_forget", _ => HttpResult.Failure("Connection refused"));
        rig.Driver.Tap("btn_brain_forget");
        rig.Driver.Tap("btn_msg_brain_forget");
        rig.Loop.Run(1);
        Assert.StartsWith("The server could not be reached", rig.World.zorvik.msg_txt.Text);
    }

    [Fact]
    public void Erasing_all_data_makes_the_server_forget_too()
    {
        // The model is off in this case, yet exactly one forget request is still due.
        var rig = OpenSettings("{\"brain\":\"off\"}");
        rig.Driver.Tap("btn_delete_all_data");
        rig.Driver.Tap("btn_msg_erase");
        rig.Loop.Run(1);
        Assert.Single(rig.Http.PostsOf("brain_forget"));
    }
}
