/*
 * Tests the song functions through HTTP: fetching one song, listing the catalogue whole or by
 * page, and filtering it by artist, album, genre or year. Expected results are mostly worked out
 * from the server's own full list, so the tests do not depend on exactly which songs the content
 * holds. Only a few titles are fixed, for the search by name. The tests only read, so they can
 * share one server in any order.
 */
using System.Text.Json;

namespace Companion.Server.Tests;

public sealed class SongTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Get_new_song_without_a_name_answers_a_song_chosen_by_the_server()
    {
        var s = await server.PostJsonAsync("get_new_song", "en", ("name_song", ""));
        JsonCheck.IsSong(s, server.Server.BaseUrl);
    }

    /// <summary>
    /// The search ignores case and accents: "tra sang" finds "Trà Sáng". The answer carries the
    /// catalogue's spelling, not the one asked with.
    /// </summary>
    [Theory]
    [InlineData("Paper Boats", "Paper Boats")]
    [InlineData("paper boats", "Paper Boats")]
    [InlineData("tra sang", "Trà Sáng")]
    [InlineData("Thuyền Giấy", "Thuyền Giấy")]
    public async Task Get_new_song_by_name(string asked, string name)
    {
        var s = await server.PostJsonAsync("get_new_song", "en", ("name_song", asked));
        Assert.Equal(name, s.Str("chat"));
    }

    [Fact]
    public async Task Get_new_song_with_an_unknown_name_answers_an_empty_body()
    {
        // Uses PostAsync because PostJsonAsync treats an empty body as a failure.
        var (status, body) = await server.PostAsync("get_new_song", "en", ("name_song", "no such song anywhere"));
        Assert.Equal(200, status);
        Assert.Equal("", body);
    }

    [Fact]
    public async Task The_catalogue_lists_at_least_twelve_songs_with_chat_and_id()
    {
        var list = await server.PostJsonAsync("get_list_music", "en");
        Assert.True(list.GetArrayLength() >= 12);
        foreach (var s in list.EnumerateArray()) JsonCheck.IsSong(s, server.Server.BaseUrl);
        // Equal counts before and after Distinct mean that no id occurs twice.
        Assert.Equal(list.GetArrayLength(), list.EnumerateArray().Select(s => s.Str("id")).Distinct().Count());
    }

    [Theory]
    [InlineData("5", "0")]
    [InlineData("5", "1")]
    [InlineData("7", "1000")]
    [InlineData("0", "0")]
    [InlineData("99999", "0")]
    [InlineData("x", "-1")]
    public async Task A_caller_that_asks_for_a_page_gets_that_page_and_the_whole_count(string size, string page)
    {
        // Without paging fields the answer is a bare array; with them it is an object holding
        // songs, total, page and page_size.
        var all = await server.PostJsonAsync("get_list_music", "en");
        var reply = await server.PostJsonAsync("get_list_music", "en", ("page_size", size), ("page", page));
        int total = all.GetArrayLength();
        Assert.Equal(total, reply.GetProperty("total").GetInt32());
        // A size out of range is the largest page; a page that is not a number is the first.
        int s = int.TryParse(size, out var n) && n is >= 1 and <= 500 ? n : 500;
        // The last case, "x" and "-1", therefore expects size 500 and page 0.
        int p = int.TryParse(page, out var m) && m >= 0 ? m : 0;
        Assert.Equal(s, reply.GetProperty("page_size").GetInt32());
        Assert.Equal(p, reply.GetProperty("page").GetInt32());
        // Pages count from zero: size 5 and page 1 skip five songs and take the sixth to tenth.
        // Page 1000 of size 7 skips 7000, past a smaller catalogue, and expects an empty list with
        // the total unchanged.
        var expected = all.EnumerateArray().Skip(p * s).Take(s).Select(x => x.Str("id")).ToList();
        Assert.Equal(expected, reply.GetProperty("songs").EnumerateArray().Select(x => x.Str("id")).ToList());
        foreach (var x in reply.GetProperty("songs").EnumerateArray()) JsonCheck.IsSong(x, server.Server.BaseUrl);
    }

    [Theory]
    [InlineData("artist")]
    [InlineData("album")]
    [InlineData("genre")]
    [InlineData("year")]
    public async Task Every_info_value_leads_to_its_songs(string type)
    {
        var values = await server.PostJsonAsync("get_info_music_by_type", "en", ("info_type", type));
        Assert.True(values.GetArrayLength() >= 2);
        var total = 0;
        foreach (var v in values.EnumerateArray())
        {
            var value = v.Str(type);
            var songs = await server.PostJsonAsync("get_list_music", "en", ("info_type", type), ("info_val", value));
            Assert.True(songs.GetArrayLength() >= 1);
            foreach (var s in songs.EnumerateArray()) Assert.Equal(value, s.Str(type));
            total += songs.GetArrayLength();
        }
        var all = await server.PostJsonAsync("get_list_music", "en");
        // Each song listed under a value was checked to carry it, so a sum equal to the catalogue
        // shows that the distinct values leave no song out and repeat none.
        Assert.Equal(all.GetArrayLength(), total);
    }

    [Theory]
    [InlineData("colour")]
    [InlineData("name; DROP TABLE songs")]
    [InlineData("")]
    public async Task An_unknown_info_type_gives_an_empty_list(string type)
    {
        var values = await server.PostJsonAsync("get_info_music_by_type", "en", ("info_type", type));
        Assert.Equal(0, values.GetArrayLength());
        // The empty type is replaced by "x" here, so an empty type is tested only against the list
        // of values above.
        var songs = await server.PostJsonAsync("get_list_music", "en", ("info_type", type.Length == 0 ? "x" : type), ("info_val", "Pop"));
        Assert.Equal(0, songs.GetArrayLength());
    }

    [Fact]
    public async Task A_quote_in_an_info_value_is_only_a_value()
    {
        // Pasted into the SQL text, this value would close the string and make the condition true
        // for every row. Handled as plain data it matches no artist, so the list is empty.
        var songs = await server.PostJsonAsync("get_list_music", "en", ("info_type", "artist"), ("info_val", "x' OR '1'='1"));
        Assert.Equal(0, songs.GetArrayLength());
    }
}
