/*
 * Exercises Zorvik_lang on an OverlayFixture: listing languages, installing a downloaded pack, and
 * restoring a stored one. A pack's texts go into the preferences under their own keys, and labels
 * registered in the parallel lists key and emp_val are rewritten from them. Scripted sets up a
 * server with two languages whose packs differ on purpose. Calls that talk to the server run
 * inside Do and need Frames before their results can be asserted, while save_data_lang and
 * load_lang are checked straight after the call.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Testing;
using static Companion.Tests.Framework.OverlayFixture;

namespace Companion.Tests.Framework;

public class LangTests
{
    /// <summary>
    /// Here "vi" carries sel "1", so the second row is the one expected to be highlighted.
    /// </summary>
    private const string Countries = """
        [{"name":"English","key":"en","sel":"0","icon":"http://img/en.png"},
         {"name":"Tiếng Việt","key":"vi","sel":"1","icon":"http://img/vi.png"}]
        """;

    /// <summary>
    /// Both packs go in as strings, so their JSON is escaped inside the outer object. An empty
    /// string stands for a pack without texts.
    /// </summary>
    private static string Pack(string key, string framework, string app) =>
        Json.NewObject().Set("key", key).Set("lang_framework", framework).Set("lang_app", app).ToJson();

    private static OverlayFixture Scripted()
    {
        var f = new OverlayFixture();
        f.Http.On("list_country", Countries);
        // Any key but "vi" gets the English pack. That pack leaves out lost_connect, hello and
        // key_voice, which lets a test see what becomes of texts that a second language does not
        // replace.
        f.Http.On("download_lang", p => HttpResult.Success(p["key"] == "vi"
            ? Pack("vi", """{"sel_lang_app":"Chọn ngôn ngữ","lost_connect":"Mất kết nối"}""", """{"key_voice":"vi-VN","hello":"Xin chào"}""")
            : Pack("en", """{"sel_lang_app":"Choose your language"}""", "")));
        f.Http.OnGet("http://img/", FakeImageCodec.Image(16, 16));
        return f;
    }

    [Fact]
    public void The_language_list_shows_every_language_as_a_language_row()
    {
        var f = Scripted();
        var z = f.Z;
        z.color_highlight = Rgba.Hex("#3FA7F5");
        f.Do(() => z.show_list_lang());
        f.Frames();
        Assert.Equal("list_country", Assert.Single(f.Http.Posts).Function);
        Assert.True(Up(z.panel_box));
        Assert.False(Up(z.button_box_close));
        Assert.False(Up(z.button_box_search));
        Assert.Equal("Choose your language and country", z.txt_box_title.Text);
        Assert.Same(f.Lang.icon, z.img_box_icon.Sprite);
        Assert.Equal(["English", "Tiếng Việt"], f.Rows.Select(r => r.txt_name.Text));
        Assert.Equal(["en", "vi"], f.Rows.Select(r => r.s_data));
        Assert.Equal(["item_lang_en", "item_lang_vi"], f.Rows.Select(r => r.row.Name));
        Assert.All(f.Rows, r => Assert.Equal(2, r.type));
        // The row with sel "1" takes a colour derived from the highlight set above, and the other
        // keeps the plain field colour.
        Assert.Equal(Companion.Platform.Ui.UiColors.Deep(Rgba.Hex("#3FA7F5")), f.Rows[1].row_background!.Color);
        Assert.Equal(Companion.Platform.Ui.UiColors.Field, f.Rows[0].row_background!.Color);
        Assert.Equal(Rgba.White, f.Rows[1].txt_name.Color);
        Assert.All(f.Rows, r => Assert.Equal(16, r.img_icon!.Sprite!.Width));
    }

    /// <summary>
    /// One reply is valid JSON of the wrong shape, the other is not JSON at all. Both must leave
    /// the list empty.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"English\"}")]
    [InlineData("oops")]
    public void A_language_list_that_is_not_an_array_adds_no_rows(string reply)
    {
        var f = new OverlayFixture();
        f.Http.On("list_country", reply);
        f.Do(() => f.Z.show_list_lang());
        f.Frames();
        Assert.Empty(f.Rows);
    }

    [Fact]
    public void Choosing_a_language_stores_the_pack_the_icon_and_runs_the_handler_once()
    {
        var f = Scripted();
        var z = f.Z;
        var title = new Label { Text = "Choose your language and country" };
        var untranslated = new Label { Text = "Sign in" };
        f.Lang.key.AddRange(["sel_lang_app", "login"]);
        // Labels and keys pair up by index: title belongs to sel_lang_app, untranslated to login.
        // Adding to one list without the other would shift the pairs.
        f.Lang.emp_val.AddRange([title, untranslated]);
        var handled = new List<string>();
        f.Do(() => z.show_list_lang(handled.Add));
        f.Frames();
        // Counted only once the list is up, so that the difference below measures the closing
        // caused by the choice and not earlier runs.
        int closesBefore = f.AfterCloseRuns;
        f.Do(f.Rows[1].click);
        f.Frames();

        var download = f.Http.PostsOf("download_lang").Single();
        Assert.Equal("vi", download["key"]);
        // The key is the last field of the form, after those the form already held.
        Assert.Equal("key", download.Names[^1]);
        Assert.Equal("vi", f.Prefs.GetString("lang"));
        Assert.Equal("Tiếng Việt", f.Prefs.GetString("lang_name"));
        Assert.Equal("Xin chào", f.Prefs.GetString("hello"));
        Assert.Equal("vi-VN", f.Prefs.GetString("key_voice"));
        Assert.Equal("Chọn ngôn ngữ", title.Text);
        // The Vietnamese pack has no login text, so this label keeps what it showed.
        Assert.Equal("Sign in", untranslated.Text);
        Assert.Equal("Tiếng Việt", f.Lang.get_name_lang());
        Assert.True(f.Files.Exists("lang_icon"));
        Assert.Equal(16, f.Lang.img_icon_lang_login.Sprite!.Width);
        Assert.False(Up(z.overlay));
        Assert.Equal(closesBefore + 1, f.AfterCloseRuns);
        var reply = Assert.Single(handled);
        // The handler is given the raw reply text, which is why it has to be parsed here.
        Assert.Equal("vi", Json.Parse(reply)["key"].Value);

        // Choosing again (as settings would, without a handler of its own) runs nothing more.
        f.Do(() => z.show_list_lang());
        f.Frames();
        // Counting from the end finds English in the newest list even if earlier rows were still
        // among the children.
        f.Do(f.Rows[^2].click);
        f.Frames();
        Assert.Single(handled);
        Assert.Equal("en", f.Prefs.GetString("lang"));
    }

    [Fact]
    public void A_later_handler_replaces_one_that_has_not_run_and_reopening_without_one_keeps_it()
    {
        var f = Scripted();
        var z = f.Z;
        var runs = new List<string>();
        f.Do(() => z.show_list_lang(_ => runs.Add("start")));
        // Opening without a handler does not clear the waiting one, so the click below still runs
        // "start".
        f.Do(() => z.show_list_lang());
        f.Frames();
        f.Do(f.Rows[0].click);
        f.Frames();
        Assert.Equal(["start"], runs);

        // "start" was used up by the first choice. Choosing Vietnamese now adds only "settings",
        // which gives two entries and not three.
        f.Do(() => z.show_list_lang(_ => runs.Add("settings")));
        f.Frames();
        f.Do(f.Rows[^1].click);
        f.Frames();
        Assert.Equal(["start", "settings"], runs);
    }

    [Fact]
    public void A_second_pack_without_a_key_of_the_first_keeps_the_old_text()
    {
        var f = Scripted();
        var z = f.Z;
        // The last argument is the chosen row's picture; null means there is none to store.
        f.Do(() => f.Lang.load_data_lang("vi", "Tiếng Việt", null));
        f.Frames();
        Assert.Equal("Mất kết nối", f.Prefs.GetString("lost_connect"));
        f.Do(() => f.Lang.load_data_lang("en", "English", null));
        f.Frames();
        Assert.Equal("Choose your language", f.Prefs.GetString("sel_lang_app"));
        // Packs are laid over the stored texts, not swapped for them: the English one rewrites
        // sel_lang_app and leaves lost_connect and hello in Vietnamese.
        Assert.Equal("Mất kết nối", f.Prefs.GetString("lost_connect"));
        Assert.Equal("Xin chào", f.Prefs.GetString("hello"));
        Assert.False(f.Files.Exists("lang_icon"), "no icon was chosen, so none is stored");

        f.Do(() => f.Lang.load_data_lang("vi", "Tiếng Việt", Icons.Sprite(Icons.image)));
        f.Frames();
        Assert.False(f.Files.Exists("lang_icon"), "a row's placeholder glyph is not a flag to keep");
    }

    [Fact]
    public void Pack_members_that_are_not_texts_are_skipped_and_empty_texts_leave_labels()
    {
        var f = new OverlayFixture();
        var label = new Label { Text = "Login" };
        var other = new Label { Text = "Music" };
        f.Lang.key.AddRange(["login", "music"]);
        f.Lang.emp_val.AddRange([label, other]);
        // Each member is a case of its own. The empty login leaves its label alone, the object and
        // the array are skipped, the number 3 is stored as the text "3", and ok is stored although
        // no label uses it.
        f.Do(() => f.Lang.save_data_lang("""{"login":"","music":{"a":1},"limit":3,"list":["x"],"ok":"Được"}"""));
        Assert.Equal("Login", label.Text);
        Assert.Equal("Music", other.Text);
        Assert.False(f.Prefs.HasKey("music"));
        Assert.False(f.Prefs.HasKey("list"));
        Assert.Equal("3", f.Prefs.GetString("limit"));
        Assert.Equal("Được", f.Prefs.GetString("ok"));
        // The log names the skipped members in the order they have in the pack.
        Assert.True(f.Log.Contains("skipped members that are not texts: music, list"));

        // A pack that is an array has no keys to store under, so it is turned down whole, with a
        // log entry.
        f.Do(() => f.Lang.save_data_lang("[1,2]"));
        Assert.True(f.Log.Contains("not a JSON object"));
    }

    [Fact]
    public void The_app_registered_labels_and_icons_follow_the_language()
    {
        var f = Scripted();
        // The scene's own language component, as the app's screens register with it.
        var show = f.Z.emp_show_lang;
        var hello = show.Follow(new Label { Text = "Hello" }, "hello");
        var icon = new ImageView();
        show.List_img_change_icon_lang.Add(icon);
        // A width of 9 differs from the 16 of the scripted flags, so the check below proves that
        // this very picture reached the registered view.
        var flag = new Picture(9, 6);
        f.Do(() => f.Lang.load_data_lang("vi", "Tiếng Việt", flag));
        f.Frames();
        Assert.Equal("Xin chào", hello.Text);
        Assert.Equal(9, icon.Sprite!.Width);
    }

    [Fact]
    public void The_signed_in_users_language_installs_without_changing_the_chosen_language()
    {
        var f = new OverlayFixture();
        f.Prefs.SetString("lang", "en");
        // This function's reply names its language in lang_key and carries the icon's address
        // itself, unlike the reply of download_lang.
        f.Http.On("dowwnload_lang_by_key", Json.NewObject().Set("lang_key", "vi").Set("lang_framework", """{"login":"Đăng nhập"}""")
            .Set("lang_app", "").Set("lang_icon", "http://img/vi.png").ToJson());
        f.Http.OnGet("http://img/vi.png", FakeImageCodec.Image(20, 10));
        int handled = 0;
        // Set directly, to show that installing by key does not count as a selection and leaves
        // the handler waiting.
        f.Lang.act_after_selecting_lang = _ => handled++;
        f.Do(() => f.Lang.dowwnload_lang_by_key("vi"));
        // Checked before any frame runs: the request goes out without showing the loading panel.
        Assert.False(Up(f.Z.panel_loading));
        f.Frames();
        Assert.Equal("vi", f.Http.PostsOf("dowwnload_lang_by_key").Single()["key"]);
        Assert.Equal("Đăng nhập", f.Prefs.GetString("login"));
        Assert.Equal("en", f.Prefs.GetString("lang"));
        // The displayed name becomes "vi" because the reply has no name, only a key, while the
        // stored lang stays "en".
        Assert.Equal("vi", f.Lang.get_name_lang());
        // The file holds exactly the bytes that were fetched.
        Assert.Equal(FakeImageCodec.Image(20, 10), f.Files.Load("lang_icon"));
        Assert.Equal(0, handled);
        Assert.False(Up(f.Z.panel_box));

        f.Do(() => f.Z.frm_act("chat"));
        // Forms go on sending the chosen language, not the one just installed.
        Assert.Equal("en", f.Z.frm_act("chat").Get("lang"));
    }

    [Fact]
    public void At_load_the_labels_show_the_stored_texts_and_the_icon_file()
    {
        // The fixture's constructor has already run load_lang once, with nothing stored. The
        // values are therefore set afterwards and load_lang is called again; no server reply is
        // involved.
        var f = new OverlayFixture();
        f.Prefs.SetString("lang_name", "Tiếng Việt");
        f.Prefs.SetString("login", "Đăng nhập");
        f.Files.Save("lang_icon", FakeImageCodec.Image(7, 7));
        var label = new Label { Text = "Login" };
        f.Lang.key.Add("login");
        f.Lang.emp_val.Add(label);
        f.Do(() => f.Lang.load_lang(f.Z));
        Assert.Equal("Đăng nhập", label.Text);
        Assert.Equal("Tiếng Việt", f.Lang.get_name_lang());
        Assert.Equal(7, f.Lang.img_icon_lang_login.Sprite!.Width);
    }
}
