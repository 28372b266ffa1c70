/*
 * Runs the app in a rig and checks what four features post and show: links that open the app,
 * contacts in a chat reply, the torch and the report dialog. A test scripts server replies, acts
 * inside the loop or through the driver, steps the loop, then reads the recorded posts and the
 * panels. Replies must be scripted before the action that asks for them. Several tests also check
 * which layer the back key closes, and that the character's tap area is off while a dialog covers
 * it.
 */
using Companion.Conversation;
using Companion.Platform;
using Companion.Shell;
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>Links that open the app, a reply's contacts, the torch and the report dialog.</summary>
public sealed class LinksContactsReportsTests
{
    /// <summary>
    /// The rig is returned before Start, so a test can script replies or look at the state before
    /// anything has loaded. A startUrl stands for a link that the app was opened with.
    /// </summary>
    private static (AppRig Rig, FakeDeepLinks Links) Rig(string? startUrl = null)
    {
        var links = new FakeDeepLinks(startUrl);
        return (new AppRig(new AppRigOptions { DeepLinks = links }), links);
    }

    private static App App(AppRig rig) => rig.World.app;

    [Fact]
    public void The_test_link_posts_its_five_fields_alone_and_its_reply_is_shown_like_a_chat_reply()
    {
        var (rig, _) = Rig();
        rig.Http.On("show_chat", AppRig.Reply("From a link", id: "23"));
        rig.Start();
        rig.Loop.Step(0.1, 3);
        rig.Loop.Do(() => App(rig).test_link());
        rig.Loop.Step(0.1, 3);

        var post = rig.Http.PostsOf("show_chat").Single();
        // The full list of names is compared in order, so an added common field or a changed order
        // fails here. Other requests, such as send_report below, carry twelve fields ahead of
        // their own.
        Assert.Equal(["function", "lang", "id", "type", "host"], post.Names);
        Assert.Equal(["show_chat", "vi", "23", "chat", "rorizarudav"], post.Fields.Select(f => f.Text));
        Assert.Equal("http://server.test/app.php", post.Url);
        Assert.Contains("item_log_pc:From a link", rig.LogRows());
        // A loading panel left open would cover the screen after the reply has been shown.
        Assert.False(rig.World.zorvik.panel_loading.ActiveSelf);
    }

    /// <summary>
    /// The cases fail at different stages: no query at all, text that is not JSON, the array [1,2]
    /// where an object is needed, the object {} with no function in it, and a percent escape that
    /// is cut short.
    /// </summary>
    [Theory]
    [InlineData("companion:data")]
    [InlineData("companion:data?not json")]
    [InlineData("companion:data?%5B1%2C2%5D")]
    [InlineData("companion:data?%7B%7D")]
    [InlineData("companion:data?%E0%A4%A")]
    public void A_link_without_a_request_in_it_is_ignored_with_a_log_line(string url)
    {
        var (rig, links) = Rig();
        rig.Start();
        // Starting the app may post requests of its own, so the count is taken after Start and
        // compared, not expected to be zero.
        int before = rig.Http.Posts.Count;
        rig.Loop.Do(() => links.Open(url));
        rig.Loop.Step(0.1, 3);
        Assert.Equal(before, rig.Http.Posts.Count);
        Assert.True(rig.Log.Contains("link ignored"));
    }

    [Fact]
    public void A_link_of_a_megabyte_is_refused_unread()
    {
        var (rig, links) = Rig();
        rig.Start();
        int before = rig.Http.Posts.Count;
        // The link begins with a well-formed request for chat and is then padded by 1,048,576
        // characters. It must be turned away for its length, which has its own log line, "link
        // refused", unlike the "link ignored" of unusable content.
        rig.Loop.Do(() => links.Open("companion:data?%7B%22function%22%3A%22chat%22%7D" + new string('x', 1024 * 1024)));
        rig.Loop.Step(0.1, 3);
        Assert.Equal(before, rig.Http.Posts.Count);
        Assert.True(rig.Log.Contains("link refused"));
    }

    [Fact]
    public void A_link_waits_for_an_open_dialog_and_one_given_at_start_for_the_server_address()
    {
        // The tail after the second question mark must not reach the JSON: the post below has just
        // function and id.
        const string link = "companion:data?%7B%22function%22%3A%22show_chat%22%2C%22id%22%3A%227%22%7D?ignored";
        var (rig, links) = Rig(startUrl: link);
        rig.Http.On("show_chat", AppRig.Reply("Linked"));
        // Before the framework has loaded there is no server address yet: nothing is posted.
        Assert.Empty(rig.Http.PostsOf("show_chat"));
        rig.Start();
        rig.Loop.Step(0.1, 3);
        var first = rig.Http.PostsOf("show_chat").Single();
        Assert.Equal(["function", "id"], first.Names);

        // The rating dialog is open when the second link arrives, so the count has to stay at one
        // however long the loop runs.
        rig.Loop.Do(() => rig.World.zorvik.show_rate());
        rig.Loop.Do(() => links.Open(link));
        rig.Loop.Step(0.5, 10);
        Assert.Single(rig.Http.PostsOf("show_chat"));
        rig.Loop.Do(() => rig.World.zorvik.close());
        rig.Loop.Step(0.1, 3);
        // Closing the dialog releases the waiting link, which shows that it was kept and not
        // dropped.
        Assert.Equal(2, rig.Http.PostsOf("show_chat").Count());
    }

    /// <summary>
    /// One contact as the server sends it. The list test makes a second one from it by replacing
    /// the id "3" with "4" and the name; the quotes in the search text keep the other fields
    /// untouched.
    /// </summary>
    private const string Contact = "{\"id_device\":\"3\",\"name\":\"Mai\",\"sdt\":\"0987\",\"address\":\"Huế\"}";

    /// <summary>
    /// With one contact the app skips the list and asks for that account at once, using id_device
    /// as user_id. With two it shows a row for each and waits for a tap.
    /// </summary>
    [Fact]
    public void A_one_element_contact_list_opens_that_account_and_more_are_listed()
    {
        var rig = new AppRig().Start();
        rig.Http.On("chat", AppRig.Reply("Here", extra: ",\"contact\":[" + Contact + "]"));
        rig.Http.On("get_user_by_id", "{\"error\":\"0\",\"user_id\":\"3\",\"list_info\":[{\"id_name\":\"name\",\"title_en\":\"Name\",\"val\":\"Mai\"}]}");
        rig.Say("friends");
        rig.Loop.Step(0.1, 3);
        var asked = rig.Http.PostsOf("get_user_by_id").Single();
        Assert.Equal("3", asked["user_id"]);
        Assert.Equal("en", asked["user_lang"]);
        Assert.DoesNotContain(rig.World.zorvik.area_body_box.Children, r => r.Name.StartsWith("item_contact", StringComparison.Ordinal));
        Assert.Contains(rig.World.zorvik.area_body_box.Children, r => r.Name == "item_user_info");
        // While the box is open, the character behind it must not take taps.
        Assert.False(rig.Character.tap_area.enabled);

        // The account box has to go first, so that the rows read below belong to the second reply.
        rig.Loop.Do(rig.World.zorvik.close);
        rig.Http.On("chat", AppRig.Reply("Here", extra: ",\"contact\":[" + Contact + "," + Contact.Replace("\"3\"", "\"4\"").Replace("Mai", "Kiệt") + "]"));
        rig.Say("friends");
        rig.Loop.Step(0.1, 3);
        var rows = rig.World.zorvik.area_body_box.Children.Select(r => r.GetComponent<Item_contacts>()).ToList();
        Assert.Equal(["3", "4"], rows.Select(r => r!.s_id));
        Assert.Equal(["Mai", "Kiệt"], rows.Select(r => r!.txt_name!.Text));
        Assert.Equal("Huế", rows[0]!.txt_address!.Text);
        // A row's name ends in the contact's id, which is how the tap picks the second contact.
        rig.Driver.Tap("item_contact_4");
        rig.Loop.Step(0.1, 3);
        Assert.Equal("4", rig.Http.PostsOf("get_user_by_id").Last()["user_id"]);
    }

    [Fact]
    public void The_torch_lights_the_screen_a_tap_or_the_back_key_puts_it_out_and_off_twice_does_nothing()
    {
        var rig = new AppRig().Start();
        var app = App(rig);
        // This rig is given no device torch, so the lit panel takes its place. camera1 is set
        // while the light is on and null when it is off, so both are checked together.
        rig.Loop.Do(app.on_Flashlight);
        Assert.True(app.panel_torch.ActiveInHierarchy);
        Assert.NotNull(app.camera1);
        rig.Driver.Tap("panel_torch");
        Assert.False(app.panel_torch.ActiveSelf);
        Assert.Null(app.camera1);
        // The tap has already put the light out; a second off must leave the state as it is and
        // not throw.
        rig.Loop.Do(app.off_Flashlight);
        Assert.False(app.panel_torch.ActiveSelf);
        Assert.Null(app.camera1);

        // Effect "8" in a chat reply switches the torch on, the same result as calling
        // on_Flashlight.
        rig.Http.On("chat", AppRig.Reply("Light!", extra: ",\"effect\":\"8\""));
        rig.Say("torch on");
        rig.Loop.Step(0.1, 3);
        Assert.True(app.panel_torch.ActiveSelf);
        rig.Loop.Do(rig.World.zorvik.press_back_key);
        rig.Loop.Step(0.1, 3);
        Assert.False(app.panel_torch.ActiveSelf);
        // The back key is used up by the torch, so the question about leaving the app must not
        // appear as well.
        Assert.False(rig.World.zorvik.panel_exit.ActiveSelf);
    }

    [Fact]
    public void A_device_torch_is_used_where_there_is_one()
    {
        var torch = new FakeTorch();
        var rig = new AppRig(new AppRigOptions { Torch = torch }).Start();
        rig.Loop.Do(App(rig).on_Flashlight);
        Assert.True(torch.IsOn);
        Assert.False(App(rig).panel_torch.ActiveSelf);
        rig.Loop.Do(App(rig).off_Flashlight);
        rig.Loop.Do(App(rig).off_Flashlight);
        // Off was asked for twice, but the device heard it once: the second call finds the torch
        // already out and does not reach Set.
        Assert.Equal([true, false], torch.Calls);
    }

    /// <summary>
    /// A torch that is present and keeps a list of what it was told. The list matters more than the
    /// state, since a repeated Set(false) would leave IsOn unchanged and go unnoticed.
    /// </summary>
    private sealed class FakeTorch : ITorch
    {
        public List<bool> Calls { get; } = new();
        public bool IsAvailable => true;
        public bool IsOn { get; private set; }

        public void Set(bool on)
        {
            Calls.Add(on);
            IsOn = on;
        }
    }

    /// <summary>
    /// Starts a rig whose server accepts reports, and hands out the Report component that sits on
    /// the app's object.
    /// </summary>
    private static AppRig ReportRig(out Report report)
    {
        var rig = new AppRig().Start();
        rig.Http.On("send_report", "{\"error\":\"0\"}");
        report = rig.World.app.GetComponent<Report>()!;
        return rig;
    }

    [Fact]
    public void A_chat_reply_reported_with_the_limit_reason_sends_its_level()
    {
        var rig = ReportRig(out var report);
        // Six reasons are stored under report_error_0 to report_error_5. The dialog gives the
        // first four to chat replies and the last two to music.
        string[] reasons = ["wrong", "offensive", "level", "other", "no play", "unsuitable"];
        for (int i = 0; i < reasons.Length; i++) rig.Prefs.SetString("report_error_" + i, reasons[i]);
        rig.Prefs.SetString("report_msg", "Report this reply");
        rig.Http.On("chat", AppRig.Reply("A cheeky joke", id: "j9", pater_type: "joke"));
        rig.Say("joke");
        // The speech area closes and the log with the row comes back.
        rig.Loop.Step(8, 160);
        // The log may hold earlier replies under the same row name, so the newest is taken and the
        // button is reached through that row's path.
        var row = rig.World.command.area_body_log_command.Children.Last(r => r.Name == "item_log_pc");
        rig.Driver.Tap(row.Path + "/btn_report");
        Assert.True(report.panel_report.ActiveInHierarchy);
        Assert.Equal("Report this reply", report.txt_msg_report_title.Text);
        Assert.Equal("A cheeky joke", report.txt_msg_report.Text);
        // The dialog opens on the second reason of each list.
        Assert.Equal(1, report.dropdown_type_chat.Value);
        Assert.Equal(1, report.dropdown_type_music.Value);
        Assert.Equal(["wrong", "offensive", "level", "other"], report.dropdown_type_chat.Options);
        Assert.Equal(["no play", "unsuitable"], report.dropdown_type_music.Options);
        Assert.False(report.panel_chat_limit.ActiveSelf);

        // Index 2 is the "level" reason, which needs a number: it shows the slider panel and keeps
        // the free text panel hidden.
        rig.Driver.Select("dropdown_type_chat", 2);
        Assert.True(report.panel_chat_limit.ActiveSelf);
        Assert.False(report.panel_report_other.ActiveSelf);
        rig.Driver.Drag("slider_limit_chat", 3);
        rig.Driver.Tap("btn_report_send");
        rig.Loop.Step(0.1, 3);

        var sent = rig.Http.PostsOf("send_report").Single();
        Assert.Equal(["id_chat", "type_chat", "sel_report", "type_report", "value_report"], sent.Names.Skip(12));
        // The first twelve fields are left out of the comparison. The reason is sent counted from
        // one, so index 2 becomes "3"; type_report is "1" for a chat reply, and the last "3" is
        // the slider's value.
        Assert.Equal(["j9", "joke", "3", "1", "3"], sent.Fields.Skip(12).Select(f => f.Text));
        Assert.False(report.panel_report.ActiveSelf);
        Assert.True(rig.World.zorvik.panel_msg.ActiveSelf);
        Assert.Equal("Report", rig.World.zorvik.msg_title.Text);
    }

    [Fact]
    public void A_song_with_the_second_reason_and_a_local_answer_are_reported_as_they_are()
    {
        var rig = ReportRig(out var report);
        Item_command_chat? song = null, local = null;
        rig.Loop.Do(() =>
        {
            // Both rows are added directly, without a server reply: a song with the id s5, and an
            // answer that has no id or type.
            song = rig.World.command.add_item_log_music("Little song", "", "s5");
            local = rig.World.command.add_item_pc_chat("Taught answer", "", null, false, "", "");
        });
        rig.Loop.Do(() => rig.World.app.show_report(song!));
        Assert.Equal("music", report.type_report);
        Assert.True(report.panel_report_music.ActiveSelf);
        Assert.False(report.panel_report_chat.ActiveSelf);
        rig.Driver.Tap("btn_report_send");
        rig.Loop.Step(0.1, 3);
        var sent = rig.Http.PostsOf("send_report").Single();
        Assert.Equal(["id_chat", "type_chat", "sel_report", "value_report", "type_report"], sent.Names.Skip(12));
        // Music reasons are numbered after the four chat ones, so the preselected index 1 is sent
        // as 4 + 1 + 1 = 6. type_report is "0" for music, there is no value to send, and the last
        // two fields come in the opposite order from a chat report.
        Assert.Equal(["s5", "chat", "6", "", "0"], sent.Fields.Skip(12).Select(f => f.Text));

        rig.Loop.Do(rig.World.zorvik.close);
        rig.Loop.Do(() => rig.World.app.show_report(local!));
        rig.Driver.Type("inp_report_other", "not what I taught");
        rig.Driver.Tap("btn_report_send");
        rig.Loop.Step(0.1, 3);
        var second = rig.Http.PostsOf("send_report").Last();
        // A taught answer has no server id, so id and type go out empty. The preselected reason,
        // index 1, is sent as "2", and the typed text travels as its value.
        Assert.Equal(["", "", "2", "1", "not what I taught"], second.Fields.Skip(12).Select(f => f.Text));
    }

    [Fact]
    public void Closing_the_report_brings_the_character_back_and_the_back_key_closes_it_first()
    {
        var rig = ReportRig(out var report);
        rig.Http.On("chat", AppRig.Reply("Hi"));
        rig.Say("hi");
        rig.Loop.Step(0.1, 3);
        // Called without an item, right after a chat reply has been shown.
        rig.Loop.Do(() => rig.World.app.show_report());
        Assert.False(rig.Character.tap_area.enabled);
        rig.Loop.Do(rig.World.zorvik.press_back_key);
        rig.Loop.Step(0.1, 3);
        Assert.False(report.panel_report.ActiveSelf);
        Assert.True(rig.Character.tap_area.enabled);
        Assert.False(rig.World.zorvik.panel_exit.ActiveSelf);
        // Closing with the back key is a cancel, so no report may have gone out.
        Assert.Empty(rig.Http.PostsOf("send_report"));
    }
}
