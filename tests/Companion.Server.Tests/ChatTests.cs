/*
 * Talks to the chat functions of a test server and checks the records that come back. The caller
 * carries the conversation: a reply names its thread in pater and pater_type, the next request
 * sends both back, and empty values mean no thread. IsReply checks the shape of a record, and the
 * tests then look at threads, effect codes, songs, placeholders, greetings and lookup by id. Lines
 * taught through add_command can answer later requests to the same shared server, so tests that
 * teach use wording the other tests do not send.
 */
using System.Text.Json;

namespace Companion.Server.Tests;

public sealed class ChatTests(WholeContentFixture server) : IClassFixture<WholeContentFixture>
{
    /// <summary>
    /// Fields that IsReply requires as strings. Others, such as effect, link, contact or the song
    /// fields, depend on the reply and are checked where a test needs them.
    /// </summary>
    private static readonly string[] Always = ["chat", "action", "url_edit", "id", "pater_type", "pater", "face"];

    /// <summary>
    /// Checks the parts common to reply records. The action arrives as text, so it must parse as a
    /// whole number before its range, 0 to 11 with both ends included, can be tested; url_edit must
    /// point back at this server.
    /// </summary>
    private void IsReply(JsonElement r)
    {
        Assert.Equal(JsonValueKind.Object, r.ValueKind);
        JsonCheck.AllStrings(r, Always);
        Assert.NotEmpty(r.Str("chat"));
        Assert.True(int.TryParse(r.Str("action"), out var a) && a is >= 0 and <= 11, "action outside the action table");
        Assert.StartsWith(server.Server.BaseUrl + "/app_tavisa_add.php?", r.Str("url_edit"));
    }

    /// <summary>
    /// The cases include a line with no known meaning and one padded with spaces; both must still
    /// get a full reply, not an empty body.
    /// </summary>
    [Theory]
    [InlineData("en", "hello there")]
    [InlineData("en", "something the brain has never heard of, qwzx")]
    [InlineData("vi", "xin chào bạn")]
    [InlineData("vi", "  chào  ")]
    public async Task Chat_answers_one_reply_record(string lang, string line)
    {
        var r = await server.PostJsonAsync("chat", lang, ("text", line), ("pater", ""), ("pater_type", ""));
        IsReply(r);
    }

    [Fact]
    public async Task A_follow_up_is_answered_in_the_thread_of_the_last_reply()
    {
        var first = await server.PostJsonAsync("chat", "en", ("text", "how are you?"), ("pater", ""), ("pater_type", ""));
        // Thread names carry the language as a prefix, so the exact name also shows that the
        // English rules answered.
        Assert.Equal("en.how_are_you", first.Str("pater"));

        var inThread = await server.PostJsonAsync("chat", "en", ("text", "fine"), ("pater", first.Str("pater")), ("pater_type", first.Str("pater_type")));
        Assert.Equal("en.mood_good", inThread.Str("pater"));

        // This goes back to the first reply's thread, not to the one just answered: the thread
        // sent in the request decides, whatever was asked in between.
        var sad = await server.PostJsonAsync("chat", "en", ("text", "I am tired"), ("pater", first.Str("pater")), ("pater_type", first.Str("pater_type")));
        // A sad answer either stays on the mood or offers a song or a joke, whose thread comes next.
        Assert.Contains(sad.Str("pater"), new[] { "en.mood_bad", "en.offer_song", "en.joke" });

        // The same words with no thread are not read as an answer about the mood.
        var alone = await server.PostJsonAsync("chat", "en", ("text", "fine"), ("pater", ""), ("pater_type", ""));
        Assert.NotEqual("en.mood_good", alone.Str("pater"));
    }

    [Fact]
    public async Task A_yes_after_the_offer_of_a_song_plays_one_and_a_no_does_not()
    {
        // The offer is answered twice, first with yes and then with no, by sending the same pater
        // and pater_type both times.
        var offer = await server.PostJsonAsync("chat", "en", ("text", "I'm bored"), ("pater", ""), ("pater_type", ""));
        Assert.Equal("en.offer_song", offer.Str("pater"));
        var yes = await server.PostJsonAsync("chat", "en", ("text", "yes please"), ("pater", offer.Str("pater")), ("pater_type", offer.Str("pater_type")));
        Assert.Equal("2", yes.Str("effect"));
        var no = await server.PostJsonAsync("chat", "en", ("text", "no thanks"), ("pater", offer.Str("pater")), ("pater_type", offer.Str("pater_type")));
        // A plain reply leaves the effect field out altogether, so its absence is tested and not
        // an empty value.
        Assert.False(no.Has("effect"));
        Assert.Equal("en.offer_no", no.Str("pater"));
    }

    [Fact]
    public async Task The_answer_to_the_characters_question_echoes_the_users_words()
    {
        var ask = await server.PostJsonAsync("chat", "en", ("text", "what is your name"), ("pater", ""), ("pater_type", ""));
        // The character's name stays as a placeholder in the server's text, and the reply's thread
        // is what lets the next line be read as the user's name.
        Assert.Contains("{ten_nv}", ask.Str("chat"));
        var answer = await server.PostJsonAsync("chat", "en", ("text", "My name is Nam"), ("pater", ask.Str("pater")), ("pater_type", ask.Str("pater_type")));
        Assert.Equal("en.name_reply", answer.Str("pater"));
        Assert.Contains("Nam", answer.Str("chat"));
        // Only the name may be echoed: "My name is Nam" has to give a text with "Nam" but without
        // the words before it.
        Assert.DoesNotContain("My name is", answer.Str("chat"));
    }

    [Fact]
    public async Task A_joke_thread_goes_on_with_another_joke()
    {
        var joke = await server.PostJsonAsync("chat", "en", ("text", "tell me a joke"), ("pater", ""), ("pater_type", ""));
        // Two rounds are needed: the first shows that a follow-up gets a joke, the second that
        // this joke opens the same thread again, so the user can go on asking.
        var more = await server.PostJsonAsync("chat", "en", ("text", "another one"), ("pater", joke.Str("pater")), ("pater_type", joke.Str("pater_type")));
        Assert.Equal("en.joke", more.Str("pater"));
        var again = await server.PostJsonAsync("chat", "en", ("text", "yes"), ("pater", more.Str("pater")), ("pater_type", more.Str("pater_type")));
        Assert.Equal("en.joke", again.Str("pater"));
    }

    /// <summary>
    /// The effect code tells the app which function to start. Both languages list the same 14
    /// codes, so a code added for one should get a line in the other.
    /// </summary>
    [Theory]
    [InlineData("en", "quit the app", "4")]
    [InlineData("en", "take a photo", "6")]
    [InlineData("en", "turn on the torch", "8")]
    [InlineData("en", "torch off", "9")]
    [InlineData("en", "stop the music", "10")]
    [InlineData("en", "show me the song list", "11")]
    [InlineData("en", "change the background", "12")]
    [InlineData("en", "I want new clothes", "17")]
    [InlineData("en", "I want to teach you", "23")]
    [InlineData("en", "rate the app", "28")]
    [InlineData("en", "sign in", "32")]
    [InlineData("en", "radio", "33")]
    [InlineData("en", "other apps", "46")]
    [InlineData("en", "go home", "51")]
    [InlineData("vi", "thoát ứng dụng", "4")]
    [InlineData("vi", "chụp ảnh", "6")]
    [InlineData("vi", "bật đèn pin", "8")]
    [InlineData("vi", "tắt đèn", "9")]
    [InlineData("vi", "tắt nhạc", "10")]
    [InlineData("vi", "danh sách bài hát", "11")]
    [InlineData("vi", "đổi hình nền", "12")]
    [InlineData("vi", "thay đồ", "17")]
    [InlineData("vi", "mình muốn dạy bạn", "23")]
    [InlineData("vi", "đánh giá", "28")]
    [InlineData("vi", "đăng nhập", "32")]
    [InlineData("vi", "nghe đài", "33")]
    [InlineData("vi", "ứng dụng khác", "46")]
    [InlineData("vi", "về trang chủ", "51")]
    public async Task Lines_start_the_app_functions_by_effect_code(string lang, string line, string effect)
    {
        var r = await server.PostJsonAsync("chat", lang, ("text", line), ("pater", ""), ("pater_type", ""));
        IsReply(r);
        Assert.Equal(effect, r.Str("effect"));
        // Effect 51 is the one code here that also needs a link in the record.
        if (effect == "51") Assert.NotEmpty(r.Str("link"));
    }

    /// <summary>
    /// A song reply is checked as a song and not with IsReply, since its record has the song's
    /// fields, with the thread fields and face beside them.
    /// </summary>
    [Theory]
    [InlineData("en", "play music")]
    [InlineData("vi", "mở nhạc")]
    public async Task Effect_2_carries_a_whole_song_record(string lang, string line)
    {
        var r = await server.PostJsonAsync("chat", lang, ("text", line), ("pater", ""), ("pater_type", ""));
        Assert.Equal("2", r.Str("effect"));
        JsonCheck.IsSong(r, server.Server.BaseUrl);
        JsonCheck.AllStrings(r, "pater", "pater_type", "face");
    }

    /// <summary>
    /// Titles are found inside a longer line, whatever the case, and without Vietnamese accents:
    /// "mo bai thuyen giay" must find "Thuyền Giấy".
    /// </summary>
    [Theory]
    [InlineData("en", "play Morning Tea", "Morning Tea")]
    [InlineData("en", "please sing neon rain for me", "Neon Rain")]
    [InlineData("vi", "mở bài Trà Sáng", "Trà Sáng")]
    [InlineData("vi", "mo bai thuyen giay", "Thuyền Giấy")]
    public async Task A_song_named_in_the_line_is_the_one_played(string lang, string line, string song)
    {
        var r = await server.PostJsonAsync("chat", lang, ("text", line), ("pater", ""), ("pater_type", ""));
        Assert.Equal("2", r.Str("effect"));
        // In a song record the chat field holds the title, in its proper spelling and not as the
        // user typed it.
        Assert.Equal(song, r.Str("chat"));
    }

    [Fact]
    public async Task Cheeky_replies_wait_for_a_higher_chat_content_level()
    {
        var gentle = new HashSet<string>();
        var free = new HashSet<string>();
        // Replies vary from call to call, so many are collected by id. If three were picked
        // evenly, the chance of missing one in 60 calls would be about 3 × (2/3)^60, or less than
        // one in a billion.
        for (var i = 0; i < 60; i++)
        {
            gentle.Add((await server.PostJsonAsync("chat", "en", ("limit_chat", "0"), ("text", "tease me"), ("pater", ""), ("pater_type", ""))).Str("id"));
            free.Add((await server.PostJsonAsync("chat", "en", ("limit_chat", "5"), ("text", "tease me"), ("pater", ""), ("pater_type", ""))).Str("id"));
        }
        // At level 0 one reply is left for this line, while level 5 opens all three. Adding or
        // removing a reply for it in the content changes these counts.
        Assert.Single(gentle);
        Assert.Equal(3, free.Count);
    }

    [Fact]
    public async Task Replies_keep_the_apps_placeholders_for_the_app_to_fill()
    {
        var r = await server.PostJsonAsync("chat", "en", ("text", "what time is it"), ("pater", ""), ("pater_type", ""));
        // The server sends {gio} and {phut} unfilled, because the time to show is the app's and
        // not the server's.
        Assert.Contains("{gio}", r.Str("chat"));
        Assert.Contains("{phut}", r.Str("chat"));
    }

    [Fact]
    public async Task Some_replies_carry_a_contact_list_of_seeded_accounts()
    {
        var r = await server.PostJsonAsync("chat", "en", ("text", "who are your friends"), ("pater", ""), ("pater_type", ""));
        var contacts = r.GetProperty("contact");
        Assert.True(contacts.GetArrayLength() >= 2);
        foreach (var c in contacts.EnumerateArray())
        {
            JsonCheck.AllStrings(c, "id_device", "name", "sdt", "address");
            // The contact's id_device is used as user_id, which proves that the listed ids belong
            // to accounts the server can look up.
            var user = await server.PostJsonAsync("get_user_by_id", "en", ("user_id", c.Str("id_device")), ("user_lang", "en"));
            Assert.Equal(c.Str("id_device"), user.Str("user_id"));
        }
    }

    /// <summary>
    /// Night crosses midnight: both 23 and 0 must give en.hello_night, so a plain from-to
    /// comparison would not be enough.
    /// </summary>
    [Theory]
    [InlineData("en", "8", "en.hello_morning")]
    [InlineData("en", "12", "en.hello_noon")]
    [InlineData("en", "15", "en.hello_afternoon")]
    [InlineData("en", "19", "en.hello_evening")]
    [InlineData("en", "23", "en.hello_night")]
    [InlineData("en", "0", "en.hello_night")]
    [InlineData("vi", "6", "vi.hello_morning")]
    [InlineData("vi", "22", "vi.hello_night")]
    public async Task Hello_greets_by_the_hour_sent(string lang, string hours, string thread)
    {
        var r = await server.PostJsonAsync("hello", lang, ("hours", hours));
        IsReply(r);
        Assert.Equal(thread, r.Str("pater"));
    }

    /// <summary>
    /// 24 and -1 lie just outside the valid hours 0 to 23; the other two are no numbers at all. All
    /// give status 200 with an empty body, not a default greeting.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("24")]
    [InlineData("-1")]
    [InlineData("eight")]
    public async Task Hello_with_a_bad_hour_answers_an_empty_body(string hours)
    {
        var (status, body) = await server.PostAsync("hello", "en", ("hours", hours));
        Assert.Equal(200, status);
        Assert.Equal("", body);
    }

    [Theory]
    [InlineData("hit", "en")]
    [InlineData("hit", "vi")]
    [InlineData("get_ask", "en")]
    [InlineData("get_ask", "vi")]
    public async Task Touches_and_questions_answer_reply_records(string function, string lang)
    {
        var r = await server.PostJsonAsync(function, lang);
        IsReply(r);
    }

    [Fact]
    public async Task The_answer_to_a_get_ask_question_stays_in_its_thread()
    {
        // get_ask may return any of its questions, so the test asks up to 30 times until the one
        // about food comes up, and fails if it never does.
        for (var i = 0; i < 30; i++)
        {
            var q = await server.PostJsonAsync("get_ask", "en");
            if (q.Str("pater") != "en.ask_food") continue;
            var a = await server.PostJsonAsync("chat", "en", ("text", "noodle soup"), ("pater", q.Str("pater")), ("pater_type", q.Str("pater_type")));
            // The reply moves on to a thread of its own, en.ask_food_reply, and repeats the user's
            // words in its text.
            Assert.Equal("en.ask_food_reply", a.Str("pater"));
            Assert.Contains("noodle soup", a.Str("chat"));
            return;
        }
        Assert.Fail("get_ask never asked about food");
    }

    [Fact]
    public async Task Get_chat_by_id_returns_that_reply_or_that_song()
    {
        var first = await server.PostJsonAsync("chat", "en", ("text", "thank you"), ("pater", ""), ("pater_type", ""));
        // The texts are compared as well as the ids, since the same line could get a different
        // reply on a second try; the id must lead back to the exact one.
        var again = await server.PostJsonAsync("get_chat_by_id", "en", ("id", first.Str("id")));
        Assert.Equal(first.Str("id"), again.Str("id"));
        Assert.Equal(first.Str("chat"), again.Str("chat"));

        // Songs share the lookup with replies: "m3" returns a song record with effect 2, while a
        // number such as "23" returns a reply.
        var song = await server.PostJsonAsync("get_chat_by_id", "en", ("id", "m3"));
        Assert.Equal("2", song.Str("effect"));
        Assert.Equal("m3", song.Str("id"));

        // show_chat takes the id with type and host beside it and must answer with that same
        // reply.
        var deepLink = await server.PostJsonAsync("show_chat", "vi", ("id", "23"), ("type", "chat"), ("host", "rorizarudav"));
        Assert.Equal("23", deepLink.Str("id"));
    }

    /// <summary>
    /// An unknown word, an empty id and a number with no reply behind it are treated alike: status
    /// 200 and nothing in the body.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("")]
    [InlineData("9999")]
    public async Task Get_chat_by_id_with_an_unknown_id_answers_an_empty_body(string id)
    {
        var (status, body) = await server.PostAsync("get_chat_by_id", "en", ("id", id));
        Assert.Equal(200, status);
        Assert.Equal("", body);
    }

    [Fact]
    public async Task A_taught_question_answers_later_chat_lines()
    {
        // The random ending makes the question new to the server, so the answer seen before
        // teaching cannot come from an earlier lesson.
        var q = "what is the name of my goldfish " + Guid.NewGuid().ToString("N")[..6];
        var before = await server.PostJsonAsync("chat", "en", ("text", q), ("pater", ""), ("pater_type", ""));
        Assert.NotEqual("Bubbles the Great", before.Str("chat"));

        var (status, _) = await server.PostAsync("add_command", "en", ("question", q), ("answer", "Bubbles the Great"), ("pater", ""), ("pater_type", ""), ("link", ""));
        Assert.Equal(200, status);

        // The line differs from the taught one by a greeting in front, capitals and a question
        // mark, and must still match.
        var after = await server.PostJsonAsync("chat", "en", ("text", "Hey, " + q.ToUpperInvariant() + "?"), ("pater", ""), ("pater_type", ""));
        IsReply(after);
        Assert.Equal("Bubbles the Great", after.Str("chat"));
        // A taught answer gets an id of its own, and get_chat_by_id must find it like a built-in
        // reply.
        var byId = await server.PostJsonAsync("get_chat_by_id", "en", ("id", after.Str("id")));
        Assert.Equal("Bubbles the Great", byId.Str("chat"));
    }

    [Fact]
    public async Task A_question_taught_within_a_thread_answers_only_in_that_thread()
    {
        var ask = await server.PostJsonAsync("chat", "en", ("text", "do you like music"), ("pater", ""), ("pater_type", ""));
        // The thread of the question just asked is stored with the lesson. The same words are then
        // sent once with that thread and once without, and only the first may get the taught
        // answer.
        await server.PostAsync("add_command", "en", ("question", "maybe tomorrow"), ("answer", "Tomorrow it is, then!"),
            ("pater", ask.Str("pater")), ("pater_type", ask.Str("pater_type")), ("link", ""));

        var inThread = await server.PostJsonAsync("chat", "en", ("text", "maybe tomorrow"), ("pater", ask.Str("pater")), ("pater_type", ask.Str("pater_type")));
        Assert.Equal("Tomorrow it is, then!", inThread.Str("chat"));
        var elsewhere = await server.PostJsonAsync("chat", "en", ("text", "maybe tomorrow"), ("pater", ""), ("pater_type", ""));
        Assert.NotEqual("Tomorrow it is, then!", elsewhere.Str("chat"));
    }

    [Fact]
    public async Task Taught_text_is_stored_as_text_and_never_interpreted()
    {
        // The question holds a quote and an SQL command and the answer holds markup, a placeholder
        // and quotes; both must survive unchanged, with {ten_user} left unfilled.
        var q = "robert'); DROP TABLE learned;-- " + Guid.NewGuid().ToString("N")[..6];
        await server.PostAsync("add_command", "en", ("question", q), ("answer", "<b>{ten_user}</b> \"quoted\""), ("pater", ""), ("pater_type", ""), ("link", ""));
        var r = await server.PostJsonAsync("chat", "en", ("text", q), ("pater", ""), ("pater_type", ""));
        Assert.Equal("<b>{ten_user}</b> \"quoted\"", r.Str("chat"));
    }

    [Fact]
    public async Task A_knock_count_offered_as_a_question_does_not_answer_typed_numbers()
    {
        // A bare number can be sent to add_command, but its answer must not turn up when a user
        // types that number in chat.
        await server.PostAsync("add_command", "en", ("question", "7"), ("answer", "Seven knocks!"), ("pater", ""), ("pater_type", ""), ("link", "https://example.com"));
        var r = await server.PostJsonAsync("chat", "en", ("text", "7"), ("pater", ""), ("pater_type", ""));
        Assert.NotEqual("Seven knocks!", r.Str("chat"));
    }

    /// <summary>
    /// A question of spaces counts as empty. The refusal is a JSON record with error "1", not an
    /// empty body.
    /// </summary>
    [Theory]
    [InlineData("", "answer")]
    [InlineData("question", "")]
    [InlineData("   ", "answer")]
    public async Task Add_command_refuses_an_empty_question_or_answer(string q, string a)
    {
        var r = await server.PostJsonAsync("add_command", "en", ("question", q), ("answer", a), ("pater", ""), ("pater_type", ""), ("link", ""));
        Assert.Equal("1", r.Str("error"));
    }

    [Fact]
    public async Task Overlong_fields_get_an_empty_body_or_an_error_not_a_failure()
    {
        // The two functions refuse the same 5,000 characters differently: chat with an empty body,
        // add_command with error "1". Both keep status 200.
        var longText = new string('a', 5000);
        var (status, body) = await server.PostAsync("chat", "en", ("text", longText), ("pater", ""), ("pater_type", ""));
        Assert.Equal(200, status);
        Assert.Equal("", body);
        var r = await server.PostJsonAsync("add_command", "en", ("question", longText), ("answer", "x"), ("pater", ""), ("pater_type", ""), ("link", ""));
        Assert.Equal("1", r.Str("error"));
    }
}
