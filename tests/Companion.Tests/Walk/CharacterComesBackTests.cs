/*
 * Walks the app's scene through seven ways of opening and leaving a panel, then checks that the
 * character is back in the chat view and on function tabs 0 to 4. One theory does it all: it
 * scripts the server's replies, follows the route named by the path text, and ends in checks that
 * are the same for each route. The path texts are both the case data and the switch labels, so a
 * reworded one has to change in both places, or its case silently runs the default route.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Walk;

/// <summary>Whatever hides the character for a panel puts her back when that panel goes, by any way out.</summary>
public sealed class CharacterComesBackTests
{
    /// <summary>
    /// Spliced into the "contact" array of the chat reply below; its id, 3, is also the user_id of
    /// the scripted profile.
    /// </summary>
    private const string Contact = """{"id_device":"3","name":"Mai","sdt":"0987","address":"Huế"}""";

    public static TheoryData<string> Paths =>
    [
        "camera photo as the background, closed with its button",
        "camera photo as the background, closed with Escape",
        "library photo as the background",
        "photo editor, closed with Escape",
        "share on the scene tab",
        "a contact's profile, closed with its button",
        "a contact's profile, then a reply that opens the language list",
    ];

    [Theory]
    [MemberData(nameof(Paths))]
    public void After_the_panel_goes_the_character_stands_on_every_tab_and_takes_taps(string path)
    {
        var cameras = new FakeCameras();
        cameras.Devices.Add(new CameraInfo("front", true));
        var files = new MemoryFileStore();
        var rig = new AppRig(new() { Cameras = cameras, Files = files }).Start();
        rig.Http.On("chat", AppRig.Reply("Here are my friends", extra: ",\"contact\":[" + Contact + "]"));
        rig.Http.On("get_user_by_id", """{"error":"0","user_id":"3","list_info":[{"id_name":"name","title_en":"Name","val":"Mai"}]}""");
        rig.Http.On("list_country", """[{"key":"en","name":"English","icon":""}]""");
        var d = rig.Driver;
        var z = rig.World.zorvik;
        rig.Loop.Step(0.2, 12);

        void Frames() => rig.Loop.Step(0.1, 6);
        void SceneTab()
        {
            d.Tap("btn_chat_switch_function");
            d.Tap("btn_fnc_4");
        }
        // Leaves one photo in the library and the scene tab in front. The library routes index the
        // first grid cell, so they would throw without it.
        void PhotoInLibrary()
        {
            SceneTab();
            d.Tap("btn_bk_camera");
            Frames();
            d.Tap("btn_take_photo");
            Frames();
            // Escape is pressed only while the overlay is up; with no dialog open it would act on
            // the view underneath and leave the scene tab.
            if (z.overlay.ActiveSelf) d.Key("Escape");
            Frames();
        }

        switch (path)
        {
            case "camera photo as the background, closed with its button":
                SceneTab();
                d.Tap("btn_bk_camera");
                Frames();
                d.Tap("btn_take_photo");
                Frames();
                // The button is tapped only if it still shows after the photo; either way the
                // overlay must be gone at the common check.
                if (d.IsVisible("btn_close_camera")) d.Tap("btn_close_camera");
                break;
            case "camera photo as the background, closed with Escape":
                SceneTab();
                d.Tap("btn_bk_camera");
                Frames();
                // No photo is taken on this route: Escape leaves the camera while it is open.
                d.Key("Escape");
                break;
            case "library photo as the background":
                PhotoInLibrary();
                d.Tap("btn_bk_photos");
                Frames();
                d.Tap(rig.World.zorvik.camera_photo.area_body_grid.Children[0].Path);
                break;
            case "photo editor, closed with Escape":
                PhotoInLibrary();
                d.Tap("btn_bk_photos");
                Frames();
                // Tapping the cell itself picks the photo as background; its btn_view child opens
                // the editor instead.
                d.Tap(rig.World.zorvik.camera_photo.area_body_grid.Children[0].Find("btn_view")!.Path);
                Frames();
                // Without this check the route could pass without the editor ever having opened.
                Assert.True(rig.World.zorvik.camera_photo.panel_edit_photo_tool.ActiveInHierarchy);
                d.Key("Escape");
                break;
            case "share on the scene tab":
                SceneTab();
                d.Tap("btn_share_app");
                Frames();
                d.Tap("share_close");
                break;
            case "a contact's profile, closed with its button":
                d.Type("inp_command", "who are your friends");
                d.Key("Enter");
                Frames();
                Assert.Contains(z.area_body_box.Children, r => r.Name == "item_user_info");
                d.Tap("button_box_close");
                break;
            default:
                d.Type("inp_command", "who are your friends");
                d.Key("Enter");
                Frames();
                // The list is opened by a direct call on the loop while the contact box is still
                // up, so a single Escape has to clear the overlay.
                rig.Loop.Do(() => rig.World.app.btn_show_list_lang());
                Frames();
                d.Key("Escape");
                break;
        }
        Frames();
        Assert.False(z.overlay.ActiveSelf, "the panel is gone");

        // The chat view and every tab of the function view show her; she reacts to a tap where taps count.
        var app = rig.World.app;
        // Routes end in different views; this brings them to the chat view before the first check.
        if (app.panel_chat_func.ActiveSelf) d.Tap("btn_func_switch_chat");
        Frames();
        Assert.True(rig.Character.Npc().activeSelf, "she stands in the chat view");
        Assert.True(rig.Character.tap_area.enabled, "and takes taps there");
        int reactions = rig.Character.count_hit;
        rig.Loop.Do(rig.Character.OnMouseDown);
        Assert.NotEqual(reactions, rig.Character.count_hit);
        // A tap on her opens the function view.
        Assert.True(app.panel_chat_func.ActiveSelf);
        // No switch button is needed here, since the tap on her has already opened the function
        // view.
        for (int tab = 0; tab <= 4; tab++)
        {
            d.Tap("btn_fnc_" + tab);
            Frames();
            Assert.True(rig.Character.Npc().activeSelf, "she stands on tab " + tab);
        }
    }
}
