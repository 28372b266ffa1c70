using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Spine;

public class CompositionRootTests
{
    public static TheoryData<string> Links() => ["App.zorvik", "App.command", "App.command_storage", "App.character[1]", "Command.app", "Command.inp_command", "Command_storage.app"];

    /// <summary>Undoes one link of a built scene, as if the composition root had forgotten it.</summary>
    private static void Unlink(AppRig rig, string link)
    {
        var app = rig.World.app;
        switch (link)
        {
            case "App.zorvik": app.zorvik = null!; break;
            case "App.command": app.command = null!; break;
            case "App.command_storage": app.command_storage = null!; break;
            case "App.character[1]": app.character[1] = null; break;
            case "Command.app": rig.Command.app = null!; break;
            case "Command.inp_command": rig.Command.inp_command = null!; break;
            case "Command_storage.app": app.command_storage.app = null!; break;
        }
    }

    [Theory]
    [MemberData(nameof(Links))]
    public void A_scene_with_a_missing_link_fails_at_start_naming_the_link(string link)
    {
        var rig = new AppRig();
        Unlink(rig, link);
        rig.Start();

        // The app's start-up is the first to fail, naming the link; a component that uses the same
        // link on its own start may fail with the same name.
        var error = Assert.IsType<MissingLinkException>(rig.Loop.Errors.First());
        Assert.Equal(link, error.Link);
        Assert.Contains(link, error.Message);
        Assert.All(rig.Loop.Errors, e => Assert.Equal(link, Assert.IsType<MissingLinkException>(e).Link));
    }

    [Fact]
    public void The_built_scene_has_every_link_and_starts_cleanly()
    {
        var rig = new AppRig().Start();
        Assert.Empty(rig.Loop.Errors);
        Assert.Same(rig.Command, rig.World.app.command);
        Assert.Same(rig.World.app, rig.Command.app);
        Assert.Same(rig.World.app, rig.World.app.command_storage.app);
        Assert.True(rig.World.app.panel_main!.ActiveSelf);
    }
}
