using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Walk;

/// <summary>A message's buttons are its own: nothing of an earlier message's row survives into the next one.</summary>
public sealed class MessageButtonTests
{
    private static List<string> Buttons(AppRig rig) =>
        rig.World.zorvik.panel_msg_btn.Children.OfType<Button>().Select(b => b.Text).ToList();

    [Fact]
    public void A_time_out_after_a_cancelled_erase_shows_only_its_own_button_and_erases_nothing()
    {
        var rig = new AppRig(new() { Settings = s => s.RequestTimeoutSeconds = 5 }).Start();
        var d = rig.Driver;
        rig.Prefs.SetString("ten_user", "Lan");
        d.Tap("btn_show_setting");
        d.Tap("btn_delete_all_data");
        Assert.Equal(["Erase everything", "Cancel"], Buttons(rig));
        Assert.False(d.IsVisible("btn_msg_ok"), "the question offers its own two answers, not OK besides");
        // Erasing cannot be undone: its button is the red one, Cancel stays plain.
        var erase = (Button)rig.World.zorvik.panel_msg_btn.Children.Single(b => b.Name == "btn_msg_erase");
        var cancel = (Button)rig.World.zorvik.panel_msg_btn.Children.Single(b => b.Name == "btn_msg_cancel");
        Assert.Equal(Rgba.Hex("#C62828"), erase.Color);
        Assert.NotEqual(erase.Color, cancel.Color);
        d.Tap("btn_msg_cancel");
        d.Key("Escape");
        rig.Loop.Step(1.0 / 60);
        Assert.False(rig.World.app.panel_setting.ActiveSelf);

        rig.Http.Hold = true;
        for (int timeOut = 1; timeOut <= 3; timeOut++)
        {
            // Back online the app opens on the chat view again.
            d.Tap("btn_chat_switch_function");
            d.Tap("btn_fnc_2");
            d.Tap("btn_show_playlist_online");
            rig.Loop.Step(6, 360);
            Assert.Equal("Lost Internet connection", rig.World.zorvik.msg_title.Text);
            // One time-out, one button, however many came before.
            Assert.Equal(["Try checking again!"], Buttons(rig));
            Assert.False(d.IsVisible("btn_msg_ok"));
            d.Tap(rig.World.zorvik.panel_msg_btn.Children.OfType<Button>().Single().Path);
            Assert.False(rig.World.zorvik.panel_msg.ActiveInHierarchy);
            // The server answers again before the next one.
            rig.Http.Hold = false;
            rig.Http.ReleaseAll();
            rig.Loop.Step(6, 360);
            rig.Http.Hold = true;
        }
        Assert.Equal("Lan", rig.Prefs.GetString("ten_user", ""));
        // A message without buttons of its own has its OK again.
        rig.Loop.Do(() => rig.World.zorvik.show_msg("Saved"));
        Assert.True(d.IsVisible("btn_msg_ok"));
        Assert.Empty(Buttons(rig));
        Assert.Equal("en", rig.Prefs.GetString("lang", ""));
    }
}
