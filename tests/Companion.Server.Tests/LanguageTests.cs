using System.Text.Json;

namespace Companion.Server.Tests;

public sealed class LanguageTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static Dictionary<string, string> TextKeys()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "text-keys.json");
        return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
    }

    private static Dictionary<string, string> Installed(JsonElement pack)
    {
        // What the app stores: each member of both parts under its own key.
        var all = new Dictionary<string, string>();
        foreach (var part in new[] { "lang_framework", "lang_app" })
        {
            var text = pack.Str(part);
            foreach (var p in JsonDocument.Parse(text).RootElement.EnumerateObject())
            {
                Assert.Equal(JsonValueKind.String, p.Value.ValueKind);
                all[p.Name] = p.Value.GetString()!;
            }
        }
        return all;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public async Task The_texts_shown_as_they_stand_hold_no_fill_in_codes(string key)
    {
        // Tips and captions are shown without filling in; only replies have their codes replaced.
        var texts = Installed(await server.PostJsonAsync("download_lang", key, ("key", key)));
        foreach (var shown in new[] { "cm_msg_tip", "cm_msg_add_name", "cm_msg_add_time", "cm_msg_add_day", "cm_link_tip", "cm_link_add_rest", "radio_live_tip" })
            Assert.DoesNotContain("{", texts[shown]);
    }

    [Fact]
    public async Task The_lost_password_answer_in_the_servers_own_english_says_what_the_pack_says()
    {
        // A server that has no mail set up sends none: its own text must not promise one.
        var reply = await server.PostJsonAsync("get_password", "en", ("inp_info", "nobody-" + Guid.NewGuid().ToString("N")));
        Assert.Equal("forgot_password_sent", reply.Str("msg"));
        Assert.Equal(TextKeys()["forgot_password_sent"], reply.Str("msg_en"));
        Assert.DoesNotContain("have been sent", reply.Str("msg_en"));
    }

    [Fact]
    public async Task The_language_list_offers_english_and_vietnamese_and_marks_the_current_one()
    {
        var list = await server.PostJsonAsync("list_country", "vi");
        var langs = list.EnumerateArray().ToList();
        Assert.Contains(langs, l => l.Str("key") == "en" && l.Str("name") == "English");
        Assert.Contains(langs, l => l.Str("key") == "vi" && l.Str("name") == "Tiếng Việt");
        foreach (var l in langs)
        {
            Assert.Equal(l.Str("key") == "vi" ? "1" : "0", l.Str("sel"));
            Assert.StartsWith(server.Server.BaseUrl + "/", l.Str("icon"));
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public async Task Both_packs_hold_every_key_of_the_text_key_list(string key)
    {
        var pack = await server.PostJsonAsync("download_lang", "en", ("key", key));
        Assert.Equal(key, pack.Str("key"));
        var texts = Installed(pack);
        var missing = TextKeys().Keys.Where(k => !texts.ContainsKey(k)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        Assert.DoesNotContain(texts.Values, v => v.Contains("{base}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_vietnamese_pack_is_vietnamese_and_the_english_pack_holds_the_defaults()
    {
        var en = Installed(await server.PostJsonAsync("download_lang", "en", ("key", "en")));
        var vi = Installed(await server.PostJsonAsync("download_lang", "vi", ("key", "vi")));
        var keys = TextKeys();
        foreach (var (k, v) in keys.Where(k => !k.Key.StartsWith("setting_url_", StringComparison.Ordinal) && k.Key != "key_voice"))
            Assert.Equal(v, en[k]);
        Assert.Equal("Mất kết nối Internet", vi["lost_connect"]);
        Assert.Equal("vi-VN", vi["key_voice"]);
        Assert.Equal("en-US", en["key_voice"]);
        Assert.Equal("0", vi["app_function_sex_character"]);
        // Only the characters' names and a number read the same in both languages.
        string[] same = ["name_char_boy", "name_char_girl", "app_function_sex_character"];
        var untranslated = keys.Keys.Where(k => vi[k] == en[k] && !same.Contains(k)).ToList();
        Assert.True(untranslated.Count == 0, "Vietnamese text equal to the English one: " + string.Join(", ", untranslated));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public async Task Packs_carry_the_per_language_settings_and_working_test_voices(string key)
    {
        var texts = Installed(await server.PostJsonAsync("download_lang", key, ("key", key)));
        for (var i = 0; i <= 4; i++) Assert.NotEmpty(texts["cm_func_" + i]);
        for (var i = 0; i <= 12; i++) Assert.NotEmpty(texts["app_control_" + i]);
        for (var i = 0; i <= 5; i++) Assert.NotEmpty(texts["report_error_" + i]);
        for (var i = 0; i <= 5; i++) Assert.NotEmpty(texts["limit_chat_" + i]);
        Assert.NotEmpty(texts["name_char_boy"]);
        Assert.NotEmpty(texts["name_char_girl"]);
        foreach (var sex in new[] { "0", "1" })
            Assert.StartsWith(server.Server.BaseUrl + "/media/voice/", texts["setting_url_sound_test_sex" + sex]);
    }

    [Fact]
    public async Task Framework_texts_and_app_texts_go_in_their_own_parts()
    {
        var pack = await server.PostJsonAsync("download_lang", "en", ("key", "vi"));
        using var fw = JsonDocument.Parse(pack.Str("lang_framework"));
        using var app = JsonDocument.Parse(pack.Str("lang_app"));
        Assert.True(fw.RootElement.TryGetProperty("lost_connect", out _));
        Assert.True(fw.RootElement.TryGetProperty("acc_info", out _));
        Assert.True(app.RootElement.TryGetProperty("hint", out _));
        Assert.False(app.RootElement.TryGetProperty("lost_connect", out _));
    }

    [Fact]
    public async Task The_pack_of_a_signed_in_users_language_has_its_own_shape()
    {
        var pack = await server.PostJsonAsync("dowwnload_lang_by_key", "en", ("key", "vi"));
        Assert.Equal("vi", pack.Str("lang_key"));
        Assert.StartsWith(server.Server.BaseUrl + "/", pack.Str("lang_icon"));
        Assert.True(Installed(pack).Count >= TextKeys().Count);
    }

    [Theory]
    [InlineData("download_lang", "xx")]
    [InlineData("download_lang", "")]
    [InlineData("dowwnload_lang_by_key", "../../etc/passwd")]
    public async Task An_unknown_language_answers_an_empty_body(string function, string key)
    {
        var (status, body) = await server.PostAsync(function, "en", ("key", key));
        Assert.Equal(200, status);
        Assert.Equal("", body);
    }
}
