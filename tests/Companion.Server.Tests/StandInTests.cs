/*
 * Drives a running server over HTTP and checks its replacements for outside services: speech,
 * weather, icons, radio, the contribution form and plain pages. Tests in the class share one
 * server from ServerFixture, so those that write data or search the log use random names to keep
 * clear of each other. Tests that need other settings start a second server in a subfolder of the
 * fixture's data folder and dispose it at the end. Tts and WeatherAsync build the common requests,
 * while the year-long weather check calls the report builder directly because it has to choose the
 * date.
 */
using System.Net;
using System.Text.Json;

namespace Companion.Server.Tests;

/// <summary>A test that needs espeak-ng and lame; skipped where they are not installed.</summary>
public sealed class NeedsSpeechFactAttribute : FactAttribute
{
    public NeedsSpeechFactAttribute()
    {
        // xunit skips a fact whose Skip is not null, so leaving it unset is what lets the test
        // run. Both programs are required: if only lame is found, the test is still skipped.
        if (!OnPath("espeak-ng") || !OnPath("lame")) Skip = "espeak-ng or lame is not installed";
    }

    /// <summary>
    /// Walks the folders of PATH, split at the Unix separator, and looks for a file of that name;
    /// it does not check that the file can be executed. An unset PATH counts as an empty string
    /// instead of throwing.
    /// </summary>
    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));
}

public sealed class StandInTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Only the text is escaped; lang goes into the address as given, which the shell-character
    /// test uses to send more than a language code. textlen counts UTF-16 characters before
    /// escaping, so it differs from the length of q for Vietnamese text.
    /// </summary>
    private string Tts(string text, string lang) =>
        $"{server.Server.BaseUrl}/translate_tts?ie=UTF-8&total=1&idx=0&textlen={text.Length}&client=tw-ob&q={Uri.EscapeDataString(text)}&tl={lang}";

    [NeedsSpeechFact]
    public async Task Text_to_speech_answers_decodable_mpeg_audio()
    {
        // The Vietnamese sentence has letters outside ASCII, so it also proves that UTF-8 text
        // survives the query string and reaches the speech program.
        foreach (var (text, lang) in new[] { ("Hello, nice to meet you!", "en"), ("Xin chào, rất vui được gặp bạn!", "vi") })
        {
            using var resp = await server.Http.GetAsync(Tts(text, lang));
            Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
            Assert.Equal("audio/mpeg", resp.Content.Headers.ContentType?.MediaType);
            var seconds = Audio.DecodeSeconds(await resp.Content.ReadAsByteArrayAsync());
            // Decoding proves the bytes are real audio, not just labelled so. The lower bound
            // catches near-empty output, the upper one a short sentence that turns into far too
            // much sound.
            Assert.InRange(seconds, 0.5, 10);
        }
    }

    [NeedsSpeechFact]
    public async Task Shell_characters_in_the_text_are_only_spoken()
    {
        // The random part guarantees that no earlier run left this file behind, so its existence
        // can only come from this request.
        var marker = Path.Combine(server.DataDir, "pwned-" + Guid.NewGuid().ToString("N"));
        // Packs several ways to start a command into one sentence: a semicolon, &&, $( ),
        // backticks and a pipe. The final -w has the form of a command-line option naming an
        // output file. Each of them would create the marker if it were interpreted instead of
        // spoken.
        var text = $"hi; touch {marker} && echo $(touch {marker}) `touch {marker}` | -w {marker}";
        // The language carries a command as well, since it is a second value from the request that
        // may end up on a command line.
        using var resp = await server.Http.GetAsync(Tts(text, "en; touch " + marker));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.True(Audio.DecodeSeconds(await resp.Content.ReadAsByteArrayAsync()) > 0.5);
        // Checked only after the whole reply has been read, when the speech for this request has
        // been made.
        Assert.False(File.Exists(marker));
    }

    [Fact]
    public async Task Text_to_speech_without_text_is_a_bad_request()
    {
        using var resp = await server.Http.GetAsync(Tts("", "en"));
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
    }

    [Fact]
    public async Task Text_to_speech_without_its_programs_answers_a_clear_503()
    {
        // Festival is switched off too, so neither engine can answer. The address is written out
        // below because Tts points at the fixture's server, not this one.
        await using var bare = await TestServers.StartAsync(Path.Combine(server.DataDir, "no-speech"), o =>
        {
            o.EspeakCommand = "/nonexistent/espeak-ng";
            o.FestivalCommand = "";
        });
        using var resp = await server.Http.GetAsync($"{bare.BaseUrl}/translate_tts?ie=UTF-8&total=1&idx=0&textlen=2&client=tw-ob&q=hi&tl=en");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, resp.StatusCode);
        // The body has to name the missing program, so that whoever runs the server can tell what
        // to install.
        Assert.Contains("espeak-ng", await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asserts the 200 itself, so callers receive a parsed report and need no status check;
    /// requests that should be refused have to be sent without it.
    /// </summary>
    private async Task<JsonElement> WeatherAsync(string q, string lang = "en", string appid = "key")
    {
        var url = $"{server.Server.BaseUrl}/data/2.5/weather?q={Uri.EscapeDataString(q)}&appid={appid}&lang={lang}&mode=json&units=metric&cnt=3";
        using var resp = await server.Http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        // Clone gives an element that does not depend on the JsonDocument it was parsed from.
        return JsonDocument.Parse(await resp.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    [Theory]
    [InlineData("london,us")]
    [InlineData("Hanoi,vn")]
    [InlineData("Some Village Nobody Knows")]
    public async Task The_weather_report_has_the_services_shape(string place)
    {
        var w = await WeatherAsync(place);
        var first = w.GetProperty("weather")[0];
        Assert.NotEmpty(first.Str("description"));
        // Two digits followed by d or n, as in 01d. The same code is put into the icon address
        // further down, so a wrong form would break that request too.
        Assert.Matches("^[0-9]{2}[dn]$", first.Str("icon"));
        var main = w.GetProperty("main");
        // GetProperty throws when a name is absent, so this checks presence as well as type; a
        // number sent as a string fails.
        foreach (var k in new[] { "temp", "feels_like", "temp_min", "temp_max", "pressure", "humidity" })
            Assert.Equal(JsonValueKind.Number, main.GetProperty(k).ValueKind);
        Assert.True(main.GetProperty("temp_min").GetDouble() <= main.GetProperty("temp_max").GetDouble());
        Assert.InRange(main.GetProperty("temp").GetDouble(), -40, 50);
        var sys = w.GetProperty("sys");
        Assert.True(sys.GetProperty("sunrise").GetInt64() < sys.GetProperty("sunset").GetInt64());
        // A full circle has to wrap to 0: 359 passes and 360 fails.
        Assert.InRange(w.GetProperty("wind").GetProperty("deg").GetInt32(), 0, 359);
        Assert.True(w.GetProperty("wind").GetProperty("speed").GetDouble() >= 0);
        Assert.True(w.GetProperty("visibility").GetInt32() > 0);
        Assert.InRange(w.GetProperty("clouds").GetProperty("all").GetInt32(), 0, 100);

        // Follows the code from the report to the picture, so the report cannot name an icon that
        // the server does not have.
        using var icon = await server.Http.GetAsync($"{server.Server.BaseUrl}/img/wn/{first.Str("icon")}@2x.png");
        Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
        Assert.Equal((100, 100), Pictures.Size(await icon.Content.ReadAsByteArrayAsync()));
    }

    [Theory]
    [InlineData("London", 0, 20)]
    [InlineData("Hanoi", 15, 30)]
    [InlineData("Sydney", 8, 28)]
    public void Every_day_of_a_year_gets_weather_that_fits_the_place_and_its_temperature(string place, double coldestMonth, double warmestMonth)
    {
        var monthly = new List<double>[12];
        for (var m = 0; m < 12; m++) monthly[m] = [];
        // 2026 is not a leap year, so 365 steps from 1 January end on 31 December and each month
        // gets values; Average would throw on an empty list. Noon UTC keeps the date clear of day
        // boundaries.
        var start = new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        for (var d = 0; d < 365; d++)
        {
            var day = start.AddDays(d);
            var w = JsonDocument.Parse(Companion.Server.StandIns.WeatherReport.Build(place, "en", day).ToJsonString()).RootElement;
            var temp = w.GetProperty("main").GetProperty("temp").GetDouble();
            var kind = w.GetProperty("weather")[0].Str("main");
            monthly[day.Month - 1].Add(temp);
            // The two limits overlap on purpose of the check: at 1.5 °C rain and snow both pass,
            // at 0.5 °C rain fails, and at 2 °C snow fails.
            if (kind == "Rain") Assert.True(temp >= 1, $"rain at {temp} °C on {day:d}");
            if (kind == "Snow") Assert.True(temp < 2, $"snow at {temp} °C on {day:d}");
        }
        var means = monthly.Select(m => m.Average()).ToArray();
        // Compares monthly means, so single warm or cold days do not matter. For London the
        // coldest month must average -6 to 6 °C and the warmest 14 to 26 °C. Which month it is
        // stays open, so Sydney's reversed seasons fit the same check.
        Assert.InRange(means.Min(), coldestMonth - 6, coldestMonth + 6);
        Assert.InRange(means.Max(), warmestMonth - 6, warmestMonth + 6);
    }

    [Fact]
    public async Task The_same_place_on_the_same_day_gets_the_same_report_in_each_language()
    {
        var en = await WeatherAsync("london,us");
        var again = await WeatherAsync("london,us");
        var vi = await WeatherAsync("london,us", "vi");
        Assert.Equal(en.GetProperty("main").GetProperty("temp").GetDouble(), again.GetProperty("main").GetProperty("temp").GetDouble());
        Assert.Equal(en.GetProperty("weather")[0].Str("description"), again.GetProperty("weather")[0].Str("description"));
        // The description is what must change with the language; the temperature comparison above
        // covers repeated requests in one language.
        Assert.NotEqual(en.GetProperty("weather")[0].Str("description"), vi.GetProperty("weather")[0].Str("description"));
        Assert.Equal("London", en.Str("name"));
    }

    [Fact]
    public async Task The_weather_key_never_reaches_a_log_line()
    {
        var key = "key-" + Guid.NewGuid().ToString("N");
        await WeatherAsync("paris", "en", key);
        // Shows first that weather requests are logged at all; otherwise the next check would pass
        // on an empty log.
        Assert.Contains(server.Logs.Lines, l => l.Contains("/data/2.5/weather", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row leaves out just one value, so the status tells which was missed: 401 for the key,
    /// 400 for the place.
    /// </summary>
    [Theory]
    [InlineData("london", "", HttpStatusCode.Unauthorized)]
    [InlineData("", "key", HttpStatusCode.BadRequest)]
    public async Task The_weather_service_refuses_a_missing_key_or_place(string q, string appid, HttpStatusCode expected)
    {
        using var resp = await server.Http.GetAsync($"{server.Server.BaseUrl}/data/2.5/weather?q={q}&appid={appid}&lang=en&mode=json&units=metric&cnt=3");
        Assert.Equal(expected, resp.StatusCode);
    }

    [Theory]
    [InlineData("99x@2x.png")]
    [InlineData("..%2F..%2Fbrain.json")]
    [InlineData("01d.png")]
    public async Task Unknown_weather_icons_are_not_found(string name)
    {
        using var resp = await server.Http.GetAsync($"{server.Server.BaseUrl}/img/wn/{name}");
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
    }

    [Fact]
    public async Task Every_radio_station_streams_live_mpeg_audio()
    {
        var stations = await server.PostJsonAsync("list_radio", "en");
        // Without a minimum, an empty list would skip the loop and pass.
        Assert.True(stations.GetArrayLength() >= 3);
        foreach (var s in stations.EnumerateArray())
        {
            JsonCheck.AllStrings(s, "name_radio", "stream", "icon");
            using var req = new HttpRequestMessage(HttpMethod.Get, s.Str("stream"));
            // The stream has no end, so the call must return once the headers are in; the default
            // would wait for the complete body.
            using var resp = await server.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
            Assert.Equal("audio/mpeg", resp.Content.Headers.ContentType?.MediaType);
            Assert.Null(resp.Content.Headers.ContentLength);
            await using var stream = await resp.Content.ReadAsStreamAsync();
            // At 8,000 bytes a second this is 2.5 seconds of sound, which leaves a margin over the
            // 1.5 seconds that must decode below.
            var buf = new byte[20000];
            var got = 0;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            while (got < buf.Length)
            {
                // A read may return fewer bytes than asked, so each one continues where the last
                // stopped. Zero means the end of the stream, which a live station must not reach
                // here.
                var n = await stream.ReadAsync(buf.AsMemory(got), cts.Token);
                Assert.True(n > 0, "the stream ended");
                got += n;
            }
            Assert.True(Audio.DecodeSeconds(buf) > 1.5, "the streamed bytes do not decode");
            using var icon = await server.Http.GetAsync(s.Str("icon"));
            Assert.True(icon.IsSuccessStatusCode);
        }
    }

    [Fact]
    public async Task A_station_is_sent_at_the_pace_it_plays_after_a_short_head_start()
    {
        await using var radio = await TestServers.StartAsync(Path.Combine(server.DataDir, "paced"), o => o.RadioBurstSeconds = 1);
        using var req = new HttpRequestMessage(HttpMethod.Get, radio.BaseUrl + "/radio/r1");
        using var resp = await server.Http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        await using var stream = await resp.Content.ReadAsStreamAsync();
        var buf = new byte[8192];
        long got = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        // The loop has no exit of its own: the two-second token ends it by throwing, and that
        // exception is the expected finish. Other exceptions still fail the test.
        try
        {
            while (true) got += await stream.ReadAsync(buf, cts.Token);
        }
        catch (OperationCanceledException)
        {
        }
        // 64 kbit/s is 8,000 bytes a second: the head start plus two seconds, with room for timing.
        var seconds = clock.Elapsed.TotalSeconds;
        // With exactly 2 seconds elapsed the limit is (1 + 2 + 1.5) × 8,000 = 36,000 bytes, which
        // an unpaced stream would soon pass. Measured time is used because a late cancellation
        // lets more bytes through.
        Assert.InRange(got, 8_000, (long)((1 + seconds + 1.5) * 8_000));
    }

    [Fact]
    public async Task An_unknown_station_is_not_found()
    {
        using var resp = await server.Http.GetAsync(server.Server.BaseUrl + "/radio/nope");
        Assert.Equal(HttpStatusCode.NotFound, resp.StatusCode);
    }

    [Fact]
    public async Task The_contribution_page_shows_a_form_with_the_line_safely_filled_in()
    {
        var url = $"{server.Server.BaseUrl}/app_tavisa_add.php?lang=en&key=<script>alert(1)</script>&type_question=chat&id_question=en.greet&sex=0&character_sex=1";
        var html = await server.Http.GetStringAsync(url);
        Assert.Contains("<form", html);
        // Both checks are needed: the encoded text proves the key was shown, and the next line
        // proves it did not also appear raw.
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", html);
        Assert.DoesNotContain("<script>alert(1)</script>", html);
        Assert.Contains("value=\"en.greet\"", html);
    }

    [Fact]
    public async Task A_question_sent_from_the_contribution_page_answers_in_the_chat()
    {
        // The random ending makes the question new to the server, so the answer below can only
        // come from this submission.
        var q = "what colour is the sky on planet " + Guid.NewGuid().ToString("N")[..5];
        using var resp = await server.Http.PostAsync(server.Server.BaseUrl + "/app_tavisa_add.php", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["lang"] = "en",
            ["question"] = q,
            ["answer"] = "Purple with green dots!",
            ["type_question"] = "",
            ["id_question"] = "",
        }));
        Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
        Assert.Contains("Thank you", await resp.Content.ReadAsStringAsync());
        var r = await server.PostJsonAsync("chat", "en", ("text", q), ("pater", ""), ("pater_type", ""));
        Assert.Equal("Purple with green dots!", r.Str("chat"));

        // The same address refuses a form whose question and answer are empty.
        using var empty = await server.Http.PostAsync(server.Server.BaseUrl + "/app_tavisa_add.php", new FormUrlEncodedContent(new Dictionary<string, string> { ["question"] = "", ["answer"] = "" }));
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
    }

    /// <summary>
    /// Existing pages answer 200; unknown ids, a picture name with nothing behind it and paths that
    /// climb out of a folder answer 404.
    /// </summary>
    [Theory]
    [InlineData("/video/m1", HttpStatusCode.OK)]
    [InlineData("/store/m5", HttpStatusCode.OK)]
    [InlineData("/video/none", HttpStatusCode.NotFound)]
    [InlineData("/help", HttpStatusCode.OK)]
    [InlineData("/about", HttpStatusCode.OK)]
    [InlineData("/avatar/../companion.db", HttpStatusCode.NotFound)]
    [InlineData("/avatar/u1_000000000000.png", HttpStatusCode.NotFound)]
    [InlineData("/media/../brain.json", HttpStatusCode.NotFound)]
    public async Task Pages_and_files(string path, HttpStatusCode expected)
    {
        using var resp = await server.Http.GetAsync(server.Server.BaseUrl + path);
        Assert.Equal(expected, resp.StatusCode);
    }
}
