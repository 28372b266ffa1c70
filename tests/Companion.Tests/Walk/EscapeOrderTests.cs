/*
 * Opens a dialog over a view, presses Escape twice, and checks that the first press closes only
 * the dialog and the second reaches the view. Each case of the switch builds its own stack and
 * sets a condition that tells whether the view beneath is still as it was. The steps after the
 * switch are shared and know the case only through that condition.
 */
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Walk;

/// <summary>Escape closes the topmost layer first, and only that one.</summary>
public sealed class EscapeOrderTests
{
    public static TheoryData<string> Layers => ["artist songs", "more apps", "erase question over the settings", "language list over the function view"];

    [Theory]
    [MemberData(nameof(Layers))]
    public void Escape_closes_the_dialog_on_top_and_leaves_the_view_under_it(string layer)
    {
        var rig = new AppRig().Start();
        rig.Http.On("get_info_music_by_type", """[{"artist":"Lumen Fox"}]""");
        rig.Http.On("get_list_music", """[{"id":"m1","chat":"Paper Boats","artist":"Lumen Fox"}]""");
        rig.Http.On("list_app_zorvik", """[{"window":"https://apps.test/a","name":"Another app","icon":""}]""");
        rig.Http.On("list_country", """[{"key":"en","name":"English","icon":""},{"key":"vi","name":"Tiếng Việt","icon":""}]""");
        var d = rig.Driver;
        var app = rig.World.app;
        var z = rig.World.zorvik;
        // Evaluated three times: true before the first Escape, still true after it, false after
        // the second. For the function view it also compares the tab number, so a jump to another
        // tab counts as a change.
        Func<bool> under;
        switch (layer)
        {
            case "artist songs":
                d.Tap("btn_chat_switch_function");
                d.Tap("btn_fnc_2");
                d.Tap("btn_list_artist");
                d.Tap(z.area_body_box.Children[0].Path);
                // The catalogue makes its rows in view as a frame lays it out.
                rig.World.canvas.Layout();
                // Artists and songs use the same box, so an open overlay alone would not prove
                // that the second list has replaced the first.
                Assert.Equal("Paper Boats", z.area_body_box.GetComponentInChildren<Companion.Music.Item_music>()?.txt_name?.Text);
                under = () => app.panel_chat_func.ActiveSelf && app.sel_func == 2;
                break;
            case "more apps":
                d.Tap("btn_chat_switch_function");
                d.Tap("btn_show_list_app_zorvik");
                under = () => app.panel_chat_func.ActiveSelf && app.sel_func == 0;
                break;
            case "erase question over the settings":
                d.Tap("btn_show_setting");
                d.Tap("btn_delete_all_data");
                under = () => app.panel_setting.ActiveSelf;
                break;
            default:
                d.Tap("btn_chat_switch_function");
                d.Tap("btn_fnc_3");
                d.Tap("btn_show_list_lang");
                under = () => app.panel_chat_func.ActiveSelf && app.sel_func == 3;
                break;
        }
        rig.Loop.Step(0.1, 6);
        // Both layers must be there beforehand, or the checks after Escape would prove nothing.
        Assert.True(z.overlay.ActiveSelf, "the dialog is up");
        Assert.True(under(), "the view under it is there");

        d.Key("Escape");
        rig.Loop.Step(1.0 / 60);
        Assert.False(z.overlay.ActiveSelf, "Escape closed the dialog");
        Assert.True(under(), "and left the view under it as it was");
        // The exit question must stay hidden too: the key press was used up by the dialog.
        Assert.False(z.panel_exit.ActiveSelf);

        // The next Escape goes on to the view itself.
        d.Key("Escape");
        rig.Loop.Step(1.0 / 60);
        Assert.False(under());
        Assert.False(z.overlay.ActiveSelf);
    }
}
