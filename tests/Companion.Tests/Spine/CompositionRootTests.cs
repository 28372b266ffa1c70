/*
 * Checks the references between the components of the built scene, and that a missing one stops
 * the start. The unlink table pairs the name of each link with an action that sets it to null; the
 * theory breaks one link in a rig that is built but not started, and expects a single error naming
 * it. The other tests start an intact scene and use reflection to hold the screen builders to
 * their naming and to being kept by the scene.
 */
using System.Reflection;
using Companion.Platform;
using Companion.Scenes;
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
        ["Zorvik.lang"] = r => r.World.zorvik.lang = null!,
        ["Zorvik_lost_internet.zorvik"] = r => r.World.lost_internet.zorvik = null!,
        ["Music_playlist.item_music_template"] = r => r.World.app.player_music.playlist.item_music_template = null!,
        ["Report.app"] = r => r.World.app.GetComponent<Companion.Conversation.Report>()!.app = null!,
        ["Environment.app"] = r => r.World.app.view.app = null!,
        ["character_manager.app"] = r => r.World.app.character[0].app = null!,
        ["Report.panel_report"] = r => r.World.app.GetComponent<Companion.Conversation.Report>()!.panel_report = null!,
    };

    /// <summary>
    /// Gives the test the keys and not the actions, so each case is listed under its link's name.
    /// The key is also compared with the exception's Link, so it must be spelled exactly as the
    /// check reports it.
    /// </summary>
    public static TheoryData<string> Links() => new(unlink.Keys);

    [Theory]
    [MemberData(nameof(Links))]
    public void A_scene_with_a_missing_link_fails_at_start_naming_the_link(string link)
    {
        var rig = new AppRig();
        // Has to come between the constructor, which builds the scene, and Start, which checks it.
        unlink[link](rig);
        rig.Start();
        // Ten more seconds give a component that was still running the chance to raise a second
        // error, which Assert.Single would then catch.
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
        // The command and the app must point at each other's one instance; an equal but separate
        // object would fail.
        Assert.Same(rig.Command, rig.World.app.command);
        Assert.Same(rig.World.app, rig.Command.app);
        Assert.Same(rig.World.app, rig.World.app.command_storage.app);
        Assert.True(rig.World.app.panel_main.ActiveSelf);
    }

    [Fact]
    public void Every_screen_builder_returns_its_screen_which_the_scene_keeps()
    {
        // The namespace must match exactly, and nested types are left out, so only the top-level
        // types of Companion.Scenes are judged.
        var scenes = typeof(CompanionScene).Assembly.GetTypes().Where(t => t.Namespace == "Companion.Scenes" && !t.IsNested).ToList();
        // A type counts as a builder when it has a public static Build. GetMethod throws when
        // there are several overloads, so a second public static Build on one type breaks this
        // test.
        var builders = scenes.Where(t => t.GetMethod("Build", BindingFlags.Public | BindingFlags.Static) != null).ToList();
        // Shows that the search finds builders at all; with an empty list the checks below would
        // pass without testing anything.
        Assert.Contains(typeof(AccountScreen), builders);

        // A row builder returns the row's behaviour object; the scene itself is the composition root.
        var screens = builders.Except([typeof(CompanionScene), typeof(CommandListRow)]).ToList();
        Assert.All(screens, t =>
        {
            // A new type with a Build method must be named ...Screen and return itself, or join
            // the exceptions above.
            Assert.EndsWith("Screen", t.Name);
            Assert.Equal(t, t.GetMethod("Build", BindingFlags.Public | BindingFlags.Static)!.ReturnType);
        });
        // Nothing else in the folder builds a screen under another suffix: the rest are widgets, rows and pictures.
        Assert.All(scenes.Except(builders), t => Assert.False(t.Name.EndsWith("Builder") || t.Name.EndsWith("Tab") || t.Name.EndsWith("Panel") || t.Name.EndsWith("Bar"), t.Name));

        // Each screen built is kept by the scene (the weather card by the main screen), built and in the tree.
        var rig = new AppRig().Start();
        // Gathers the values of the scene's public properties and adds the weather card, which is
        // reached only through the main screen.
        object?[] kept = [.. typeof(CompanionScene).GetProperties().Select(p => p.GetValue(rig.World)), rig.World.main.weather];
        Assert.All(screens.Where(t => t != typeof(MainScreen)), t => Assert.Contains(kept, k => k?.GetType() == t));
        // From here on, each panel that a component holds must be the very object its screen
        // built, and not a second copy.
        Assert.Same(rig.World.canvas, rig.World.overlay.layer.Canvas);
        Assert.Same(rig.World.zorvik.panel_account_login, rig.World.account.login);
        Assert.Same(rig.World.app.panel_report, rig.World.report.dialog);
        Assert.Same(rig.World.app.panel_torch, rig.World.report.torch);
        Assert.Same(rig.World.zorvik.camera_photo.panel_camera, rig.World.camera.camera);
        Assert.Same(rig.World.app.panel_fnc_box[0], rig.World.main.weather.card.Parent);
    }
}
