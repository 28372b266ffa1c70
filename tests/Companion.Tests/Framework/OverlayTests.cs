/*
 * Checks the overlay layer of the framework object Z: which panels are up after the show and hide
 * calls, what the back key does in each state, and what reaches the faked HTTP, system and log.
 * Each test builds its own fixture, calls Z inside f.Do, runs f.Frames where a reply or a queued
 * key has to be worked off, and then reads the panels through Up. One rule runs through many
 * cases: a hide over another open panel takes down only its own panel, while a hide over the bare
 * app also closes the overlay and runs the after-close action that AfterCloseRuns counts.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using static Companion.Tests.Framework.OverlayFixture;

namespace Companion.Tests.Framework;

public class OverlayTests
{
    /// <summary>
    /// The second app has no "android" address. The exit panel test on Android relies on that gap
    /// to get an empty link, so adding the key here would break it.
    /// </summary>
    private const string Apps = """
        [{"name":"Radio Fun","android":"market://fun","window":"https://apps.example/fun","icon":"http://img/fun.png"},
         {"name":"Chess","window":"https://apps.example/chess","icon":"http://img/chess.png"}]
        """;

    /// <summary>
    /// One back key closes the whole stack, not just the panel on top: box, message and overlay all
    /// go down together.
    /// </summary>
    [Fact]
    public void Back_key_with_a_message_over_a_list_box_closes_everything()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        f.Do(() =>
        {
            z.show_list_box("Songs", null);
            z.show_msg("Nothing found");
            z.back_key_down();
        });
        Assert.False(Up(z.overlay));
        Assert.False(Up(z.panel_box));
        Assert.False(Up(z.panel_msg));
        // Two panels went down but the after-close action ran once: it belongs to the overlay
        // closing, not to each panel.
        Assert.Equal(1, f.AfterCloseRuns);
    }

    /// <summary>
    /// The counterpart of the back key case. hide_msg finds the list box still up, so it leaves the
    /// overlay alone, and the after-close action must not run.
    /// </summary>
    [Fact]
    public void Closing_the_message_itself_leaves_the_list_box_up()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        f.Do(() =>
        {
            z.show_list_box("Songs", null);
            z.show_msg("Nothing found");
            z.hide_msg();
        });
        Assert.True(Up(z.overlay));
        Assert.True(Up(z.panel_box));
        Assert.False(Up(z.panel_msg));
        Assert.Equal(0, f.AfterCloseRuns);
    }

    /// <summary>
    /// With nothing open the back key takes two presses to quit: the first opens the exit panel,
    /// the second finds that panel up and quits.
    /// </summary>
    [Fact]
    public void Back_key_twice_on_the_bare_app_opens_the_exit_panel_then_quits()
    {
        var f = new OverlayFixture();
        f.Http.On("list_app_zorvik", Apps);
        var z = f.Z;
        f.Do(z.back_key_down);
        // The exit panel asks the server for other apps. The frames let that reply arrive, and
        // panel_exit_app_other comes up only with rows to show; a failed or unusable reply leaves
        // it hidden.
        f.Frames();
        Assert.True(Up(z.overlay));
        Assert.True(Up(z.panel_exit));
        Assert.True(Up(z.panel_exit_app_other));
        Assert.Equal(0, f.System.QuitCalls);
        Assert.Single(f.Http.PostsOf("list_app_zorvik"));

        f.Do(z.back_key_down);
        Assert.Equal(1, f.System.QuitCalls);
        Assert.True(f.Log.Contains("Application Exit"));
    }

    /// <summary>
    /// A hook in act_check_exit_app runs before the framework's own handling and consumes the key
    /// by calling set_no_check_exit_app. Both stages are tried: the bare app, where the exit panel
    /// would open, and the open exit panel, where the app would quit.
    /// </summary>
    [Fact]
    public void A_hook_that_consumes_the_key_stops_both_the_exit_panel_and_the_quit()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        int hookRuns = 0;
        z.act_check_exit_app = () =>
        {
            hookRuns++;
            z.set_no_check_exit_app();
        };
        f.Do(z.back_key_down);
        Assert.False(Up(z.panel_exit));
        Assert.False(Up(z.overlay));

        // The panel is opened directly because the hook blocks the back key from doing it. Without
        // this step the second press would only repeat the first case and never come near the
        // quit.
        f.Do(z.show_exit);
        f.Do(z.back_key_down);
        Assert.Equal(0, f.System.QuitCalls);
        Assert.True(Up(z.panel_exit));
        Assert.Equal(2, hookRuns);
        // The flag still reads false after the press is over, so it is not put back to true at the
        // end of the key's handling.
        Assert.True(z.is_next_check_exit == false);
    }

    /// <summary>
    /// A key from the UI input is only noted when it goes down and is acted on in the next frame,
    /// however often it was pressed in between.
    /// </summary>
    [Fact]
    public void The_back_key_from_the_ui_input_is_handled_once_in_the_next_frame()
    {
        var f = new OverlayFixture();
        var input = new UiInput(f.Root);
        f.Z.listen_back_key(input);
        f.Do(() =>
        {
            // Two presses before one frame. If both were handled, the first would open the exit
            // panel and the second would quit the app.
            input.KeyDown(UiKey.Escape);
            input.KeyDown(UiKey.Escape);
        });
        Assert.False(Up(f.Z.panel_exit));
        f.Frames(1);
        Assert.True(Up(f.Z.panel_exit));
        // Further frames show that the second press was not merely put off: it never turns into a
        // quit.
        f.Frames(2);
        Assert.Equal(0, f.System.QuitCalls);
    }

    /// <summary>
    /// Setting a hook is not enough to stop the key. This one returns without calling
    /// set_no_check_exit_app, so the exit panel still opens.
    /// </summary>
    [Fact]
    public void A_hook_that_does_not_consume_the_key_lets_the_framework_go_on()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        int hookRuns = 0;
        z.act_check_exit_app = () => hookRuns++;
        f.Do(z.back_key_down);
        Assert.Equal(1, hookRuns);
        Assert.True(Up(z.panel_exit));
    }

    /// <summary>
    /// hide_box looks at what else is open. With the login panel up it removes the box alone, yet
    /// the box's close action runs in both the partial and the full close.
    /// </summary>
    [Fact]
    public void Hide_box_under_the_login_panel_hides_only_the_box_and_runs_act_close()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        int closes = 0;
        f.Do(() =>
        {
            z.show_list_box("Languages", null, () => closes++);
            // The login panel is raised by hand, so the case depends only on its being active and
            // not on how a login is started.
            z.panel_account_login.SetActive(true);
            z.hide_box();
        });
        Assert.False(Up(z.panel_box));
        Assert.True(Up(z.panel_account_login));
        Assert.True(Up(z.overlay));
        Assert.Equal(1, closes);
        Assert.Equal(0, f.AfterCloseRuns);

        // Over the bare app it is a full close, and act_close still runs (it is not cleared by running).
        f.Do(() =>
        {
            // Everything is cleared, then the overlay and box are raised without a show call. A
            // show call would replace the close action, and the count of 2 below would no longer
            // prove that the old one was kept.
            z.hide_all_panel();
            z.overlay.SetActive(true);
            z.panel_box.SetActive(true);
            z.hide_box();
        });
        Assert.False(Up(z.overlay));
        Assert.Equal(2, closes);
        Assert.Equal(1, f.AfterCloseRuns);
    }

    /// <summary>
    /// The box is shared by the lists, so each show has to wipe what the previous one left: rows,
    /// close action, icon colour, title and close button.
    /// </summary>
    [Fact]
    public void Show_box_clears_the_rows_the_close_action_and_tints_the_icon_black()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        int closes = 0;
        f.Do(() =>
        {
            z.show_list_box("A", null, () => closes++);
            z.add_item_app_row(z.area_body_box);
            // White is set first so that the black found at the end can only have come from the
            // second show call.
            z.img_box_icon.Color = Rgba.White;
            z.show_list_box_no_close("B", z.icon_zorvik);
            // This would run the first list's close action if the second show had kept it; closes
            // staying at 0 shows that it was dropped.
            z.hide_box();
        });
        Assert.Empty(z.area_body_box.Children);
        Assert.Equal(Rgba.Black, z.img_box_icon.Color);
        Assert.Same(z.icon_zorvik, z.img_box_icon.Sprite);
        Assert.Equal("B", z.txt_box_title.Text);
        Assert.False(Up(z.button_box_close));
        Assert.Equal(0, closes);
    }

    /// <summary>
    /// The three ways to open a list box differ in their buttons: only the no_close form hides the
    /// close button, and only the search form shows the search button.
    /// </summary>
    [Theory]
    [InlineData("plain", true, false)]
    [InlineData("no_close", false, false)]
    [InlineData("search", true, true)]
    public void List_box_variants_show_their_buttons(string variant, bool close, bool search)
    {
        var f = new OverlayFixture();
        var z = f.Z;
        int searches = 0;
        f.Do(() =>
        {
            if (variant == "plain") z.show_list_box("T", null);
            else if (variant == "no_close") z.show_list_box_no_close("T", null);
            else z.show_list_box_search("T", null, () => searches++);
            // The search handler is called in all three variants. With no search action set it
            // must do nothing and not fail, so the count stays 0 for "plain" and "no_close".
            z.btn_list_box_search();
        });
        Assert.Equal(close, Up(z.button_box_close));
        Assert.Equal(search, Up(z.button_box_search));
        Assert.Equal(search ? 1 : 0, searches);
    }

    /// <summary>
    /// A message takes its title and icon from its arguments, and the form with text alone falls
    /// back to the alert icon and a hidden title.
    /// </summary>
    [Fact]
    public void Show_msg_resets_the_icon_and_hides_the_title()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        f.Do(() => z.show_msg("Done", "Saved", Msg_Icon.Success));
        Assert.Same(z.icon_msg_success, z.icon_msg_img.Sprite);
        Assert.True(Up(z.msg_title));
        Assert.Equal("Done", z.msg_title.Text);

        f.Do(() => z.show_msg("Oops", "Failed", Msg_Icon.Error));
        Assert.Same(z.icon_msg_error, z.icon_msg_img.Sprite);

        f.Do(() => z.show_msg("Careful", "Check", Msg_Icon.Alert));
        Assert.Same(z.icon_msg_alert, z.icon_msg_img.Sprite);

        // The error message comes first so that the icon and title have something to be reset
        // from; without it the alert icon could be left over from the step before. The loading
        // panel is opened in between to show that a message also takes it down.
        f.Do(() =>
        {
            z.show_msg("T", "x", Msg_Icon.Error);
            z.show_loading();
            z.show_msg("Only text");
        });
        Assert.Same(z.icon_msg_alert, z.icon_msg_img.Sprite);
        Assert.False(Up(z.msg_title));
        Assert.False(Up(z.panel_loading));
        Assert.Equal("Only text", z.msg_txt.Text);
        Assert.True(Up(z.overlay) && Up(z.panel_msg));
    }

    /// <summary>
    /// Buttons belong to the message shown before they were added: add_btn_msg appends in call
    /// order and raises the button panel, and the next show_msg empties and hides it. Buttons must
    /// therefore be added after the message, never before.
    /// </summary>
    [Fact]
    public void Each_message_starts_with_no_buttons_and_keeps_the_ones_added_to_it()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        var taps = new List<string>();
        f.Do(() =>
        {
            z.show_msg("Offline");
            z.add_btn_msg("Retry", () => taps.Add("retry"));
            z.add_btn_msg("Later", () => taps.Add("later"));
        });
        Assert.True(Up(z.panel_msg_btn));
        Assert.Equal(["Retry", "Later"], z.panel_msg_btn.Children.OfType<Button>().Select(b => b.Text));

        // The next message drops the earlier buttons: none of their actions can run under its text.
        f.Do(() => z.show_msg("Next"));
        Assert.False(Up(z.panel_msg_btn));
        Assert.Empty(z.panel_msg_btn.Children);

        f.Do(() => z.add_btn_msg("Third", () => taps.Add("third")));
        Assert.True(Up(z.panel_msg_btn));
        // Single fails if an earlier button survived, and the click then proves that the remaining
        // button carries its own action: taps holds "third" and neither "retry" nor "later".
        f.Do(() => ((Button)Assert.Single(z.panel_msg_btn.Children)).Click());
        Assert.Equal(["third"], taps);
        Assert.True(Up(z.panel_msg), "a message button does not close the message by itself");
    }

    /// <summary>
    /// Runs the four hide calls against the same rule, each once over an open box and once over the
    /// bare app.
    /// </summary>
    [Theory]
    [InlineData("msg")]
    [InlineData("loading")]
    [InlineData("share")]
    [InlineData("search")]
    public void Partial_hide_goes_alone_over_a_box_and_takes_everything_over_the_bare_app(string which)
    {
        foreach (var overBox in new[] { true, false })
        {
            var f = new OverlayFixture();
            var z = f.Z;
            Element panel = which switch
            {
                "msg" => z.panel_msg,
                "loading" => z.panel_loading,
                "share" => z.panel_share,
                _ => z.panel_search,
            };
            f.Do(() =>
            {
                if (overBox) z.show_list_box("T", null);
                // The overlay and the panel are switched on by hand, so the hide call is judged
                // alone, without the side effects of the matching show call.
                z.overlay.SetActive(true);
                panel.SetActive(true);
                switch (which)
                {
                    case "msg": z.hide_msg(); break;
                    case "loading": z.hide_loading(); break;
                    case "share": z.hide_share(); break;
                    default: z.hide_search(); break;
                }
            });
            Assert.False(Up(panel));
            Assert.Equal(overBox, Up(z.overlay));
            Assert.Equal(overBox, Up(z.panel_box));
            // Over a box the overlay stays and the after-close action is not run; over the bare
            // app the hide is a full close and runs it once.
            Assert.Equal(overBox ? 0 : 1, f.AfterCloseRuns);
        }
    }

    /// <summary>
    /// Spaces only decide whether a search is sent. A text of nothing but spaces is dropped, but a
    /// text with content goes out exactly as typed, padding included.
    /// </summary>
    [Fact]
    public void A_search_of_spaces_posts_nothing_and_a_padded_search_keeps_its_spaces()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        var replies = new List<string>();
        // The reply echoes the search field, so the callback's text shows both what was sent and
        // that the raw reply is handed on unparsed.
        f.Http.On("get_list_music", p => Companion.Platform.HttpResult.Success("[\"" + p["search"] + "\"]"));
        f.Do(() => z.show_search(z.frm_act("get_list_music"), replies.Add, "Type a song name"));
        Assert.True(Up(z.panel_search));
        Assert.Equal("Type a song name", z.txt_search_tip.Text);

        z.inp_search.Text = "   ";
        f.Do(z.inp_done_search);
        f.Frames();
        Assert.Empty(f.Http.Posts);

        z.inp_search.Text = " love song ";
        f.Do(z.inp_done_search);
        f.Frames();
        var post = Assert.Single(f.Http.Posts);
        Assert.Equal(" love song ", post["search"]);
        // The search text is added after the fields that frm_act put in the form, so it comes
        // last.
        Assert.Equal("search", post.Names[^1]);
        Assert.Equal(["[\" love song \"]"], replies);

        // A second search from the same box sends only its own text.
        z.inp_search.Text = "rain";
        f.Do(z.inp_done_search);
        f.Frames();
        // Both searches use the one form given to show_search. If the text were added again
        // without replacing the old field, this list would hold " love song " and "rain".
        Assert.Equal(["rain"], f.Http.Posts[^1].Fields.Where(x => x.Name == "search").Select(x => x.Text));
    }

    /// <summary>
    /// Opening the search clears what the previous one left. The tip is an optional argument, and
    /// leaving it out empties the label instead of keeping the old words.
    /// </summary>
    [Fact]
    public void Show_search_empties_the_input_and_the_tip()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        z.inp_search.Text = "old";
        z.txt_search_tip.Text = "old tip";
        f.Do(() => z.show_search(new RequestForm(), _ => { }));
        Assert.Equal("", z.inp_search.Text);
        Assert.Equal("", z.txt_search_tip.Text);
    }

    /// <summary>
    /// The text is percent-encoded before it goes into an address: space becomes %20, &amp; becomes
    /// %26 and # becomes %23. Left raw, the &amp; would end the parameter and the # would start a
    /// fragment, cutting the text to "Hi ". Telegram, Facebook and Twitter use a web page on the
    /// desktop and an app scheme on phones; Messenger has the same address in both cases tried.
    /// </summary>
    [Theory]
    [InlineData(OS.Window, "telegram", "https://t.me/share/url?url=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Ios, "telegram", "tg://msg?text=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Android, "telegram", "tg://msg?text=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Window, "facebook", "https://www.facebook.com/sharer/sharer.php?u=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Samsung, "facebook", "fb://publish/?text=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Window, "twitter", "https://twitter.com/intent/tweet?url=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Android, "twitter", "twitter://post?message=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Window, "messenger", "fb-messenger://share?link=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Ios, "messenger", "fb-messenger://share?link=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Window, "sms", "sms:0?body=Hi%20%26%20bye%20%23tag")]
    [InlineData(OS.Window, "mail", "mailto:?subject=Rorizarudav&body=Get%20nows%3AHi%20%26%20bye%20%23tag")]
    public void Share_addresses_per_platform_carry_the_encoded_text(OS os, string action, string expected)
    {
        var f = new OverlayFixture(os);
        var z = f.Z;
        f.Do(() => z.show_share("Hi & bye #tag"));
        Assert.True(Up(z.panel_share));
        f.Do(() =>
        {
            switch (action)
            {
                case "telegram": z.share_send_telegram(); break;
                case "facebook": z.share_send_facebook(); break;
                case "twitter": z.share_send_twitter(); break;
                case "messenger": z.share_send_messenger(); break;
                case "sms": z.share_send_sms(); break;
                default: z.share_send_mail(); break;
            }
        });
        Assert.Equal([expected], f.System.Opened);
    }

    /// <summary>
    /// Without an argument show_share fills the input from link_share_app. The send calls read that
    /// input when they are pressed, not the text the panel was opened with.
    /// </summary>
    [Fact]
    public void Share_uses_the_app_link_and_the_text_the_user_edited()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        z.link_share_app = "https://companion.example/get";
        f.Do(() => z.show_share());
        Assert.Equal("https://companion.example/get", z.inp_link_share.Text);
        z.inp_link_share.Text = "edited";
        f.Do(z.share_send_sms);
        Assert.Equal(["sms:0?body=edited"], f.System.Opened);
    }

    [Fact]
    public void Rate_opens_the_store_address_from_the_setting_and_logs_a_refusal()
    {
        var f = new OverlayFixture(OS.Ios);
        f.Do(f.Z.show_rate);
        Assert.True(Up(f.Z.panel_rate));
        f.Do(f.Z.app_rate);
        Assert.Equal(["market://details?id=com.companion.app"], f.System.Opened);
        Assert.False(f.Log.Contains("no handler"));

        // The setting is changed after the first call and takes effect at the next one, so the
        // prefix must be read on each app_rate and not kept from the start.
        f.Services.Settings.RateUrlPrefix = "https://store.example/app/";
        f.System.CanOpen = false;
        f.Do(f.Z.app_rate);
        Assert.Equal("https://store.example/app/com.companion.app", f.System.Opened[^1]);
        Assert.True(f.Log.Contains("no handler opened https://store.example/app/com.companion.app"));
    }

    /// <summary>
    /// When no program takes the link, the user gets the address itself to copy, on a line of its
    /// own below the explanation.
    /// </summary>
    [Fact]
    public void A_link_nothing_opens_is_told_with_the_address_and_the_desktop_rates_on_the_project_page()
    {
        var f = new OverlayFixture();
        f.System.CanOpen = false;
        f.Do(() => f.Z.open_url("https://example.org/song"));
        Assert.True(Up(f.Z.panel_msg));
        Assert.Equal("Nothing on this computer could open this link. Copy it into a browser:\nhttps://example.org/song", f.Z.msg_txt.Text);

        // On the fixture's default platform app_rate goes to ProjectUrl and leaves the store
        // prefix unused.
        f.Services.Settings.ProjectUrl = "https://companion.example/";
        f.System.CanOpen = true;
        f.Do(f.Z.app_rate);
        Assert.Equal("https://companion.example/", f.System.Opened[^1]);
    }

    /// <summary>
    /// The opener can start well and report failure only later. open_url has to wait for that
    /// answer without blocking the frames, then show the same message as for an immediate refusal.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_opener_that_fails_only_later_by_its_exit_code_is_told_too(bool opened, bool told)
    {
        var f = new OverlayFixture();
        // With this source set the answer stays pending until SetResult, which lets the test look
        // at the screen both before and after it.
        f.System.LateAnswer = new TaskCompletionSource<bool>();
        f.Do(() => f.Z.open_url("https://example.org/song.mp3"));
        f.Frames(3);
        Assert.False(Up(f.Z.panel_msg), "nothing is said before the opener answers");

        f.System.LateAnswer.SetResult(opened);
        f.Frames(3);

        Assert.Equal(told, Up(f.Z.panel_msg));
        if (told) Assert.EndsWith("\nhttps://example.org/song.mp3", f.Z.msg_txt.Text);
    }

    /// <summary>
    /// Follows the app list from request to tap: loading panel, reply, rows with links for this
    /// platform, icons, and the address a tapped row opens.
    /// </summary>
    [Fact]
    public void Apps_list_fills_the_box_with_rows_linked_for_this_platform()
    {
        var f = new OverlayFixture(OS.Window, ModelApp.Develope);
        f.Http.On("list_app_zorvik", Apps);
        // Only the first app's icon is served. The second download has nothing to return, which is
        // how the test sees that a row without its picture keeps the placeholder.
        f.Http.OnGet("http://img/fun.png", Companion.Testing.FakeImageCodec.Image(8, 8));
        var z = f.Z;
        // Holding the reply keeps the request under way, so the loading panel can be seen;
        // otherwise the answer could close it before the check.
        f.Http.Hold = true;
        f.Do(z.show_list_zorvik_app);
        Assert.True(Up(z.panel_loading));
        f.Http.Hold = false;
        f.Http.ReleaseAll();
        f.Frames();
        var post = Assert.Single(f.Http.Posts);
        Assert.Equal("list_app_zorvik", post.Function);
        Assert.False(Up(z.panel_loading));
        Assert.True(Up(z.panel_box));
        Assert.Equal("Applications from the developer", z.txt_box_title.Text);
        Assert.Same(z.icon_zorvik, z.img_box_icon.Sprite);
        Assert.Equal(2, f.Rows.Count);
        Assert.Equal(["https://apps.example/fun", "https://apps.example/chess"], f.Rows.Select(r => r.link));
        Assert.Equal(["Radio Fun", "Chess"], f.Rows.Select(r => r.txt_name.Text));
        Assert.Equal(8, f.Rows[0].img_icon!.Sprite!.Width);
        Assert.Equal("image", Icons.NameOf(f.Rows[1].img_icon.Sprite)); // the template's placeholder stays
        Assert.True(f.Log.Contains("act_get_list_app_zorvik:["));
        Assert.Equal(new System.Numerics.Vector2(0, 1), z.ScrollRect_box.NormalizedPosition);

        f.Do(f.Rows[0].click);
        Assert.Equal(["https://apps.example/fun"], f.System.Opened);
    }

    /// <summary>
    /// The same reply builds rows differently in the exit panel: names are left blank. On Android
    /// the link comes from "android", and Chess, which has none, gets an empty link and not its
    /// "window" address.
    /// </summary>
    [Fact]
    public void Exit_panel_rows_carry_no_name_and_a_missing_link_reads_empty()
    {
        var f = new OverlayFixture(OS.Android);
        f.Http.On("list_app_zorvik", Apps);
        f.Do(f.Z.show_exit);
        f.Frames();
        Assert.True(Up(f.Z.panel_exit_app_other));
        Assert.Equal(["market://fun", ""], f.Rows.Select(r => r.link));
        Assert.Equal(["", ""], f.Rows.Select(r => r.txt_name.Text));
    }

    /// <summary>
    /// One failing request is handled in two ways depending on who asked. The list was asked for by
    /// the user, so the failure is shown in plain words; in the exit panel the apps are an extra,
    /// so it stays usable and only their part remains hidden.
    /// </summary>
    [Fact]
    public void List_mode_error_says_so_in_the_users_words_and_exit_mode_error_keeps_the_apps_part_hidden()
    {
        var f = new OverlayFixture();
        f.Http.On("list_app_zorvik", _ => Companion.Platform.HttpResult.Failure("Cannot connect to destination host"));
        var z = f.Z;
        f.Do(z.show_list_zorvik_app);
        f.Frames();
        Assert.True(Up(z.panel_msg));
        Assert.False(Up(z.panel_loading));
        Assert.Equal("Lost Internet connection", z.msg_title.Text);
        Assert.StartsWith("The server did not answer.", z.msg_txt.Text);
        Assert.Same(z.icon_msg_error, z.icon_msg_img.Sprite);
        // The transport's own words go to the log.
        Assert.True(f.Log.Contains("Cannot connect to destination host"));

        // A second fixture keeps the first one's open message from being taken for one raised by
        // the exit panel.
        var g = new OverlayFixture();
        g.Http.On("list_app_zorvik", _ => Companion.Platform.HttpResult.Failure("timeout"));
        g.Do(g.Z.show_exit);
        g.Frames();
        Assert.True(Up(g.Z.panel_exit));
        Assert.False(Up(g.Z.panel_exit_app_other));
        Assert.False(Up(g.Z.panel_msg));
    }

    /// <summary>
    /// A reply that arrives but is no JSON array (an object, plain text or nothing) counts as an
    /// empty list: no exception and no error message in place of the box.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"x\"}")]
    [InlineData("not json")]
    [InlineData("")]
    public void An_apps_reply_that_is_not_an_array_adds_no_rows(string reply)
    {
        var f = new OverlayFixture();
        f.Http.On("list_app_zorvik", reply);
        f.Do(f.Z.show_list_zorvik_app);
        f.Frames();
        Assert.True(Up(f.Z.panel_box));
        Assert.Empty(f.Rows);

        // The same reply in exit mode leaves the exit panel up without its apps part, since there
        // are no rows to put there.
        f.Do(f.Z.show_exit);
        f.Frames();
        Assert.True(Up(f.Z.panel_exit));
        Assert.False(Up(f.Z.panel_exit_app_other));
        Assert.Empty(f.Rows);
    }

    /// <summary>
    /// set_color stores the highlight colour and tints the registered images. change_emp_color only
    /// tints, so color_highlight keeps the earlier rose.
    /// </summary>
    [Fact]
    public void Set_color_tints_the_registered_images()
    {
        var f = new OverlayFixture();
        var a = new ImageView();
        var b = new ImageView();
        f.Z.emp_change_color.AddRange([a, b]);
        var rose = Rgba.Hex("#FF6B9A");
        f.Do(() => f.Z.set_color(rose));
        Assert.Equal(rose, f.Z.color_highlight);
        Assert.Equal(rose, a.Color);
        Assert.Equal(rose, b.Color);
        f.Do(() => f.Z.change_emp_color(Rgba.Hex("#34C39A80")));
        Assert.Equal(Rgba.Hex("#34C39A80"), a.Color);
        Assert.Equal(rose, f.Z.color_highlight);
    }

    /// <summary>
    /// Both loading forms share one panel. The bar form runs first so that plain loading has a
    /// visible bar to switch off.
    /// </summary>
    [Fact]
    public void Loading_with_progress_bar_shows_the_bar_and_plain_loading_hides_it()
    {
        var f = new OverlayFixture();
        var z = f.Z;
        f.Do(z.show_loading_with_process_bar);
        Assert.True(Up(z.panel_loading) && Up(z.slider_loading));
        f.Do(z.show_loading);
        Assert.True(Up(z.panel_loading));
        Assert.False(Up(z.slider_loading));
    }
}
