/*
 * Checks from three sides that installing a language pack leaves the user's numbers alone. Pack
 * texts and settings share one preference store, so a pack key equal to a setting's key could
 * overwrite it. The first test switches languages through the interface on the real server, the
 * second compares the keys of the shipped packs with those found in the app's source, and the
 * third feeds the app a scripted pack whose keys do collide.
 */
using System.Text.RegularExpressions;
using Companion.Platform;
using Companion.Platform.Real;
using Companion.Platform.Ui;
using Companion.Testing;
using Companion.Tests.Audio;

namespace Companion.Tests.Walk;

/// <summary>A language pack writes texts only: the user's settings stored beside them stay as they were.</summary>
public sealed class PackKeyTests : LoopbackServerTest
{
    // The loop's clock runs ahead of the real one while it waits for the real server: no time-out of its own gets in the way.
    private AppRig RealRig(MemoryPreferences prefs) =>
        new(new() { Prefs = prefs, Http = http, Images = new StbImageCodec(), ServerUrl = server.BaseUrl, Settings = s => s.RequestTimeoutSeconds = 3600 });

    /// <summary>
    /// Steps the loop until the condition holds, for at most 20 seconds; a failure shows the last
    /// five log lines, where a server or install error would appear.
    /// </summary>
    private static void Wait(AppRig rig, Func<bool> done, string what) =>
        Assert.True(rig.Loop.RunUntil(done, timeoutSeconds: 20), what + "; log: " + string.Join(" | ", rig.Log.Lines.TakeLast(5)));

    private static void ChooseLanguage(AppRig rig, string key)
    {
        rig.Driver.Tap("btn_show_list_lang");
        Wait(rig, () => rig.Driver.IsVisible("item_lang_" + key), "no language list");
        rig.Driver.Tap("item_lang_" + key);
        // The stored key alone is not enough: while the overlay is up, the list could still cover
        // what the test taps next.
        Wait(rig, () => rig.Prefs.GetString("lang") == key && !rig.World.zorvik.overlay.ActiveSelf, "the pack " + key + " did not install");
    }

    [Fact]
    public void Speed_and_content_level_survive_switching_the_language_there_and_back()
    {
        var rig = RealRig(new MemoryPreferences()).Start();
        Wait(rig, () => rig.World.app.panel_main.ActiveSelf && !rig.World.zorvik.overlay.ActiveSelf, "the app did not open");
        var d = rig.Driver;
        d.Tap("btn_show_setting");
        d.Drag("slider_setting_voice_speech", 1.5f);
        d.Drag("slider_setting_limit_chat", 5);
        d.Tap("btn_setting_done");
        Assert.Equal((1.5f, 5), (rig.Prefs.GetFloat("setting_voice_speech"), rig.Prefs.GetInt("setting_limit_chat")));

        // Vietnamese comes first so that English is a real switch back. The caption proves that
        // the pack's texts arrived; without it, unchanged numbers could just mean that nothing was
        // installed.
        foreach (var (key, caption) in new[] { ("vi", "Tốc độ"), ("en", "Speed") })
        {
            ChooseLanguage(rig, key);
            Assert.Equal((1.5f, 5), (rig.Prefs.GetFloat("setting_voice_speech"), rig.Prefs.GetInt("setting_limit_chat")));
            d.Tap("btn_show_setting");
            Assert.Equal(caption, d.Text("txt_slider_setting_voice_speech"));
            Assert.Equal(1.5f, d.Get<Slider>("slider_setting_voice_speech").Value);
            Assert.Equal(5, d.Get<Slider>("slider_setting_limit_chat").Value);
            // Cancel, not Done: saving the panel would write the numbers again and hide a loss in
            // the next round.
            d.Tap("btn_setting_cancel");
        }
        Assert.Equal(1.5f, rig.Command.sound_command.pitch);
    }

    [Fact]
    public void No_key_of_any_shipped_pack_is_a_key_the_app_keeps_a_setting_under()
    {
        // Every literal key the app itself writes a value under.
        var written = new HashSet<string>(StringComparer.Ordinal);
        // Group 2 is the key: .SetFloat("setting_voice_speech", gives setting_voice_speech. The
        // comma must follow the closing quote, so a key joined from pieces, such as "music_" + i,
        // is not collected.
        var set = new Regex("""\.Set(Int|Float|String)\("([A-Za-z0-9_]+)"\s*,""");
        foreach (var file in Directory.EnumerateFiles(RepoFile.Path("src/Companion"), "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match m in set.Matches(File.ReadAllText(file))) written.Add(m.Groups[2].Value);
        }
        // Two known keys show that the search found something; against an empty set the final
        // check would pass for any pack.
        Assert.Contains("setting_voice_speech", written);
        Assert.Contains("ten_user", written);

        // Every pack the server ships, as the app downloads it.
        var loop = new TestLoop();
        var languages = Post(loop, "list_country");
        Assert.True(languages.Items.Count() >= 2);
        foreach (var language in languages.Items)
        {
            var pack = Post(loop, "download_lang", ("key", language["key"].Value));
            var keys = new List<string>();
            foreach (var part in new[] { "lang_framework", "lang_app" })
            {
                // A part may come as an object or as a string that holds JSON; both end up as an
                // object whose keys can be listed.
                var texts = pack[part].IsObject ? pack[part] : Json.Parse(pack[part].Value);
                Assert.True(texts.IsObject, part + " of " + language["key"].Value);
                keys.AddRange(texts.Keys);
            }
            Assert.True(keys.Count > 100);
            Assert.DoesNotContain(keys, written.Contains);
        }
    }

    /// <summary>
    /// Posts one named function to the server and steps the loop until the reply is in; a failed
    /// request fails the test with its error.
    /// </summary>
    private Json Post(TestLoop loop, string function, params (string Name, string Value)[] fields)
    {
        var form = new RequestForm();
        form.AddField("function", function);
        foreach (var (name, value) in fields) form.AddField(name, value);
        Task<HttpResult>? task = null;
        loop.Do(() => task = http.PostFormAsync(server.BaseUrl + "/app.php", form));
        Assert.True(loop.RunUntil(() => task!.IsCompleted), function + " did not answer");
        Assert.True(task!.Result.Ok, task.Result.Error);
        return Json.Parse(task.Result.Text);
    }

    [Fact]
    public void A_pack_never_replaces_a_number_and_a_store_damaged_before_reads_its_numbers()
    {
        var prefs = new MemoryPreferences();
        // Both values are stored before the app is built, so its start-up already meets the
        // damaged speed.
        prefs.SetInt("setting_limit_chat", 5);
        // What an older pack left: the caption in place of the speed.
        prefs.SetString("setting_voice_speech", "Tốc độ");
        var rig = new AppRig(new() { Prefs = prefs });
        // Two of the three app keys collide with settings; setting_chat does not, and its arrival
        // shows that the rest of the pack was still installed.
        rig.Http.On("download_lang", """{"key":"vi","lang_framework":"{}","lang_app":"{\"setting_limit_chat\":\"Mức nội dung\",\"setting_voice_speech\":\"Tốc độ\",\"setting_chat\":\"Trò chuyện\"}"}""");
        rig.Start();
        rig.Loop.Do(() => rig.World.zorvik.lang.load_data_lang("vi", "Tiếng Việt", null));
        rig.Loop.Step(0.1, 6);

        Assert.Equal("Trò chuyện", prefs.GetString("setting_chat"));
        Assert.Equal(5, prefs.GetInt("setting_limit_chat"));
        Assert.True(rig.Log.Contains("setting_limit_chat"), "the skipped key is named in the log");
        // The damaged speed is no number: the default plays, and the panel stores a number again.
        Assert.Equal(1f, rig.Command.sound_command.pitch);
        rig.Driver.Tap("btn_show_setting");
        Assert.Equal(1f, rig.Driver.Get<Slider>("slider_setting_voice_speech").Value);
        Assert.Equal(5, rig.Driver.Get<Slider>("slider_setting_limit_chat").Value);
        rig.Driver.Tap("btn_setting_done");
        // The fallback of -1 tells a stored 1 from a missing or unreadable value.
        Assert.Equal(1f, prefs.GetFloat("setting_voice_speech", -1));
        // The surviving level is also what the server is told, in the latest post with that field.
        Assert.Equal("5", rig.Http.Posts.Last(p => p.Names.Contains("limit_chat"))["limit_chat"]);
    }
}
