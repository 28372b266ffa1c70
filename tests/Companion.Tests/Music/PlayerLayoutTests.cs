/*
 * Checks layout by geometry: each test starts a song through a scripted chat reply on a canvas of
 * a given width, then compares the rectangles of named elements with each other or with the box
 * the character fills. Playing builds the shared starting state, Her gives the character's box,
 * and Rect steps a frame and lays the canvas out again before reading, so positions are current
 * when they are compared. Y grows downward, so one element stands above another when its YMax is
 * no greater than the other's y.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;

namespace Companion.Tests.Music;

/// <summary>
/// The player's bars and menus beside the character and each other, at the canvas sizes of the
/// narrow (360x560), default (540x960) and wide (1200x900) windows.
/// </summary>
public class PlayerLayoutTests
{
    // Where the window's view puts her, in canvas units (1920 high at every size), as measured on
    // screenshots: centred, about 300 to each side, her hair from 330 down, her shoes down to 1200.
    private const float HalfWidth = 300, HeadTop = 330, Feet = 1200;

    /// <summary>
    /// At width 1080 this is x from 240 to 840 and y from 330 to 1200. Only x depends on the
    /// canvas.
    /// </summary>
    private static UiRect Her(Canvas c) => new(c.Size.X / 2 - HalfWidth, HeadTop, 2 * HalfWidth, Feet - HeadTop);

    /// <summary>
    /// Each width is the window's ratio times 1920: 360 / 560 gives 1234, 540 / 960 gives 1080 and
    /// 1200 / 900 gives 2560.
    /// </summary>
    public static TheoryData<float> Widths() => new() { 1234, 1080, 2560 };

    private static MusicRig Playing(float width)
    {
        var rig = new MusicRig();
        // Set before the song arrives, so the bar first appears at the width under test.
        rig.World.canvas.SetSize(new Vector2(width, 1920));
        rig.Http.On("chat", MusicRig.SongReply(rig.Song("m1")));
        rig.Say("play music");
        rig.Settle();
        return rig;
    }

    private static UiRect Rect(MusicRig rig, string name)
    {
        rig.Loop.Step(1.0 / 60);
        rig.World.canvas.Layout();
        // Single throws unless exactly one element of that name is active, so a hidden or doubled
        // panel fails here instead of giving a misleading rectangle.
        return rig.World.canvas.FindAll(name).Single(e => e.ActiveInHierarchy).Rect;
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void On_the_chat_the_mini_bar_stands_below_her_feet_between_the_log_and_the_input_bar(float width)
    {
        var rig = Playing(width);
        rig.Loop.Do(rig.World.app.show_chat_log);

        var bar = Rect(rig, "panel_player_mini");
        Assert.True(bar.y >= Feet, $"bar {bar} over her feet");
        Assert.True(bar.YMax <= Rect(rig, "panel_inp_msg").y, "bar over the input bar");
        Assert.True(Rect(rig, "panel_show_log_chat").YMax <= bar.y, "bar over the newest log rows");

        // Stopped, the log takes its whole height again.
        rig.World.host.Driver.Tap("btn_stop_mini");
        Assert.Equal(600, Rect(rig, "panel_show_log_chat").height, 1);
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void Over_the_tabs_the_mini_bar_stands_above_her_head_and_a_reply_with_a_picture_covers_nothing(float width)
    {
        var rig = Playing(width);
        rig.Http.OnGet("http://server.test/media/bubble/sun.png", FakeImageCodec.Image(8, 8));
        rig.Http.On("chat", "{\"chat\":\"Let me show you the weather on the home tab!\",\"action\":\"1\",\"face\":\"1\",\"effect\":\"51\",\"icon_chat\":\"http://server.test/media/bubble/sun.png\",\"url_edit\":\"e\",\"id\":\"48\",\"pater\":\"p\",\"pater_type\":\"t\"}");
        rig.Say("weather");
        rig.Settle();

        // An inactive chat panel shows that the reply has left the chat view; otherwise the checks
        // below would measure the bar in its chat position.
        Assert.False(rig.World.app.panel_chat_msg.ActiveSelf);
        var her = Her(rig.World.canvas);
        var bar = Rect(rig, "panel_player_mini");
        Assert.True(bar.YMax <= her.y && bar.y >= Rect(rig, "top_bar").YMax, $"bar {bar}");
        // The reply is read over the tab it opened, under the bar.
        var speech = Rect(rig, "panel_show_msg_chat");
        // Gives the reply time to appear in full before its text is compared.
        rig.Loop.Run(4);
        Assert.Equal("Let me show you the weather on the home tab!", rig.World.main.txt_show_chat.Text);
        Assert.False(speech.Overlaps(bar), $"speech {speech} bar {bar}");
        var picture = Rect(rig, "panel_chat_bubble");
        var menu = rig.World.app.panel_menu_right_act.Children.Where(b => b.ActiveSelf).Select(b => b.Rect).ToList();
        // Assert.All passes on an empty list, so the menu must first be shown to have buttons.
        Assert.NotEmpty(menu);
        Assert.All(menu, b => Assert.False(picture.Overlaps(b), $"picture {picture} over a menu button {b}"));
        Assert.False(picture.Overlaps(bar) || picture.Overlaps(speech));
        Assert.Empty(rig.Loop.Errors);
    }

    [Theory]
    [MemberData(nameof(Widths))]
    public void The_music_lists_stand_clear_of_her_captioned_only_where_there_is_room(float width)
    {
        var rig = Playing(width);
        rig.OpenMusicTab();
        var her = Her(rig.World.canvas);

        foreach (var name in new[] { "btn_show_playlist_online", "btn_list_artist", "btn_list_album", "btn_list_genre", "btn_list_year", "btn_list_radio" })
        {
            var b = Rect(rig, name);
            Assert.True(b.x >= her.XMax, $"{name} {b} over her ({her})");
            Assert.True(b.XMax <= rig.World.canvas.Size.X);
            var caption = rig.World.canvas.FindAll(name).Single().FindChild<Label>();
            // The threshold is the screen's own constant, so the expectation moves with it.
            Assert.Equal(width >= Companion.Scenes.MusicScreen.captioned_lists_min_width, caption!.ActiveInHierarchy);
        }
    }
}
