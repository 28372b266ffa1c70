/*
 * Checks that opening the language or apps list disables the character's tap area after a delay of
 * about one second, whichever of the four buttons is used.
 */
using Companion.Testing;
namespace Companion.Tests.Spine;

public class HitDelayTests
{
    [Theory]
    [InlineData("btn_home_lang")]
    [InlineData("btn_home_apps")]
    [InlineData("btn_show_list_lang")]
    [InlineData("btn_show_list_app_zorvik")]
    public void Opening_the_language_or_apps_list_switches_the_tap_reaction_off_a_second_later(string button)
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(() => rig.World.app.sel_menu_func_app(0));
        rig.Loop.Step(0.1);
        var character = rig.World.app.get_character()!;
        // Forcing the reaction on first means that the later false can only come from the tap.
        rig.Loop.Do(() => character.set_hit(true));

        // Tapped between frames, as the window's script and a test's driver do.
        rig.World.host.Driver.Tap(button);
        rig.Loop.Step(0.5, 30);
        Assert.True(character.tap_area.enabled);
        // Together the steps reach 1.1 seconds: at 0.5 the area is still enabled, and past one
        // second it is off.
        rig.Loop.Step(0.6, 36);
        Assert.False(character.tap_area.enabled);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Contains("task failed", StringComparison.Ordinal));
    }
}
