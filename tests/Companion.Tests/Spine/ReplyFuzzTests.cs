/*
 * Feeds generated replies to the handlers that parse server answers and checks the app after each
 * one. For every function in Handlers the test starts one rig, teaches it a command, and runs all
 * samples on that same rig, so damage from one reply can show up in a later one. Reply builds the
 * text, Hand delivers it, and AssertStoreWhole checks the stored commands. At the end the taught
 * line must still be answered. The random numbers come from one seeded sequence, so a change in
 * the order of the draws changes the samples that follow.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Companion.Character;
using Companion.Commands;
using Companion.Music;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Spine;

/// <summary>
/// Thousands of generated server replies (random bytes, wrong types, deep nesting, huge strings,
/// missing and extra keys) handed to every handler that parses one: nothing throws out of a
/// handler, the command store stays whole, and the app still answers a taught line afterwards.
/// Seeded: a failure names its handler, seed and sample, and replays with them.
/// </summary>
public class ReplyFuzzTests
{
    private const int Samples = 400;

    public static TheoryData<string> Handlers => new()
    {
        "chat", "get_tip", "get_command_offline", "list_country", "download_lang", "dowwnload_lang_by_key",
        "get_costumes", "get_head", "get_new_song", "get_list_music", "get_info_music_by_type", "list_radio",
        "login", "get_user_by_id", "list_app_zorvik",
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void No_reply_breaks_its_handler(string function)
    {
        // The seed comes from the function's name, so each handler has its own samples and they
        // are the same in every run.
        int seed = StableSeed(function);
        var rig = new AppRig().Start();
        var prefs = rig.Prefs;
        var http = rig.Http;
        var loop = rig.Loop;
        var world = rig.World;
        var store = loop.Scene.Find<Command_storage>("app")!;
        loop.Step(0.5, 30);
        // This taught command is the sign of life for the end of the test. It is added before the
        // first sample, so it has to survive all of them.
        loop.Do(() => store.append_cm(new CommandRecord("fuzzkey", "still here", "0", "0", "0", "", "", "0")));

        var random = new Random(seed);
        for (int i = 0; i < Samples; i++)
        {
            // Samples share one generator, so sample 57 can be had again by generating the 57
            // before it from the same seed, not by starting at 57.
            string reply = Reply(random, function);
            try
            {
                Hand(world, loop, http, function, reply);
                // Some of the work happens after the handler has returned, so the loop is stepped
                // inside the try to bring late failures out under the right sample.
                loop.Step(0.05, 3);
            }
            catch (Exception e)
            {
                Assert.Fail($"{function} (seed {seed}, sample {i}) threw {e.GetType().Name}: {e.Message}\nreply: {Shorten(reply)}");
            }
            // An error may be collected by the loop instead of being thrown to the caller, so the
            // catch above is not enough.
            Assert.True(loop.Errors.Count == 0, $"{function} (seed {seed}, sample {i}): {loop.Errors.FirstOrDefault()}\nreply: {Shorten(reply)}");
            AssertStoreWhole(prefs, $"{function} (seed {seed}, sample {i})");
        }
        // A failure inside a background task shows up as a log line, so the log is searched once
        // after all samples.
        Assert.DoesNotContain(((RecordingLog)loop.Services.Logs).Lines, l => l.Contains("task failed", StringComparison.Ordinal));

        // Still answering: the taught line runs locally after all of that.
        loop.Do(world.zorvik.hide_all_panel);
        loop.Do(() => world.command.send_command_by_text("fuzzkey"));
        loop.Step(0.5, 30);
        Assert.True(((RecordingLog)loop.Services.Logs).Lines.Count > 0);
        Assert.Contains(world.main.panel_main.FindAll("txt_chat").OfType<Companion.Platform.Ui.Label>(), l => l.Text.Contains("still here", StringComparison.Ordinal));
    }

    /// <summary>Hands the reply to the function's handler, directly or through the request that asks for it.</summary>
    private static void Hand(CompanionScene world, TestLoop loop, ScriptedHttp http, string function, string reply)
    {
        // A handler that takes the reply as text is called directly. For login, get_user_by_id and
        // list_app_zorvik the reply is scripted first and the request then made, so the request's
        // own path is tested too. A name added to Handlers needs a case here, or the default
        // throws.
        var scene = loop.Scene;
        switch (function)
        {
            case "chat": loop.Do(() => world.command.act_chat(reply)); break;
            case "get_tip": loop.Do(() => world.command.act_get_tip(reply)); break;
            case "get_command_offline": loop.Do(() => scene.Find<Command_storage>("app")!.act_get_command_offline(reply)); break;
            case "list_country": loop.Do(() => world.zorvik.lang.act_show_list_lang(reply)); break;
            case "download_lang": loop.Do(() => world.zorvik.lang.act_done_download_lang(reply)); break;
            case "dowwnload_lang_by_key": loop.Do(() => world.zorvik.lang.act_done_dowwnload_lang_by_key(reply)); break;
            case "get_costumes": loop.Do(() => Characters(scene).act_get_costumes(reply)); break;
            case "get_head": loop.Do(() => Characters(scene).act_get_head(reply)); break;
            case "get_new_song": loop.Do(() => scene.Find<Player_music>("player_music")!.get_new_song(reply)); break;
            case "get_list_music": loop.Do(() => scene.Find<Player_music>("player_music")!.get_list_music(reply)); break;
            case "get_info_music_by_type": loop.Do(() => scene.Find<Music_playlist>("player_music")!.get_info_music_by_type(reply)); break;
            case "list_radio": loop.Do(() => scene.Find<Music_playlist>("player_music")!.act_show_list_radio(reply)); break;
            case "login":
                http.On("login", reply);
                loop.Do(world.zorvik.user_login);
                break;
            case "get_user_by_id":
                http.On("get_user_by_id", reply);
                loop.Do(() => world.zorvik.show_user_by_id("7", "en"));
                break;
            case "list_app_zorvik":
                http.On("list_app_zorvik", reply);
                loop.Do(() => world.zorvik.act_get_list_app_zorvik(true));
                break;
            default: throw new ArgumentException(function);
        }
    }

    /// <summary>
    /// Either character may be the one in the scene, so the girl is looked up first and the boy
    /// after her.
    /// </summary>
    private static character_manager Characters(Scene scene) =>
        scene.Find<character_manager>("character_girl") ?? scene.Find<character_manager>("character_boy")!;

    /// <summary>Every slot below the count holds its eight keys or none: a pack is never half written.</summary>
    private static void AssertStoreWhole(IPreferences prefs, string where)
    {
        // A missing count reads as 0, in which case there are no slots to check.
        int n = prefs.GetInt("cm_length", 0);
        for (int i = 0; i < n; i++)
        {
            // Counts how many of a slot's keys exist. None is a removed command and all eight a
            // complete one; three, say, would mean that a write stopped halfway.
            int present = Enumerable.Range(0, CommandRecord.FieldCount).Count(f => prefs.HasKey(Command_storage.key(f, i)));
            Assert.True(present is 0 or CommandRecord.FieldCount, $"{where}: slot {i} holds {present} of its keys");
        }
    }

    // ---- the replies ----

    private static readonly string[] Keys =
    [
        "chat", "action", "face", "id", "pater", "pater_type", "effect", "link", "url_edit", "mp3", "img", "contact",
        "text", "name", "key", "value", "lang", "list", "data", "error", "msg", "user_id", "user_name", "user_lang",
        "title", "artist", "album", "genre", "year", "url", "avatar", "lyrics", "link_video", "link_store", "id_song",
        "type", "type_info", "val", "icon", "stream", "texture", "thumb", "id_style", "style_type", "list_info", "act",
        "info", "tip", "function", "0", "1", "",
    ];

    /// <summary>
    /// Half of the draws, 5 to 9, give a plain generated value. The others are raw bytes, 60 or
    /// more opening brackets with at most two closed, one string of at least 100,000 characters, an
    /// empty reply, and a generated value that has "garbage" behind it one time in four.
    /// </summary>
    private static string Reply(Random r, string function) => r.Next(10) switch
    {
        0 => Encoding.UTF8.GetString(Bytes(r)),
        1 => new string('[', r.Next(60, 20000)) + new string(']', r.Next(0, 3)),
        2 => "{\"" + Keys[r.Next(Keys.Length)] + "\":\"" + new string('x', r.Next(100_000, 1_000_000)) + "\"}",
        3 => "",
        4 => ToText(Value(r, 0, function)) + (r.Next(4) == 0 ? "garbage" : ""),
        _ => ToText(Value(r, 0, function)),
    };

    /// <summary>
    /// Up to 299 bytes. Decoding them as UTF-8 replaces invalid sequences, so the handler gets odd
    /// text but still a proper string.
    /// </summary>
    private static byte[] Bytes(Random r)
    {
        var b = new byte[r.Next(0, 300)];
        r.NextBytes(b);
        return b;
    }

    /// <summary>Mostly the shapes handlers expect (objects and lists of objects with known keys), with the wrong types inside.</summary>
    private static JsonNode? Value(Random r, int depth, string function)
    {
        // Below depth 5 half of the draws give a simple value, a quarter an object and a quarter
        // an array. From depth 5 on the draw stops at 5, which leaves the simple values and so
        // ends the recursion.
        int pick = depth > 4 ? r.Next(6) : r.Next(12);
        switch (pick)
        {
            case 0: return JsonValue.Create(Text(r));
            // One number in four is the largest double, far outside the range of an int; the
            // others run from -5 to 39, so negative indexes and counts occur as well.
            case 1: return r.Next(4) == 0 ? JsonValue.Create(double.MaxValue) : JsonValue.Create(r.Next(-5, 40));
            case 2: return JsonValue.Create(r.Next(2) == 0);
            case 3: return null;
            case 4: return JsonValue.Create(r.Next(3).ToString(CultureInfo.InvariantCulture));
            case 5: return JsonValue.Create("");
            case 6 or 7 or 8:
            {
                var o = new JsonObject();
                int n = r.Next(0, 14);
                // A key drawn twice overwrites its first value, so the object can end up with
                // fewer than n entries.
                for (int i = 0; i < n; i++) o[Keys[r.Next(Keys.Length)]] = Value(r, depth + 1, function);
                if (r.Next(3) == 0) o["function"] = function;
                return o;
            }
            default:
            {
                var a = new JsonArray();
                int n = r.Next(0, 8);
                for (int i = 0; i < n; i++) a.Add(Value(r, depth + 1, function));
                return a;
            }
        }
    }

    /// <summary>
    /// A JSON null is a null reference in this library, so it has to be written out by hand.
    /// </summary>
    private static string ToText(JsonNode? n) => n?.ToJsonString() ?? "null";

    /// <summary>
    /// Strings that could upset a handler: an address, a path that climbs out of its folder, an
    /// emoji with control characters, up to 4,999 accented letters, and JSON inside a string. The
    /// remaining three draws in eight give a harmless word.
    /// </summary>
    private static string Text(Random r) => r.Next(8) switch
    {
        0 => "http://server.test/" + new string('a', r.Next(0, 20)),
        1 => "../../etc/passwd",
        2 => "Xin chào 😀 \u0000 \uFFFF",
        3 => new string('é', r.Next(0, 5000)),
        4 => "{\"nested\":\"json\"}",
        _ => "t" + r.Next(),
    };

    /// <summary>
    /// string.GetHashCode differs between runs of .NET, so the seed is computed by hand. Each
    /// character gives h * 31 + c, starting from 17: for "a" that is 17 * 31 + 97 = 624. Overflow
    /// simply wraps, and a negative seed is accepted by Random.
    /// </summary>
    private static int StableSeed(string s)
    {
        int h = 17;
        foreach (char c in s) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>
    /// Keeps a failure message readable, since a reply can be close to a million characters; the
    /// full length is added so that the cut is visible.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 300 ? s : s[..300] + "… (" + s.Length + " characters)";
}
