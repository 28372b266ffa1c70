using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Spine;

public class CompositionRootTests
{
    /// <summary>Each undoes one link of a built scene, as if the composition root had forgotten it.</summary>
    private static readonly Dictionary<string, Action<AppRig>> unlink = new()
    {
        ["App.zorvik"] = r => r.World.app.zorvik = null!,
        ["App.command"] = r => r.World.app.command = null!,
        ["App.command_storage"] = r => r.World.app.command_storage = null!,
        ["App.character[1]"] = r => r.World.app.character[1] = null!,
        ["App.panel_inp_msg"] = r => r.World.app.panel_inp_msg = null!,
        ["Command.app"] = r => r.Command.app = null!,
        ["Command.inp_command"] = r => r.Command.inp_command = null!,
        ["Command_storage.app"] = r => r.World.app.command_storage.app = null!,
        ["Knock.app"] = r => r.World.app.knock.app = null!,
        ["Voice_Command.command"] = r => r.World.app.voice_command.command = null!,
        ["Player_music.zorvik"] = r => r.World.app.player_music.zorvik = null!,
        ["Zorvik.camera_photo"] = r => r.World.zorvik.camera_photo = null!,
        ["Zorvik_lost_internet.zorvik"] = r => r.World.lost_internet.zorvik = null!,
        ["Music_playlist.item_music_template"] = r => r.World.app.player_music.playlist.item_music_template = null!,
        ["Report.panel_report"] = r => r.World.app.GetComponent<Companion.Conversation.Report>()!.panel_report = null!,
    };

    public static TheoryData<string> Links() => new(unlink.Keys);

    [Theory]
    [MemberData(nameof(Links))]
    public void A_scene_with_a_missing_link_fails_at_start_naming_the_link(string link)
    {
        var rig = new AppRig();
        unlink[link](rig);
        rig.Start();
        rig.Loop.Step(1, 10);

        // The check before every component's start fails, naming the link; nothing half-wired runs after it.
        var error = Assert.IsType<MissingLinkException>(Assert.Single(rig.Loop.Errors));
        Assert.Equal(link, error.Link);
        Assert.Contains(link, error.Message);
        Assert.All(rig.Loop.Scene.Objects.SelectMany(o => o.Components), c => Assert.False(c.enabled));
    }

    [Fact]
    public void The_built_scene_has_every_link_and_starts_cleanly()
    {
        var rig = new AppRig().Start();
        Assert.Empty(rig.Loop.Errors);
        Assert.Same(rig.Command, rig.World.app.command);
        Assert.Same(rig.World.app, rig.Command.app);
        Assert.Same(rig.World.app, rig.World.app.command_storage.app);
        Assert.True(rig.World.app.panel_main.ActiveSelf);
    }
}
