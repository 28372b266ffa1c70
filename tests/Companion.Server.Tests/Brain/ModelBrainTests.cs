/*
 * Checks how the chat server uses a language model: when it asks one, what it sends, how it reads
 * the answer and what it replies when the model fails. ModelBrainFixture starts a scripted peer
 * and points the server at it; a test sets Peer.Answer, sends a line with Chat and inspects what
 * the peer received with Drain. Server and peer are shared within ModelBrainTests, so tests that
 * count requests drain old ones first and use fresh device ids to keep memories apart. Further
 * classes cover a server without a working model, the reading of answers and facts without a
 * server, and a real endpoint when one is configured.
 */
using System.Diagnostics;
using System.Text.Json;
using Companion.Server.Brain.Model;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Tests;

/// <summary>A server whose brain asks a scripted model peer on loopback, with a short time-out.</summary>
public sealed class ModelBrainFixture : ServerFixture
{
    /// <summary>
    /// A recognisable text, so that finding it in a request body or a log line can only mean the
    /// key leaked.
    /// </summary>
    public const string Key = "sk-test-secret-4711";
    /// <summary>
    /// Short enough for the failure cases to finish quickly; the test of those cases also computes
    /// its time limit from it.
    /// </summary>
    public const double TimeoutSeconds = 1.5;

    /// <summary>
    /// Null until InitializeAsync has run, so it must not be read from a constructor or field
    /// initialiser.
    /// </summary>
    public ModelPeer Peer { get; private set; } = null!;

    public override async Task InitializeAsync()
    {
        // The peer has to run before the server is set up, because Configure reads its address.
        Peer = await ModelPeer.StartAsync();
        await base.InitializeAsync();
    }

    protected override void Configure(ServerOptions o)
    {
        o.Brain.Endpoint = Peer.BaseUrl;
        o.Brain.Model = "test-model";
        o.Brain.ApiKey = Key;
        o.Brain.TimeoutSeconds = TimeoutSeconds;
    }

    public override async Task DisposeAsync()
    {
        // Stops the server first, so it does not lose its model while it may still be asking.
        await base.DisposeAsync();
        await Peer.DisposeAsync();
    }
}

public sealed class ModelBrainTests(ModelBrainFixture f) : IClassFixture<ModelBrainFixture>
{
    /// <summary>
    /// Must stay a line that no rule or taught answer matches, or it would no longer reach the
    /// model. Other lines in these tests add the nonsense word qwzx for the same purpose.
    /// </summary>
    private const string Untaught = "what do you think about purple elephants on the moon";

    /// <summary>
    /// The form fields of one chat line from one device; extra fields, such as character_sex, are
    /// appended at the end.
    /// </summary>
    private static (string Key, string Value)[] Line(string text, string device, params (string, string)[] more) =>
        [("text", text), ("pater", ""), ("pater_type", ""), ("id_device", device), .. more];

    /// <summary>
    /// The server keeps its memory and its limit on waiting questions per device, so a random id
    /// gives a test a clean start.
    /// </summary>
    private static string NewDevice() => "dev-" + Guid.NewGuid().ToString("N")[..8];

    private Task<JsonElement> Chat(string text, string device, string lang = "en", params (string, string)[] more) =>
        f.PostJsonAsync("chat", lang, Line(text, device, more));

    /// <summary>
    /// Returns the requests the peer has recorded and clears them. Tests call it once before
    /// acting, to drop what earlier tests left, and again afterwards to count their own.
    /// </summary>
    private ModelPeer.Received[] Drain()
    {
        var all = f.Peer.Requests.ToArray();
        f.Peer.Requests.Clear();
        return all;
    }

    [Fact]
    public async Task An_untaught_line_gets_the_models_answer_with_its_face_and_the_persona_it_was_asked_with()
    {
        Drain();
        // The JSON arrives in three pieces cut in the middle of the text value, so the server has
        // to join them before it can parse the answer.
        f.Peer.Answer = ModelPeer.Stream("{\"text\": \"Purple", " elephants would love", " the low gravity!\", \"emotion\": \"surprised\", \"action\": \"clap\"}");
        var r = await Chat(Untaught, NewDevice(), "en", ("character_sex", "1"));

        Assert.Equal("Purple elephants would love the low gravity!", r.Str("chat"));
        // Face and action are separate code tables that happen to meet here: surprised gives face
        // 11 and clap gives action 11.
        Assert.Equal("11", r.Str("face"));
        Assert.Equal("11", r.Str("action"));
        Assert.Equal("model", r.Str("pater_type"));
        // The model named no effect, so the reply leaves the field out.
        Assert.False(r.Has("effect"));

        // Single also proves that the model was asked once, without a retry.
        var sent = Assert.Single(Drain());
        Assert.Equal("test-model", sent.Model);
        Assert.True(sent.Body.GetProperty("stream").GetBoolean());
        Assert.Equal("Bearer " + ModelBrainFixture.Key, sent.Authorization);
        // The persona follows character_sex, which this chat line sets to "1"; the Vietnamese test
        // sends "0" and gets a boy.
        Assert.Contains("You are a girl", sent.System);
        // The names are the app's to fill in, as in every reply.
        Assert.Contains("write exactly {ten_nv}", sent.System);
        Assert.Contains("write exactly {ten_user}", sent.System);
        Assert.Contains("Always answer in English", sent.System);
        Assert.Equal(Untaught, sent.LastUser);
        // The key goes in the header only: never in the body, never in a log line.
        Assert.DoesNotContain(ModelBrainFixture.Key, sent.Body.GetRawText());
        Assert.DoesNotContain(f.Logs.Lines, l => l.Contains(ModelBrainFixture.Key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Vietnamese_lines_are_asked_with_a_Vietnamese_persona_and_the_content_level_bounds_it()
    {
        Drain();
        f.Peer.Answer = ModelPeer.Whole("{\"text\": \"Voi tím trên mặt trăng thì dễ thương quá!\", \"emotion\": \"laugh\"}");
        // The language argument selects the Vietnamese persona, character_sex "0" the boy, and
        // limit_chat "0" the strictest wording checked here, which forbids teasing.
        var r = await Chat("voi tím trên mặt trăng nghĩ gì nhỉ qwzx", NewDevice(), "vi", ("limit_chat", "0"), ("character_sex", "0"));
        Assert.Equal("Voi tím trên mặt trăng thì dễ thương quá!", r.Str("chat"));
        Assert.Equal("3", r.Str("face"));
        var sent = Assert.Single(Drain());
        Assert.Contains("Bạn là một cậu bạn", sent.System);
        Assert.Contains("Luôn trả lời bằng tiếng Việt", sent.System);
        Assert.Contains("không trêu chọc", sent.System);
    }

    [Theory]
    [InlineData("hello there")]
    [InlineData("how are you?")]
    public async Task Rules_answer_first_and_the_model_is_not_asked(string line)
    {
        Drain();
        var r = await Chat(line, NewDevice());
        Assert.NotEqual("model", r.Str("pater_type"));
        // An empty list shows that the model was not even asked; the check on pater_type alone
        // would miss an answer that was fetched and then dropped.
        Assert.Empty(Drain());
    }

    [Fact]
    public async Task A_taught_answer_still_comes_before_the_model()
    {
        // The taught question is just a part of the line sent later, so the match does not need
        // the whole sentence.
        var add = await f.PostJsonAsync("add_command", "en", ("question", "zebra crossing riddle"), ("answer", "Stripes all the way"),
            ("pater", ""), ("pater_type", ""), ("link", ""));
        Assert.Equal("0", add.Str("error"));
        Drain();
        var r = await Chat("tell me the zebra crossing riddle", NewDevice());
        Assert.Equal("Stripes all the way", r.Str("chat"));
        Assert.Empty(Drain());
    }

    /// <summary>
    /// Each entry pairs a label, used in assertion messages, with a script for the peer. "slow"
    /// holds its answer for 20 seconds, far past the time-out of 1.5. "slow stream" sends pieces
    /// one second apart: no single gap reaches 1.5 seconds but the whole answer takes longer, so
    /// the time-out has to cover the entire answer. "broken stream" stops in the middle of the text
    /// without its end mark. The remaining entries are error statuses or content that yields no
    /// usable answer.
    /// </summary>
    public static TheoryData<string, Func<Microsoft.AspNetCore.Http.HttpContext, Task>> Failures => new()
    {
        { "too many requests", ModelPeer.Status(429) },
        { "server error", ModelPeer.Status(503) },
        { "slow", ModelPeer.Slow(TimeSpan.FromSeconds(20)) },
        { "slow stream", ModelPeer.StreamPaced(TimeSpan.FromSeconds(1), done: true, "{\"text\": \"a", "b", "c", "d\"}") },
        { "broken stream", ModelPeer.StreamPaced(TimeSpan.Zero, done: false, "{\"text\": \"half an ans") },
        { "malformed JSON", ModelPeer.Whole("{\"text\": \"unclosed, \"emotion\": happy") },
        { "not JSON at all", ModelPeer.Raw("application/json", "<html>proxy error</html>") },
        { "empty answer", ModelPeer.Whole("") },
        { "garbage events", ModelPeer.Raw("text/event-stream", "data: {not json}\n\n") },
        { "lone surrogate", ModelPeer.Raw("text/event-stream", "data: {\"choices\":[{\"delta\":{\"content\":\"{\\\"text\\\": \\\"x\\ud800\"}}]}\n\n") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failing_model_gives_the_fallback_reply_within_the_time_out(string why, Func<Microsoft.AspNetCore.Http.HttpContext, Task> answer)
    {
        f.Peer.Answer = answer;
        var clock = Stopwatch.StartNew();
        var r = await Chat(Untaught, NewDevice());
        clock.Stop();
        Assert.True(r.Str("pater") == "en.fallback", $"{why}: answered {r.GetRawText()}");
        // The limit is 1.5 + 5 = 6.5 seconds: generous for a busy machine, yet well under the 20
        // seconds of the slow peer, so waiting for that answer would fail.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(ModelBrainFixture.TimeoutSeconds + 5), $"{why}: took {clock.Elapsed}");
        Assert.Contains(f.Logs.Lines, l => l.Contains("Language model fell back", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_effect_runs_only_from_the_allowed_list()
    {
        // The name radio is on the list and becomes effect 33. A bare code such as "4" is not
        // accepted as a name, so the second reply comes without an effect.
        f.Peer.Answer = ModelPeer.Stream("{\"text\": \"Here is the radio\", \"emotion\": \"happy\", \"effect\": \"radio\"}");
        Assert.Equal("33", (await Chat("I would enjoy some radio now qwzx", NewDevice())).Str("effect"));
        f.Peer.Answer = ModelPeer.Stream("{\"text\": \"Bye!\", \"effect\": \"4\"}");
        Assert.False((await Chat("please go away now qwzx", NewDevice())).Has("effect"));
    }

    [Fact]
    public async Task One_device_waits_for_one_answer_at_a_time_while_another_device_is_answered()
    {
        // A server of its own with a long time-out: the held answers must outlast a loaded machine.
        await using var server = await TestServers.StartAsync(Path.Combine(f.DataDir, "per-device"), o =>
        {
            o.Brain.Endpoint = f.Peer.BaseUrl;
            o.Brain.Model = "test-model";
            o.Brain.TimeoutSeconds = 60;
        }, logging: b => b.AddProvider(f.Logs));
        // The client waits longer than the server's 60 seconds for the model, so a slow run ends
        // with the server's reply and not with a client error.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        async Task<JsonElement> Ask(string device)
        {
            var form = ServerFixture.Envelope("chat", "en").Concat(Line(Untaught, device)).Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2));
            using var resp = await http.PostAsync(server.ActionUrl, new FormUrlEncodedContent(form));
            return JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        // Waits until the peer has recorded the given number of requests, and fails after 30
        // seconds. It works while answers are held back, because a request is recorded before it
        // is answered.
        async Task Asked(int count)
        {
            for (var clock = Stopwatch.StartNew(); f.Peer.Requests.Count < count; await Task.Delay(20))
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the model was asked {f.Peer.Requests.Count} times, not {count}");
        }

        Drain();
        // A gate: the peer records requests but sends no answer until the test calls SetResult.
        var held = new TaskCompletionSource();
        f.Peer.Answer = async ctx =>
        {
            await held.Task;
            await ModelPeer.Stream("{\"text\": \"slow but sure\"}")(ctx);
        };
        var device = NewDevice();
        // Deliberately not awaited, since its answer is held. Waiting for the peer to be asked
        // once makes sure this question takes the device's place before the second one is sent.
        var first = Ask(device);
        await Asked(1);
        // The same device again while its first question waits: the usual fallback, at once.
        var second = await Ask(device);
        Assert.Equal("en.fallback", second.Str("pater"));
        Assert.Contains(f.Logs.Lines, l => l.Contains("already has 1 question(s) waiting", StringComparison.Ordinal));
        // Another device is asked meanwhile.
        var other = Ask(NewDevice());
        // Two recorded requests while the gate is still shut show that the second device did not
        // have to wait for the first.
        await Asked(2);
        held.SetResult();
        Assert.Equal("slow but sure", (await first).Str("chat"));
        Assert.Equal("slow but sure", (await other).Str("chat"));
        // Three lines were sent but two reached the model: the second one from the first device
        // was turned away before asking.
        Assert.Equal(2, Drain().Length);
    }

    [Fact]
    public async Task The_memory_carries_the_last_exchanges_and_the_users_facts_and_is_forgotten_on_request()
    {
        var device = NewDevice();
        f.Peer.Answer = ModelPeer.Stream("{\"text\": \"Nice to meet you!\"}");
        // This line carries two facts, a name and a liking, which must turn up later in the system
        // text.
        await Chat("hmm, by the way my name is Alexandra and i like strawberry cake", device);
        await Chat(Untaught, device);
        // Drops the requests of the first two lines, so that Single sees just the third one.
        Drain();
        await Chat("and what else qwzx", device);
        var sent = Assert.Single(Drain());
        Assert.Contains("The user told you their name is Alexandra", sent.System);
        Assert.Contains("strawberry cake", sent.System);
        // Counted from the end, the last message is the new line, the one before it is the model's
        // previous answer and the third is the user's previous line.
        Assert.Equal(Untaught, sent.Messages[^3].GetProperty("content").GetString());
        // The answer is remembered as JSON in the shape the model was asked for; the space after
        // the colon that the peer sent is gone, so it was written anew and not copied.
        Assert.Equal("{\"text\":\"Nice to meet you!\"}", sent.Messages[^2].GetProperty("content").GetString());

        // Another device knows nothing of it.
        await Chat("and what else qwzx", NewDevice());
        var stranger = Assert.Single(Drain());
        Assert.DoesNotContain("Alexandra", stranger.System);
        // Two messages are what a request holds without history; each remembered exchange would
        // add two more.
        Assert.Equal(2, stranger.Messages.Length);

        // Forgetting goes by device id and covers both the facts and the past exchanges, as the
        // next request shows.
        var forgot = await f.PostJsonAsync("brain_forget", "en", ("id_device", device));
        Assert.Equal("0", forgot.Str("error"));
        await Chat("and what else qwzx", device);
        var after = Assert.Single(Drain());
        Assert.DoesNotContain("Alexandra", after.System);
        Assert.Equal(2, after.Messages.Length);
    }

    [Fact]
    public async Task The_memory_survives_a_restart_of_the_server()
    {
        var device = NewDevice();
        f.Peer.Answer = ModelPeer.Stream("{\"text\": \"Noted!\"}");
        await Chat("my name is Quentin", device);
        // The second server gets the same database and content as the running one but is a new
        // instance, so whatever it knows about the device must come from the store.
        var options = f.Server.Options;
        await using (var again = await EmbeddedServer.StartAsync(f.DataDir, o =>
        {
            o.Database = options.Database;
            o.ConnectionString = options.ConnectionString;
            o.ContentDir = options.ContentDir;
            o.Brain.Endpoint = f.Peer.BaseUrl;
            o.Brain.Model = "test-model";
        }))
        {
            // Drops the request made when the name was told, which leaves the new server's
            // question for the Single below.
            Drain();
            using var http = new HttpClient();
            var form = ServerFixture.Envelope("chat", "en").Concat(Line(Untaught, device)).Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2));
            using var resp = await http.PostAsync(again.ActionUrl, new FormUrlEncodedContent(form));
            Assert.Contains("Noted!", await resp.Content.ReadAsStringAsync());
        }
        var sent = Assert.Single(Drain());
        Assert.Contains("The user told you their name is Quentin", sent.System);
    }

    [Fact]
    public async Task The_status_says_that_a_model_is_set_and_which()
    {
        var s = await f.PostJsonAsync("brain_status", "en");
        Assert.Equal("on", s.Str("brain"));
        Assert.Equal("test-model", s.Str("model"));
    }
}

/// <summary>
/// Uses a fixture without a model, so the brain is off unless a test starts a server of its own.
/// </summary>
public sealed class ModelBrainOffTests(WholeContentFixture f) : IClassFixture<WholeContentFixture>
{
    [Fact]
    public async Task Without_a_model_the_fallback_answers_and_the_status_says_off()
    {
        // No id_device is sent here: a chat line without one is still answered.
        var r = await f.PostJsonAsync("chat", "en", ("text", "what do you think about purple elephants qwzx"), ("pater", ""), ("pater_type", ""));
        Assert.Equal("en.fallback", r.Str("pater"));
        Assert.Equal("off", (await f.PostJsonAsync("brain_status", "en")).Str("brain"));
    }

    [Fact]
    public async Task An_unreachable_endpoint_gives_the_fallback_at_once()
    {
        // Asks the system for a free port and closes it again, which gives an address where a
        // connection is refused straight away instead of timing out.
        var port = System.Net.Sockets.TcpListener.Create(0);
        port.Start();
        var closed = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        await using var server = await TestServers.StartAsync(Path.Combine(f.DataDir, "unreachable"), o =>
        {
            o.Brain.Endpoint = $"http://127.0.0.1:{closed}/v1";
            o.Brain.Model = "m";
        });
        using var http = new HttpClient();
        var form = ServerFixture.Envelope("chat", "en").Concat([("text", "purple elephants qwzx"), ("pater", ""), ("pater_type", "")])
            .Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2));
        var clock = Stopwatch.StartNew();
        using var resp = await http.PostAsync(server.ActionUrl, new FormUrlEncodedContent(form));
        var body = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("en.fallback", body.Str("pater"));
        // Eight seconds cover the start of a cold request on a loaded machine while still catching
        // a long wait for the model.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"took {clock.Elapsed}");
    }

    /// <summary>
    /// Both fields empty means the brain is off and is valid, and so is a full pair. With just one
    /// filled in, the problem names the empty one, and an address has to be http or https.
    /// </summary>
    [Theory]
    [InlineData("", "", null)]
    [InlineData("http://127.0.0.1:11434/v1", "llama3.2", null)]
    [InlineData("http://127.0.0.1:11434/v1", "", "Model is empty")]
    [InlineData("", "llama3.2", "Endpoint is empty")]
    [InlineData("ftp://host/v1", "m", "http or https")]
    [InlineData("not an address", "m", "http or https")]
    public void Settings_are_checked(string endpoint, string model, string? problem)
    {
        // Problem returns null when the settings are usable and otherwise a text that describes
        // what is wrong.
        var o = new BrainOptions { Endpoint = endpoint, Model = model };
        if (problem is null) Assert.Null(o.Problem());
        else Assert.Contains(problem, o.Problem());
    }
}

/// <summary>
/// Tests the reading of model answers and of user facts directly, without a server.
/// </summary>
public sealed class ModelAnswerTests
{
    /// <summary>
    /// A JSON object is found even inside a code fence or after other words. A missing or unknown
    /// emotion gives face 0 and a missing or unknown action gives action 1, while wave gives 0. An
    /// effect off the list, such as quit, becomes empty text. Content without an object is taken as
    /// plain text, with the line break and the spaces after it reduced to one space.
    /// </summary>
    [Theory]
    [InlineData("{\"text\":\"Hi!\",\"emotion\":\"sad\",\"action\":\"wave\"}", "Hi!", "15", "0", "")]
    [InlineData("```json\n{\"text\":\"Hi!\",\"emotion\":\"angry\"}\n```", "Hi!", "6", "1", "")]
    [InlineData("Sure! {\"text\":\"Opening music\",\"effect\":\"music\"}", "Opening music", "0", "1", "11")]
    [InlineData("{\"text\":\"Bye\",\"effect\":\"quit\"}", "Bye", "0", "1", "")]
    [InlineData("{\"text\":\"Hm\",\"emotion\":\"furious\",\"action\":\"backflip\"}", "Hm", "0", "1", "")]
    [InlineData("Just words,\n  on two lines.", "Just words, on two lines.", "0", "1", "")]
    public void Answers_map_onto_reply_codes_and_anything_else_is_plain_text(string content, string text, string face, string action, string effect)
    {
        var a = ModelAnswer.Read(content);
        Assert.NotNull(a);
        Assert.Equal((text, face, action, effect), (a.Text, a.Face, a.Action, a.Effect));
    }

    /// <summary>
    /// Null tells the caller to use another reply. Text that starts as JSON but is not closed is
    /// not shown as plain words, and an object needs a text property that is a string: 42 does not
    /// count.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{\"text\": \"unclosed")]
    [InlineData("{\"emotion\":\"happy\"}")]
    [InlineData("{\"text\": 42}")]
    public void Nothing_usable_is_no_answer(string content) => Assert.Null(ModelAnswer.Read(content));

    [Fact]
    public void Text_is_capped_and_cleaned()
    {
        // The leading bell character vanishes and the escape character becomes a space, giving "ok
        // [31m " and 2000 letters, 2008 characters in all. That is over the cap, so the length
        // must equal MaxText exactly.
        var a = ModelAnswer.Read("{\"text\":\"\\u0007ok\\u001b[31m " + new string('a', 2000) + "\"}");
        Assert.NotNull(a);
        Assert.Equal(ModelAnswer.MaxText, a.Text.Length);
        Assert.StartsWith("ok [31m a", a.Text);
        Assert.DoesNotContain(a.Text, char.IsControl);
        // A lone half of a surrogate pair is malformed text: the answer is refused, not half shown.
        Assert.Null(ModelAnswer.Read("{\"text\":\"bad \\ud800 text\"}"));
    }

    /// <summary>
    /// A value ends at punctuation and keeps its capitals: "call me Dr Who please, ok" gives "Dr
    /// Who please", because the comma ends it and please is not filtered out. English and
    /// Vietnamese phrasings yield the same kinds, name and like.
    /// </summary>
    [Theory]
    [InlineData("My name is Alex.", "name", "Alex")]
    [InlineData("call me Dr Who please, ok", "name", "Dr Who please")]
    [InlineData("tên tôi là Minh Anh", "name", "Minh Anh")]
    [InlineData("I really like green tea!", "like", "green tea")]
    [InlineData("mình thích ăn phở", "like", "ăn phở")]
    public void Facts_are_read_from_what_the_user_says(string line, string kind, string value) =>
        Assert.Contains((kind, value), FactReader.Read(line));

    /// <summary>
    /// The result is an empty list and not null, so callers can loop over it without a check.
    /// </summary>
    [Fact]
    public void A_line_without_facts_gives_none() => Assert.Empty(FactReader.Read("what is the weather like today"));
}

/// <summary>Runs only when COMPANION_TEST_LLM_URL names a real OpenAI-compatible endpoint (and COMPANION_TEST_LLM_MODEL its model).</summary>
public sealed class RealModelFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit reads Skip when it discovers the tests, so without the variable the test is reported
    /// as skipped and not as passed.
    /// </summary>
    public RealModelFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("COMPANION_TEST_LLM_URL")))
            Skip = "COMPANION_TEST_LLM_URL is not set";
    }
}

/// <summary>
/// Asks a real model through the whole server; it has no shared fixture, so nothing is started when
/// the test is skipped.
/// </summary>
public sealed class RealModelTests
{
    [RealModelFact]
    public async Task A_real_model_answers_an_untaught_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "companion-real-model-" + Guid.NewGuid().ToString("N"));
        await using var server = await TestServers.StartAsync(dir, o =>
        {
            // The variable is known to be set here, because the attribute skips the test without
            // it. The model name and the key are optional and fall back to llama3.2 and to no key.
            o.Brain.Endpoint = Environment.GetEnvironmentVariable("COMPANION_TEST_LLM_URL")!;
            o.Brain.Model = Environment.GetEnvironmentVariable("COMPANION_TEST_LLM_MODEL") ?? "llama3.2";
            o.Brain.ApiKey = Environment.GetEnvironmentVariable("COMPANION_TEST_LLM_KEY") ?? "";
            // A real model may need time to load before its first answer, far more than the
            // scripted peer.
            o.Brain.TimeoutSeconds = 30;
        });
        using var http = new HttpClient();
        var form = ServerFixture.Envelope("chat", "en").Concat([("text", "what do you think about purple elephants on the moon"), ("pater", ""), ("pater_type", "")])
            .Select(p => new KeyValuePair<string, string>(p.Item1, p.Item2));
        using var resp = await http.PostAsync(server.ActionUrl, new FormUrlEncodedContent(form));
        var body = JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement;
        // The wording of a real model cannot be predicted, so the test checks just that the model
        // was the source and that it said something.
        Assert.Equal("model", body.Str("pater_type"));
        Assert.NotEmpty(body.Str("chat"));
    }
}
