/*
 * Exercises the list functions the app calls for styles, backgrounds, tunes, songs and offline
 * commands, and the sending of reports, over HTTP on one server shared by the class. List tests do
 * not stop at the JSON: they download the linked files and decode them, so a dead link or a broken
 * picture or clip fails the test. Reports are also read back from the server's own database, since
 * the reply alone only says that they were accepted.
 */
using System.Text.Json;
using Companion.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Companion.Server.Tests;

public sealed class ListTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Each pair is a separate run of the test: the function to call, then the type to ask it for.
    /// </summary>
    public static TheoryData<string, string> StyleTypes => new()
    {
        { "get_costumes", "boy_hoodie" }, { "get_costumes", "boy_jacket" }, { "get_costumes", "boy_shirt" },
        { "get_costumes", "girl_dress" }, { "get_costumes", "girl_hoodie" }, { "get_costumes", "girl_skirt" },
        { "get_head", "boy_short" }, { "get_head", "boy_spiky" }, { "get_head", "boy_curly" },
        { "get_head", "girl_twintails" }, { "get_head", "girl_ponytail" }, { "get_head", "girl_bob" },
    };

    [Theory]
    [MemberData(nameof(StyleTypes))]
    public async Task Every_style_type_of_the_models_has_textures_and_icons(string function, string type)
    {
        var styles = await server.PostJsonAsync(function, "en", ("type", type));
        Assert.True(styles.GetArrayLength() >= 3);
        foreach (var s in styles.EnumerateArray())
        {
            // The size comes from decoding the downloaded bytes, so an error page or damaged file
            // fails here even if the address answers.
            Assert.Equal((256, 256), Pictures.Size(await server.Http.GetByteArrayAsync(s.Str("url"))));
            Assert.Equal((96, 96), Pictures.Size(await server.Http.GetByteArrayAsync(s.Str("url_icon"))));
        }
    }

    /// <summary>
    /// The first two rows swap a valid type into the other function, so a type is only found under
    /// its own function; the third leaves it empty. The answer in each case is an empty array, not
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("get_costumes", "boy_short")]
    [InlineData("get_head", "boy_hoodie")]
    [InlineData("get_costumes", "")]
    public async Task A_style_type_of_the_other_kind_or_none_has_no_styles(string function, string type)
    {
        var styles = await server.PostJsonAsync(function, "en", ("type", type));
        Assert.Equal(0, styles.GetArrayLength());
    }

    [Fact]
    public async Task There_are_at_least_eight_backgrounds_with_smaller_thumbnails()
    {
        var list = await server.PostJsonAsync("list_background", "en");
        Assert.True(list.GetArrayLength() >= 8);
        foreach (var b in list.EnumerateArray())
        {
            var full = Pictures.Size(await server.Http.GetByteArrayAsync(b.Str("link")));
            var thumb = Pictures.Size(await server.Http.GetByteArrayAsync(b.Str("icon")));
            // Backgrounds must be portrait: 480 by 800 passes, 800 by 480 does not.
            Assert.True(full.W >= 480 && full.H > full.W);
            Assert.True(thumb.W < full.W && thumb.H < full.H);
        }
    }

    [Fact]
    public async Task Game_tunes_are_listed_with_playable_audio()
    {
        var list = await server.PostJsonAsync("list_music_game", "en");
        Assert.True(list.GetArrayLength() >= 3);
        foreach (var t in list.EnumerateArray())
        {
            JsonCheck.AllStrings(t, "name", "id", "link");
            // Measures decoded audio in seconds, so a file that has the right name but no playable
            // content fails.
            Assert.True(Audio.DecodeSeconds(await server.Http.GetByteArrayAsync(t.Str("link"))) > 5);
        }
    }

    [Fact]
    public async Task Songs_have_real_audio_and_covers()
    {
        var list = await server.PostJsonAsync("get_list_music", "en");
        // Three songs are enough to sample; each one costs a full audio download and decode.
        foreach (var s in list.EnumerateArray().Take(3))
        {
            Assert.True(Audio.DecodeSeconds(await server.Http.GetByteArrayAsync(s.Str("mp3"))) > 15);
            Assert.Equal((256, 256), Pictures.Size(await server.Http.GetByteArrayAsync(s.Str("avatar"))));
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("vi")]
    public async Task The_offline_command_pack_holds_commands_of_the_language(string lang)
    {
        var pack = await server.PostJsonAsync("get_command_offline", lang);
        Assert.True(pack.GetArrayLength() >= 4);
        foreach (var c in pack.EnumerateArray())
        {
            JsonCheck.AllStrings(c, "text", "chat", "action", "face");
            // The numbers arrive as strings. Both ends of the ranges are allowed, so action 11 and
            // face 7 pass while 12 and 8 fail.
            Assert.InRange(int.Parse(c.Str("action")), 0, 11);
            Assert.InRange(int.Parse(c.Str("face")), 0, 7);
        }
    }

    [Fact]
    public async Task Reports_are_stored_and_confirmed()
    {
        var chat = await server.PostJsonAsync("send_report", "en", ("id_chat", "17"), ("type_chat", "chat"), ("sel_report", "3"), ("type_report", "1"), ("value_report", "3"));
        Assert.Equal("0", chat.Str("error"));
        // The text is full of SQL syntax on purpose: it must be kept as plain data, which the
        // query below confirms.
        var music = await server.PostJsonAsync("send_report", "en", ("id_chat", "m2"), ("type_chat", "music"), ("sel_report", "6"), ("value_report", "'; DROP TABLE reports;--"), ("type_report", "0"));
        Assert.Equal("0", music.Str("error"));
        // Empty chat id, chat type and value are accepted, unlike an unreadable sel_report or
        // type_report.
        var local = await server.PostJsonAsync("send_report", "en", ("id_chat", ""), ("type_chat", ""), ("sel_report", "1"), ("type_report", "1"), ("value_report", ""));
        Assert.Equal("0", local.Str("error"));

        using var db = server.Server.Services.GetRequiredService<Database>().Open();
        using var cmd = db.CreateCommand();
        // Within this class only the music report uses the id m2, so the query finds that one row.
        cmd.CommandText = "SELECT value_report FROM reports WHERE id_chat = 'm2'";
        Assert.Equal("'; DROP TABLE reports;--", cmd.ExecuteScalar());
    }

    /// <summary>
    /// Each row spoils one field: 0 and 8 are refused as selections, "three" is not a number, and 2
    /// is refused as a type where 0 and 1 are accepted above.
    /// </summary>
    [Theory]
    [InlineData("0", "1")]
    [InlineData("8", "1")]
    [InlineData("three", "1")]
    [InlineData("3", "2")]
    public async Task A_report_that_cannot_be_read_is_refused(string sel, string type)
    {
        var r = await server.PostJsonAsync("send_report", "en", ("id_chat", "1"), ("type_chat", "chat"), ("sel_report", sel), ("type_report", type), ("value_report", ""));
        Assert.Equal("1", r.Str("error"));
    }
}
