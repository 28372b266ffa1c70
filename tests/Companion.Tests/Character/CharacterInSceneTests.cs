using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Character;

/// <summary>The character sets inside the app's own scene, talking to the server through the chat component.</summary>
public class CharacterInSceneTests
{
    /// <summary>The app's scene started in English, its current character shown.</summary>
    private static (ScriptedHttp, TestLoop, CompanionScene, Companion.Character.character_manager) Shown()
    {
        var rig = new AppRig().Start();
        var set = rig.Character;
        rig.Loop.Do(() => set.set_touch(true));
        return (rig.Http, rig.Loop, rig.World, set);
    }

    [Fact]
    public void Every_full_cycle_of_tap_reactions_asks_the_server_for_a_hit_reply()
    {
        var (http, loop, world, set) = Shown();
        Assert.Equal(3, set.arr_name_ani_hit.Count);

        var hitsAfterTap = new List<int>();
        for (int tap = 1; tap <= 7; tap++)
        {
            loop.Do(set.OnMouseDown);
            loop.Run(0.1);
            hitsAfterTap.Add(http.PostsOf("hit").Count());
        }
        // The request goes out with the tap that starts a new cycle, not the one that ends it:
        // three reactions play, tap 4 sends the first request and tap 7 the second.
        Assert.Equal(new[] { 0, 0, 0, 1, 1, 1, 2 }, hitsAfterTap);
        Assert.Equal(0, set.count_hit);
    }

    [Fact]
    public void The_delayed_hit_switch_changes_only_the_tap_area_one_second_later()
    {
        var (_, loop, world, set) = Shown();
        // The delay serves lists that open over the scene; with nothing over it the app keeps her touchable.
        loop.Do(world.zorvik.show_loading);

        loop.Do(() => world.app.set_character_hit_delay(false));
        loop.Run(0.9);
        Assert.True(set.tap_area.enabled);
        loop.Run(0.2);
        Assert.False(set.tap_area.enabled);
        Assert.True(set.Npc().activeSelf);

        loop.Do(() => world.app.set_character_hit_delay(true));
        loop.Run(0.9);
        Assert.False(set.tap_area.enabled);
        loop.Run(0.2);
        Assert.True(set.tap_area.enabled);
    }
}
