/*
 * Checks the notice about a damaged settings file by handing the rig a path in
 * DamagedPreferencesMovedTo, so no real file has to be broken.
 */
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>A settings file that could not be read at start: the user is told once, on the main screen, where the old file is.</summary>
public class DamagedStoreTests
{
    [Theory]
    [InlineData("en", "The settings file was damaged", "The old file was kept at:\n/data/preferences.db.corrupt-1")]
    [InlineData("vi", "Tệp cài đặt bị hỏng", "Tệp cũ được giữ tại:\n/data/preferences.db.corrupt-1")]
    public void The_message_comes_once_in_the_chosen_language(string lang, string title, string end)
    {
        var rig = new AppRig(new() { Lang = lang, Settings = s => s.DamagedPreferencesMovedTo = "/data/preferences.db.corrupt-1" }).Start();
        var loop = rig.Loop;
        var world = rig.World;
        // The half second, in 30 frames, gives the notice time to appear on the main screen.
        loop.Step(0.5, 30);

        var z = world.zorvik;
        Assert.True(z.panel_msg!.ActiveInHierarchy);
        Assert.Equal(title, z.msg_title!.Text);
        Assert.EndsWith(end, z.msg_txt!.Text, StringComparison.Ordinal);

        loop.Do(z.hide_msg);
        // The same span again after closing would let a repeated notice show up.
        loop.Step(0.5, 30);
        Assert.False(z.panel_msg.ActiveInHierarchy);
    }

    [Fact]
    public void A_sound_store_says_nothing()
    {
        var rig = new AppRig().Start();
        var world = rig.World;
        rig.Loop.Step(0.5, 30);
        // Another message may be open here; only one whose title speaks of damage fails the test.
        Assert.False(world.zorvik.panel_msg!.ActiveInHierarchy && world.zorvik.msg_title!.Text.Contains("damaged", StringComparison.Ordinal));
    }
}
