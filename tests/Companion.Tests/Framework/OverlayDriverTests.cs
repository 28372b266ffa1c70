/*
 * Drives the overlay through UiDriver, which finds controls by element name and taps, types or
 * presses keys on them. Each test opens a panel inside Do, runs 20 frames (a third of a second)
 * before touching it, and then checks the panel's state or what the fakes recorded: addresses
 * opened, quits, posts and replies. Renaming an element in the scene breaks these tests, since the
 * names are their only link to it.
 */
using Companion.Framework;
using Companion.Platform.Ui;
using static Companion.Tests.Framework.OverlayFixture;

namespace Companion.Tests.Framework;

/// <summary>The overlay's own controls, tapped as a person taps them.</summary>
public class OverlayDriverTests
{
    [Fact]
    public void Exit_panel_buttons_cancel_or_quit()
    {
        var f = new OverlayFixture();
        f.Http.On("list_app_zorvik", """[{"window":"https://apps.example/a","icon":""}]""");
        f.Do(f.Z.show_exit);
        f.Frames(20);
        f.Driver.Tap("btn_exit_cancel");
        Assert.False(Up(f.Z.overlay));
        // Cancelling closes the last open panel, so the close callback runs once.
        Assert.Equal(1, f.AfterCloseRuns);

        f.Do(f.Z.show_exit);
        f.Frames(20);
        // The number in the name is the app's position in the reply, counted from 0.
        f.Driver.Tap("item_app_exit_0");
        Assert.Equal(["https://apps.example/a"], f.System.Opened);
        f.Driver.Tap("btn_exit");
        // Exactly one quit: neither the earlier cancel nor the tap on the app row may add another.
        Assert.Equal(1, f.System.QuitCalls);
    }

    [Fact]
    public void Message_ok_and_close_buttons_hide_it_and_its_own_buttons_run_their_action()
    {
        var f = new OverlayFixture();
        int retries = 0;
        f.Do(() =>
        {
            // The message is opened first and its button added to it in the same Do, so no frame
            // shows it without the button.
            f.Z.show_msg("Offline", "No network");
            f.Z.add_btn_msg("Try again", () => retries++);
        });
        f.Frames(20);
        f.Driver.Tap("btn_msg");
        Assert.Equal(1, retries);
        // A button of the message's own runs its action and nothing more. An action that should
        // also close the message has to do so itself.
        Assert.True(Up(f.Z.panel_msg));
        // Its own buttons stand in for OK; the close button stays.
        Assert.False(f.Driver.IsVisible("btn_msg_ok"));
        f.Driver.Tap("msg_close");
        Assert.False(Up(f.Z.overlay));

        // This message gets no buttons of its own, so OK is back and hides it.
        f.Do(() => f.Z.show_msg("Again"));
        f.Frames(20);
        f.Driver.Tap("btn_msg_ok");
        Assert.False(Up(f.Z.panel_msg));
    }

    [Fact]
    public void Search_box_posts_on_enter_and_on_its_button()
    {
        var f = new OverlayFixture();
        var replies = new List<string>();
        f.Http.On("get_list_music", "[]");
        f.Do(() => f.Z.show_search(f.Z.frm_act("get_list_music"), replies.Add, "Song or artist"));
        f.Frames(20);
        f.Driver.Type("inp_search", " rain ");
        f.Driver.Key("Enter");
        f.Frames(3);
        // The text is posted as typed, spaces included, and Enter posts it only once.
        Assert.Equal(" rain ", f.Http.Posts.Single()["search"]);
        // The loading indicator over the bare app takes the search box with it; the reply handler shows the results.
        Assert.False(Up(f.Z.panel_search));

        f.Do(() => f.Z.show_search(f.Z.frm_act("get_list_music"), replies.Add));
        f.Frames(20);
        // Reopening starts with an empty field; " rain " from the first search must not come back.
        Assert.Equal("", f.Driver.Text("inp_search"));
        f.Driver.Type("inp_search", "rain");
        f.Driver.Tap("btn_search");
        f.Frames(3);
        Assert.Equal(2, f.Http.Posts.Count);
        // One reply for each search: Enter and the button lead to the same post and the same
        // handler.
        Assert.Equal(["[]", "[]"], replies);
    }

    [Fact]
    public void Share_and_rate_buttons_open_their_addresses()
    {
        var f = new OverlayFixture();
        f.Do(() => f.Z.show_share("hi"));
        f.Frames(20);
        f.Driver.Tap("btn_share_telegram");
        f.Driver.Tap("btn_share_twitter");
        // The shared text "hi" ends up as the url parameter of each service's address.
        Assert.Equal(["https://t.me/share/url?url=hi", "https://twitter.com/intent/tweet?url=hi"], f.System.Opened);
        f.Driver.Tap("share_close");
        Assert.False(Up(f.Z.overlay));

        f.Do(f.Z.show_rate);
        f.Frames(20);
        f.Driver.Tap("btn_rate_now");
        // A phone store's address opens nothing on a desktop: the project's page on the server instead.
        Assert.Equal("http://server.test/about", f.System.Opened[^1]);
        Assert.False(Up(f.Z.overlay));
    }

    [Fact]
    public void Tapping_a_language_row_installs_that_language()
    {
        var f = new OverlayFixture();
        f.Http.On("list_country", """[{"name":"English","key":"en","sel":"1","icon":""},{"name":"Tiếng Việt","key":"vi","sel":"0","icon":""}]""");
        // The scripted pack is Vietnamese whatever key is posted. Its inner quotes are escaped
        // because lang_framework is a string holding JSON.
        f.Http.On("download_lang", """{"key":"vi","lang_framework":"{\"zorvik_cancel\":\"Hủy\"}","lang_app":""}""");
        f.Do(() => f.Z.show_list_lang());
        f.Frames(20);
        f.Driver.Tap("item_lang_vi");
        f.Frames(3);
        Assert.Equal("vi", f.Prefs.GetString("lang"));
        // The cancel button belongs to the exit panel, which is not open, so its text must change
        // while hidden.
        Assert.Equal("Hủy", f.Driver.Text("btn_exit_cancel"));
        Assert.False(Up(f.Z.overlay));
    }
}
