/*
 * Drives links into the app through a rig with a fake link source, and checks which of them reach
 * the scripted server. A test starts the rig, opens a link inside the loop, steps the loop so the
 * app can take it, then reads the recorded posts, the message panel and the log. Text that cannot
 * be decoded is covered in four places: the link, a server reply, an imported command file and the
 * JSON parser they are fed to. The other tests separate functions that are posted at once from
 * those that wait for a yes in the message panel.
 */
using Companion.Commands;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>
/// Links from outside: broken text is refused where it enters and never stops later links; a link
/// that would change an account or send something runs only when the user says so.
/// </summary>
public sealed class LinkSafetyTests
{
    /// <summary>
    /// Returns a running rig and the link source it listens to. The show_chat reply is scripted
    /// before Start, and the steps after it let the start-up work settle before a test opens a
    /// link. A language other than English also needs its shipped pack as preferences, or the
    /// translated texts would be missing.
    /// </summary>
    private static (AppRig Rig, FakeDeepLinks Links) Started(string lang = "en")
    {
        var links = new FakeDeepLinks(null);
        var rig = new AppRig(new AppRigOptions { DeepLinks = links, Lang = lang, Prefs = lang == "en" ? null : DamagedStoreTests.ShippedPack(lang) });
        rig.Http.On("show_chat", AppRig.Reply("From a link", id: "23"));
        rig.Start();
        rig.Loop.Step(0.1, 3);
        return (rig, links);
    }

    private static string Link(string json) => "companion:data?" + Uri.EscapeDataString(json);

    // Lone surrogates written as JSON escapes, as a web page or another program may put them in a link.
    [Theory]
    [InlineData("{\"function\":\"show_chat\",\"id\":\"\\ud800\"}")]
    [InlineData("{\"function\":\"show_chat\",\"id\":\"x\\udc00y\"}")]
    [InlineData("{\"function\":\"show_chat\",\"id\":\"\\ud83d\"}")]
    [InlineData("{\"function\":\"show_chat\",\"\\ud800\":\"1\"}")]
    public void A_link_with_broken_text_is_refused_with_a_message_and_later_links_still_go(string json)
    {
        var (rig, links) = Started();
        rig.Loop.Do(() => links.Open(Link(json)));
        rig.Loop.Step(0.1, 3);
        // The refusal has to come before the request: nothing may be posted, and the user sees a
        // message instead.
        Assert.Empty(rig.Http.PostsOf("show_chat"));
        var z = rig.World.zorvik;
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal("This link cannot be opened", z.msg_title.Text);
        Assert.True(rig.Log.Contains("link ignored: " + Companion.Shell.App.link_broken_text));

        // The refusal message is an open dialog, and links wait while one is open, so it has to be
        // hidden before the next link can go.
        rig.Loop.Do(z.hide_msg);
        rig.Loop.Do(() => links.Open(Link("{\"function\":\"show_chat\",\"id\":\"23\"}")));
        rig.Loop.Step(0.1, 5);
        Assert.Single(rig.Http.PostsOf("show_chat"));
        Assert.Contains("item_log_pc:From a link", rig.LogRows());
    }

    /// <summary>
    /// Here the link is good and the damage is in the reply, so the request is posted once and the
    /// loss shows up as a log line and a missing row. The second link proves that the dropped reply
    /// left nothing blocked.
    /// </summary>
    [Fact]
    public void A_reply_with_broken_text_is_dropped_and_the_next_link_is_still_taken()
    {
        var (rig, links) = Started();
        rig.Http.On("get_chat_by_id", "{\"chat\":\"bad \\ud800 text\",\"effect\":\"\"}");
        rig.Loop.Do(() => links.Open(Link("{\"function\":\"get_chat_by_id\"}")));
        rig.Loop.Step(0.1, 5);
        Assert.Single(rig.Http.PostsOf("get_chat_by_id"));
        Assert.DoesNotContain(rig.LogRows(), r => r.Contains("bad", StringComparison.Ordinal));
        Assert.True(rig.Log.Contains("chat reply dropped"));

        rig.Loop.Do(() => links.Open(Link("{\"function\":\"show_chat\",\"id\":\"23\"}")));
        rig.Loop.Step(0.1, 5);
        Assert.Contains("item_log_pc:From a link", rig.LogRows());
    }

    // What a link asks the server to do: reading functions pass, the rest ask first.
    [Theory]
    [InlineData("register", "create an account")]
    [InlineData("update_account", "change your account's details")]
    [InlineData("change_password", "change your password")]
    [InlineData("get_password", "send a password reset mail")]
    [InlineData("add_command", "teach the server an answer")]
    [InlineData("send_report", "send a report")]
    [InlineData("erase_everything", "\u201cerase_everything\u201d")]
    public void A_link_that_would_change_or_send_something_asks_first(string function, string said)
    {
        var (rig, links) = Started();
        var z = rig.World.zorvik;
        // The extra user_name field is there to be found again in the post, which shows that an
        // allowed link keeps its own fields.
        string url = Link("{\"function\":\"" + function + "\",\"user_name\":\"mallory\"}");

        // Cancelled: nothing is sent.
        rig.Loop.Do(() => links.Open(url));
        rig.Loop.Step(0.1, 3);
        Assert.True(z.panel_msg.ActiveInHierarchy);
        Assert.Equal("Open this link?", z.msg_title.Text);
        // The last line of the message says what the link would do. A function without a
        // description, such as erase_everything, is shown by its own name in curly quotes, so an
        // unknown function asks too.
        Assert.EndsWith("\n" + said, z.msg_txt.Text, StringComparison.Ordinal);
        rig.Driver.Tap("btn_msg_cancel");
        rig.Loop.Step(0.1, 3);
        Assert.Empty(rig.Http.PostsOf(function));

        // Closed some other way (the back key, a tap outside): also no.
        rig.Loop.Do(() => links.Open(url));
        rig.Loop.Step(0.1, 3);
        rig.Loop.Do(z.hide_msg);
        rig.Loop.Step(0.1, 3);
        Assert.Empty(rig.Http.PostsOf(function));

        // Allowed: sent as the link has it.
        rig.Loop.Do(() => links.Open(url));
        rig.Loop.Step(0.1, 3);
        rig.Driver.Tap("btn_msg_link_go");
        rig.Loop.Step(0.1, 3);
        // Single counts the posts of the whole test, so it also proves that the two refused
        // openings were not kept and sent along with the allowed one.
        var sent = Assert.Single(rig.Http.PostsOf(function));
        Assert.Equal("mallory", sent["user_name"]);
    }

    /// <summary>
    /// These functions fetch something to show, so they must be posted without a question.
    /// </summary>
    [Theory]
    [InlineData("show_chat")]
    [InlineData("get_tip")]
    [InlineData("get_user_by_id")]
    [InlineData("list_radio")]
    public void A_reading_link_goes_without_asking(string function)
    {
        var (rig, links) = Started();
        // Counted first because starting the app may already have posted the same function; the
        // link must add exactly one.
        int before = rig.Http.PostsOf(function).Count();
        rig.Loop.Do(() => links.Open(Link("{\"function\":\"" + function + "\"}")));
        rig.Loop.Step(0.1, 3);
        Assert.Equal(before + 1, rig.Http.PostsOf(function).Count());
        // The title alone proves nothing, since a hidden panel can still hold an old text. The
        // question counts as asked when title and visible panel come together.
        Assert.False(rig.World.zorvik.msg_title.Text == "Open this link?" && rig.World.zorvik.panel_msg.ActiveInHierarchy);
    }

    [Fact]
    public void The_question_is_in_the_users_language()
    {
        // The rig gets the shipped Vietnamese pack, so both the title and the description of the
        // action must come from it.
        var (rig, links) = Started("vi");
        rig.Loop.Do(() => links.Open(Link("{\"function\":\"get_password\"}")));
        rig.Loop.Step(0.1, 3);
        var z = rig.World.zorvik;
        Assert.Equal("Mở liên kết này?", z.msg_title.Text);
        Assert.EndsWith("gửi thư đặt lại mật khẩu", z.msg_txt.Text, StringComparison.Ordinal);
    }

    // A command file with broken text: refused as a whole with its own message, the taught commands kept.
    [Theory]
    [InlineData("[\"[\\\"hi\\\",\\\"hello\\\",\\\"0\\\",\\\"0\\\",\\\"0\\\",\\\"\\\",\\\"\\\",\\\"0\\\"]\", \"\\ud800\"]")]
    [InlineData("[[\"hi \\udfff\",\"hello\",\"0\",\"0\",\"0\",\"\",\"\",\"0\"]]")]
    [InlineData("[\"[\\\"hi \\\\ud800\\\",\\\"hello\\\",\\\"0\\\",\\\"0\\\",\\\"0\\\",\\\"\\\",\\\"\\\",\\\"0\\\"]\"]")]
    public void An_import_with_broken_text_says_so_and_changes_nothing(string file)
    {
        // The damage sits at a different depth in each case: in a second entry after a good one,
        // in a record given as an array, and in a record given as a string. In the last one the
        // escape is doubled, so it turns into a broken character when the inner string is parsed.
        // An error must leave the list empty, even where the first entry was good.
        var error = Command_storage.parse_import(file, out var commands);
        Assert.NotNull(error);
        Assert.Equal("cm_import_broken_text", error.Value.Key);
        Assert.Empty(commands);

        var rig = new AppRig().Start();
        var store = rig.World.app.command_storage;
        // One taught command is put in slot 0 and the count is set to 1 by hand; the reload then
        // makes the store take up that count. This is the state the failed import must leave
        // alone.
        store.add_cm(0, new CommandRecord("kept", "reply", "0", "0", "0", "", "", "0"));
        rig.Prefs.SetInt("cm_length", 1);
        store.check_load_command_storage();
        // A fresh GUID in the name keeps test runs from sharing a file in the temp folder.
        var path = Path.Combine(Path.GetTempPath(), "companion-broken-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, file);
        try
        {
            Assert.False(store.Import(path));
        }
        finally
        {
            File.Delete(path);
        }
        Assert.Equal(1, store.length);
        Assert.Equal("kept", store.get_cm(0).keyword);
        Assert.StartsWith("This file holds damaged text", rig.World.zorvik.msg_txt.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"\\ud800\"", true)]
    [InlineData("{\"a\":[\"ok\",\"\\udc00\"]}", true)]
    [InlineData("\"\\ud83d\\ude00\"", false)]
    [InlineData("{\"a\":\"xin chào\"}", false)]
    [InlineData("{\"a\":", false)]
    public void Json_refuses_broken_text_where_it_is_parsed(string text, bool broken)
    {
        bool ok = Json.TryParse(text, out var value, out bool isBroken);
        Assert.Equal(broken, isBroken);
        if (ok) Assert.NotNull(value.Value);
        // Broken text must also fail the parse, so a caller that looks at the result alone still
        // refuses it.
        if (broken) Assert.False(ok);
    }
}
