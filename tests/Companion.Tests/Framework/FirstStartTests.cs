/*
 * Runs the app's whole scene through an AppRig with no language set, and follows the language
 * question that such a start asks. ScriptedHttp supplies the server's replies, and the results
 * show only as the loop is stepped, so each action is followed by a Step before its effects are
 * asserted. A choice from the list, or closing the question, must store a language and bring up
 * panel_main, while a failed list must offer a retry. FirstStart brings a rig to the point where
 * the list or the failure message is up.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Framework;

public class FirstStartTests
{
    /// <summary>
    /// Order matters: the tests pick rows by position, English at 0 and Tiếng Việt at 1.
    /// </summary>
    private const string Countries = """
        [{"name":"English","key":"en","sel":"1","icon":"http://server.test/flags/en.png"},
         {"name":"Tiếng Việt","key":"vi","sel":"0","icon":"http://server.test/flags/vi.png"}]
        """;

    [Fact]
    public void First_start_shows_the_language_list_and_the_choice_opens_the_app_once()
    {
        var http = new ScriptedHttp();
        var prefs = new MemoryPreferences();
        http.On("list_country", Countries);
        // The reply echoes the posted key, so one script serves both the "vi" choice and the later
        // "en" one. The two packs are JSON texts held in string members, not nested objects.
        http.On("download_lang", p => HttpResult.Success(Json.NewObject().Set("key", p["key"])
            .Set("lang_framework", """{"zorvik_exit":"Thoát","sel_lang_app":"Chọn ngôn ngữ và quốc gia"}""")
            .Set("lang_app", """{"key_voice":"vi-VN"}""").ToJson()));
        http.OnGet("http://server.test/flags/", FakeImageCodec.Image(64, 48));
        var rig = new AppRig(new() { Http = http, Prefs = prefs, Lang = null });
        var loop = rig.Loop;
        var world = rig.World;
        var z = world.zorvik;
        loop.Step(1.0 / 60);
        loop.Step(0.1, 6);

        Assert.Equal("list_country", http.Posts[0].Function);
        Assert.True(z.panel_box.ActiveInHierarchy);
        Assert.False(world.app.panel_main.ActiveSelf);
        // The list has no close button here.
        Assert.False(z.button_box_close.ActiveSelf);
        var rows = z.area_body_box.Children.Select(r => r.GetComponent<Zorvik_item_app>()!).ToList();
        Assert.Equal(["English", "Tiếng Việt"], rows.Select(r => r.txt_name.Text));

        loop.Do(rows[1].click);
        loop.Step(0.1, 6);
        // Single also fails if one click posts the download twice.
        Assert.Equal("vi", http.PostsOf("download_lang").Single()["key"]);
        Assert.Equal("vi", prefs.GetString("lang"));
        Assert.True(world.app.panel_main.ActiveSelf);
        Assert.False(z.overlay.ActiveSelf);
        Assert.True(rig.Services.Files.Exists("lang_icon"));
        // This title sits on the exit panel, which was not opened, so the pack's zorvik_exit text
        // must reach hidden labels too.
        Assert.Equal("Thoát", world.canvas.Find<Companion.Platform.Ui.Label>("Zorvik/panel_exit/exit_header/exit_title")!.Text);

        // Choosing again later from the list runs no start-up a second time.
        loop.Do(() => world.app.panel_main.SetActive(false));
        // With panel_main hidden beforehand, a second run of the start-up would give itself away
        // by showing it again.
        loop.Do(() => z.show_list_lang());
        loop.Step(0.1, 6);
        loop.Do(() => z.area_body_box.Children[0].GetComponent<Zorvik_item_app>()!.click());
        loop.Step(0.1, 6);
        Assert.Equal("en", prefs.GetString("lang"));
        Assert.False(world.app.panel_main.ActiveSelf);
    }

    private static (AppRig Rig, ScriptedHttp Http) FirstStart(bool listFails)
    {
        var http = new ScriptedHttp();
        // The reply is worked out at each post, so a failing list goes on failing until the test
        // scripts list_country again.
        http.On("list_country", _ => listFails ? HttpResult.Failure("HTTP 500 Internal Server Error", 500) : HttpResult.Success(Countries));
        var rig = new AppRig(new() { Http = http, Lang = null });
        rig.Loop.Step(1.0 / 60);
        rig.Loop.Step(0.1, 6);
        return (rig, http);
    }

    [Fact]
    public void A_language_list_that_fails_offers_a_retry_that_shows_the_list()
    {
        var (rig, http) = FirstStart(listFails: true);
        var z = rig.World.zorvik;
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.StartsWith("The list of languages could not be loaded", z.msg_txt.Text, StringComparison.Ordinal);
        Assert.Equal(["Try again", "English"], z.panel_msg_btn.Children.Select(b => ((Companion.Platform.Ui.Button)b).Text));

        // The new reply has to be in place before the click, because the retry posts the same
        // function again.
        http.On("list_country", Countries);
        rig.Loop.Do(((Companion.Platform.Ui.Button)z.panel_msg_btn.Children[0]).Click);
        rig.Loop.Step(0.1, 6);
        Assert.Equal(2, http.PostsOf("list_country").Count());
        Assert.True(z.panel_box.ActiveInHierarchy);
        Assert.Equal(2, z.area_body_box.Children.Count);
        // Showing the list chooses nothing: the language stays unset until a row is clicked.
        Assert.Equal("", rig.Prefs.GetString("lang"));
    }

    /// <summary>
    /// The failure message can be left by its English button or by Escape, the list by Escape. In
    /// each case "en" is stored and the app starts, as if English had been chosen.
    /// </summary>
    [Theory]
    [InlineData(true, "English")]
    [InlineData(true, "Escape")]
    [InlineData(false, "Escape")]
    public void Closing_the_first_language_question_without_a_choice_starts_in_english(bool listFails, string how)
    {
        var (rig, http) = FirstStart(listFails);
        var z = rig.World.zorvik;
        if (how == "Escape") rig.Driver.Key("Escape");
        else rig.Loop.Do(((Companion.Platform.Ui.Button)z.panel_msg_btn.Children.Single(b => ((Companion.Platform.Ui.Button)b).Text == how)).Click);
        rig.Loop.Step(0.1, 6);
        Assert.Equal("en", rig.Prefs.GetString("lang"));
        // Only the list box has to be gone. The overlay itself may be up for something else, so
        // the two are tested together.
        Assert.False(rig.World.zorvik.overlay.ActiveSelf && rig.World.zorvik.panel_box.ActiveSelf);
        Assert.True(rig.World.app.panel_main.ActiveSelf);
        // The app loaded: it asks for its tips, which lead to the greeting.
        Assert.Single(http.PostsOf("get_tip"));
    }
}
