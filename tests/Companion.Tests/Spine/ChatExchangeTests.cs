/*
 * Follows a chat line from the input to the log, with HTTP answers scripted by the tests. On sets
 * the answer for one function, Say enters the line, PostsOf gives the requests made and LogRows
 * gives the rows as "name:text". An answer has to be scripted before the line is said, because the
 * asserts read the rows straight after Say. The later classes do the same through the on-screen
 * controls, and for the action a reply asks of the character.
 */
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Spine;

public class ChatExchangeTests
{
    /// <summary>
    /// Spaces and tabs alone count as blank, as well as the empty string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" \t ")]
    public void A_blank_line_is_neither_logged_nor_sent(string line)
    {
        var rig = new AppRig().Start();
        rig.Say(line);
        Assert.Empty(rig.Http.PostsOf("chat"));
        Assert.Empty(rig.LogRows());
    }

    [Fact]
    public void A_line_with_surrounding_blanks_is_logged_and_sent_with_them_and_the_reply_is_logged()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("Hi there"));
        rig.Say("  hello  ");
        var post = rig.Http.PostsOf("chat").Single();
        // Blanks only decide whether a line is dropped; a line with any text keeps its own, both
        // in the request and in the row.
        Assert.Equal("  hello  ", post["text"]);
        Assert.Equal(["item_log_user:  hello  ", "item_log_pc:Hi there"], rig.LogRows());
        Assert.Equal("", rig.World.command.inp_command.Text);
        Assert.True(rig.Log.Contains("Chat:{\"chat\":\"Hi there\""));
    }

    [Fact]
    public void The_chat_request_carries_the_envelope_then_text_and_thread()
    {
        var rig = new AppRig().Start();
        rig.Say("hello");
        var post = rig.Http.PostsOf("chat").Single();
        // Twelve envelope fields at indexes 0 to 11, the last being character_sex, and then the
        // three of the chat: 12 + 3 = 15. A field added to the envelope shifts all three checks.
        Assert.Equal(15, post.Fields.Count);
        Assert.Equal(["text", "pater", "pater_type"], post.Names.Skip(12));
        Assert.Equal("character_sex", post.Names[11]);
    }

    [Fact]
    public void The_thread_of_a_reply_goes_out_with_the_next_line_and_into_its_user_row()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("first", pater: "42", pater_type: "weather"));
        rig.Say("one");
        rig.Say("two");
        var posts = rig.Http.PostsOf("chat").ToList();
        // No reply has come before the first line, so its thread is empty; the second line carries
        // what the first reply gave.
        Assert.Equal(("", ""), (posts[0]["pater"], posts[0]["pater_type"]));
        Assert.Equal(("42", "weather"), (posts[1]["pater"], posts[1]["pater_type"]));
        Assert.Equal(("42", "weather"), (rig.World.command.chat_pater, rig.World.command.chat_pater_type));
    }

    [Fact]
    public void Two_quick_lines_only_the_second_reply_is_acted_on()
    {
        var rig = new AppRig().Start();
        // Held requests stay unanswered, so the second line goes out while the first is still
        // waiting.
        rig.Http.Hold = true;
        // The answer repeats the text it was asked with, so a row and a thread show which request
        // they came from.
        rig.Http.On("chat", p => HttpResult.Success(AppRig.Reply("answer to " + p["text"], pater: "p-" + p["text"])));
        rig.Say("one");
        rig.Say("two");
        rig.Http.ReleaseAll();
        rig.Loop.Step(0.1, 3);
        // Both user rows stay, but the answer to "one" is dropped whole: it adds no row, and the
        // thread is p-two.
        Assert.Equal(["item_log_user:one", "item_log_user:two", "item_log_pc:answer to two"], rig.LogRows());
        Assert.Equal("p-two", rig.World.command.chat_pater);
    }

    [Fact]
    public void Effect_51_selects_tab_0_and_opens_no_link()
    {
        var rig = new AppRig().Start();
        rig.Loop.Do(() => rig.World.app.show_chat_function());
        // Moves off tab 0 first, so that finding 0 afterwards shows that the reply changed it.
        rig.Loop.Do(() => rig.World.app.sel_func = 3);
        // The extra text goes into the JSON after the other fields, which is why it starts with a
        // comma. The link is there to show that effect 51 keeps it from being opened.
        rig.Http.On("chat", AppRig.Reply("tab", extra: ",\"effect\":\"51\",\"link\":\"https://example.org\""));
        rig.Say("tabs");
        Assert.Empty(rig.System.Opened);
        Assert.Equal(0, rig.World.app.sel_func);
        Assert.True(rig.World.app.panel_chat_func.ActiveSelf);
    }

    [Fact]
    public void A_link_without_effect_51_is_opened()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("see", extra: ",\"link\":\"https://example.org/a\""));
        rig.Say("link please");
        Assert.Equal(["https://example.org/a"], rig.System.Opened);
    }

    [Fact]
    public void Effect_4_quits_the_app()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("bye", extra: ",\"effect\":\"4\""));
        rig.Say("bye");
        Assert.Equal(1, rig.System.QuitCalls);
    }

    /// <summary>
    /// The last two bodies are valid JSON, an array and a string, so parsing without an error is
    /// not enough for a reply to be accepted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void A_reply_that_is_not_an_object_leaves_only_the_user_row(string body)
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", body);
        rig.Say("hello");
        Assert.Equal(["item_log_user:hello"], rig.LogRows());
    }

    [Fact]
    public void A_server_that_fails_leaves_the_user_row_and_logs_the_error()
    {
        var rig = new AppRig().Start();
        // The function form of On can return a failed result, where the string form gives a body.
        rig.Http.On("chat", _ => HttpResult.Failure("connection refused"));
        rig.Say("hello");
        // The user's row does not depend on the outcome of the request; the error goes to the log
        // and not into a row.
        Assert.Equal(["item_log_user:hello"], rig.LogRows());
        Assert.True(rig.Log.Contains("connection refused"));
    }

    [Fact]
    public void A_reply_missing_keys_is_read_with_empty_values()
    {
        var rig = new AppRig().Start();
        // With no pater in the body the thread becomes an empty string, and the text is still
        // logged.
        rig.Http.On("chat", "{\"chat\":\"only text\"}");
        rig.Say("hello");
        Assert.Equal(["item_log_user:hello", "item_log_pc:only text"], rig.LogRows());
        Assert.Equal("", rig.World.command.chat_pater);
    }

    [Fact]
    public void Reply_text_placeholders_are_filled_before_logging()
    {
        var rig = new AppRig();
        // The placeholder's name is the preference key, so {ten_user} becomes the value stored
        // here before the start.
        rig.Prefs.SetString("ten_user", "Minh");
        rig.Start();
        rig.Http.On("chat", AppRig.Reply("Hi {ten_user}"));
        rig.Say("hello");
        // Row 0 is the user's line and row 1 the reply.
        Assert.Equal("item_log_pc:Hi Minh", rig.LogRows()[1]);
    }

    [Fact]
    public void Hello_hit_ask_and_by_id_go_through_send_and_are_acted_on()
    {
        var rig = new AppRig().Start();
        // A fixed clock makes the hours field predictable: 21:00 is sent as "21".
        rig.System.Now = new DateTime(2026, 1, 1, 21, 0, 0);
        rig.Http.On("hello", AppRig.Reply("Good evening", pater: "h"));
        rig.Http.On("get_chat_by_id", AppRig.Reply("song text", pater: "s"));
        var cmd = rig.World.command;
        // Only hello and get_chat_by_id have scripted answers. The hit and ask requests are sent
        // too but add no row, which leaves two rows for four calls.
        rig.Loop.Do(cmd.load_msg_hello);
        rig.Loop.Do(cmd.get_msg_hit);
        rig.Loop.Do(cmd.get_msg_ask);
        rig.Loop.Do(() => cmd.show_chat_by_id("77"));
        Assert.Equal("21", rig.Http.PostsOf("hello").Single()["hours"]);
        Assert.Equal("77", rig.Http.PostsOf("get_chat_by_id").Single()["id"]);
        Assert.Single(rig.Http.PostsOf("hit"));
        Assert.Single(rig.Http.PostsOf("get_ask"));
        Assert.Equal(["item_log_pc:Good evening", "item_log_pc:song text"], rig.LogRows());
        // The thread follows the last reply acted on, so "s" has replaced the "h" of the greeting.
        Assert.Equal("s", cmd.chat_pater);
    }

    [Fact]
    public void Rows_record_the_thread_and_the_newest_character_row_is_the_one_to_report()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("r", id: "9", pater: "P", pater_type: "T"));
        rig.Say("a");
        rig.Say("b");
        var cur = rig.World.app.item_cur_log_chat!;
        // The row takes its s_id_chat from the reply's id and its s_type from pater_type.
        Assert.Equal(("9", "T"), (cur.s_id_chat, cur.s_type));
        Assert.Equal("", cur.url_edit);          // editing links only in development builds
        Assert.False(cur.btn_add_web!.ActiveSelf);
    }

    [Fact]
    public void The_contribution_page_address_percent_encodes_its_values()
    {
        var rig = new AppRig();
        rig.Prefs.SetString("lang", "vi");
        rig.Prefs.SetString("sex", "1");
        rig.Start();
        rig.Http.On("chat", AppRig.Reply("r", pater: "p 1", pater_type: "t&x"));
        rig.Say("first");
        rig.Say("rock & roll #1");
        // The rows are first line, first reply, second line, so index 2 is the second user row. It
        // was sent with the thread of the first reply, "p 1" and "t&x".
        var userRow = rig.World.command.area_body_log_command.Children[2];
        var item = Companion.Scenes.MainScreen.RowOf(userRow)!;
        rig.Loop.Do(item.show_add_cm_server);
        // A raw & would split the query and a raw # would cut it off, so they must appear as %26
        // and %23, and a space as %20.
        Assert.Equal(
            "http://server.test/app_tavisa_add.php?lang=vi&key=rock%20%26%20roll%20%231&type_question=t%26x&id_question=p%201&sex=1&character_sex=",
            rig.System.Opened.Single());
    }

    [Fact]
    public void Clearing_the_log_removes_every_row()
    {
        var rig = new AppRig().Start();
        rig.Say("a");
        rig.Loop.Do(rig.World.command.clear_log_chat);
        Assert.Empty(rig.LogRows());
    }
}

/// <summary>
/// Works the app as a person would: the driver finds controls by their object names, so renaming
/// one in the scene breaks these tests.
/// </summary>
public class ChatThroughTheScreenTests
{
    [Fact]
    public void A_person_switches_to_the_chat_types_a_line_presses_enter_and_sees_both_rows()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("Hello to you too!"));
        var driver = rig.World.host.Driver;
        // Goes to the function view first, so that the second tap has a view to switch back from.
        driver.Tap("btn_chat_switch_function");
        driver.Tap("btn_func_switch_chat");
        driver.Type("inp_command", "hello");
        driver.Key("Enter");
        // A key press is followed by a loop step before its effect is checked; the taps are
        // checked without one.
        rig.Loop.Step(0.1);
        Assert.Equal(["item_log_user:hello", "item_log_pc:Hello to you too!"], rig.LogRows());
        Assert.Equal("", driver.Text("inp_command"));
        Assert.Equal("hello", rig.Http.PostsOf("chat").Single()["text"]);
    }

    [Fact]
    public void The_send_button_sends_and_the_back_key_leaves_the_function_view()
    {
        var rig = new AppRig().Start();
        var driver = rig.World.host.Driver;
        driver.Tap("btn_chat_switch_function");
        Assert.True(rig.World.app.panel_chat_func.ActiveSelf);
        driver.Key("Escape");
        rig.Loop.Step(1.0 / 60);
        Assert.True(rig.World.app.panel_chat_msg.ActiveSelf);
        // The back key is used up by leaving the function view and must not also bring up the exit
        // panel.
        Assert.False(rig.World.zorvik.panel_exit.ActiveInHierarchy);
        driver.Type("inp_command", "hi there");
        driver.Tap("btn_send_command");
        Assert.Equal("hi there", rig.Http.PostsOf("chat").Single()["text"]);
    }
}

/// <summary>
/// Covers the action field of a reply, which may come as a string, as a number or not at all.
/// </summary>
public sealed class ChatReplyActionTests
{
    /// <summary>
    /// A null expectation marks the case without an action, where the state read before the line
    /// must still hold.
    /// </summary>
    [Theory]
    [InlineData(",\"action\":\"3\"", "shake_head")]
    [InlineData(",\"action\":3", "shake_head")]
    [InlineData("", null)]
    public void The_reply_action_plays_and_a_reply_without_one_leaves_the_character_as_it_was(string action, string? expected)
    {
        var rig = new AppRig().Start();
        // One second of running comes before the state is read, so that changes during the start
        // are not taken for the reply's doing.
        rig.Loop.Run(1);
        var npc = rig.World.app.get_character().get_npc()!;
        string before = npc.animator.CurrentState;
        rig.Http.On("chat", "{\"chat\":\"ok\",\"id\":\"1\",\"pater\":\"p\",\"pater_type\":\"t\",\"face\":\"0\"" + action + "}");
        rig.Say("hello");
        Assert.Equal(expected ?? before, npc.animator.CurrentState);
        // Checks both ways: the log has the note when the action is missing and lacks it when an
        // action was given.
        Assert.Equal(expected == null, rig.Log.Contains("without \"action\""));
    }
}
