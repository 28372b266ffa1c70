/*
 * Answers the client's named functions about songs, radio stations, game tunes and backgrounds,
 * each as JSON text. Register ties the names to the handlers, and the function table then calls a
 * handler with the request. Songs come from the content store or, when filtered, from a query on
 * the songs table; both become JSON through ReplyBuilder.SongRecord. The class keeps no state of
 * its own that changes between requests.
 */
using System.Text.Json.Nodes;
using Companion.Server.Brain;
using Companion.Server.Http;
using Companion.Server.Storage;
using Dapper;

namespace Companion.Server.Functions;

/// <summary>
/// Songs, the catalogue and its info lists, radio stations, game tunes and backgrounds:
/// "get_new_song", "get_list_music", "get_info_music_by_type", "list_radio", "list_music_game", "list_background".
/// </summary>
public sealed class MusicFunctions(ContentStore content, Database db, ReplyBuilder replies) : IFunctionArea
{
    // Info types are column names; only these four are ever put into SQL text.
    private static readonly Dictionary<string, string> InfoColumns = new(StringComparer.Ordinal)
    {
        ["artist"] = "artist",
        ["album"] = "album",
        ["genre"] = "genre",
        ["year"] = "year",
    };

    public void Register(FunctionTable table)
    {
        table.Add("get_new_song", NewSong);
        table.Add("get_list_music", ListMusic);
        table.Add("get_info_music_by_type", InfoByType);
        table.Add("list_radio", ListRadio);
        table.Add("list_music_game", ListGameMusic);
        table.Add("list_background", ListBackground);
    }

    private string NewSong(FunctionRequest r)
    {
        if (!r.TryText("name_song", 200, out var name)) return Reply.Empty;
        // A blank name asks for a random song; any other goes to the search untrimmed.
        var song = name.Trim().Length == 0 ? replies.RandomSong() : replies.FindSong(name);
        return song is null ? Reply.Empty : Reply.Write(ReplyBuilder.SongRecord(song, r));
    }

    private string ListMusic(FunctionRequest r)
    {
        var type = r.Text("info_type");
        IEnumerable<SongRow> songs;
        if (type.Length == 0)
        {
            songs = content.Songs;
        }
        else
        {
            // The client's info_type only selects a dictionary entry and info_val travels as a
            // parameter, so neither becomes SQL text.
            if (!InfoColumns.TryGetValue(type, out var column) || !r.TryText("info_val", 200, out var val)) return "[]";
            using var c = db.Open();
            // The rows must be in a list here, because the connection closes at the end of this
            // block while songs is read further down.
            songs = c.Query<SongRow>($"SELECT * FROM songs WHERE lower({column}) = lower(@val) ORDER BY ord", new { val = val.Trim() }).ToList();
        }
        // A caller that asks for a page ("page_size" 1 to 500, "page" from 0) gets that page and the
        // count of the whole list; any other caller the whole list, as before.
        if (r.Has("page_size"))
        {
            // NumberStyles.None takes digits only, so "-5", "+5", "0", "501" and a missing number
            // all end as 500.
            if (!int.TryParse(r.Text("page_size"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size) || size is < 1 or > MaxPageSize) size = MaxPageSize;
            // Digits only again, so page cannot be negative; anything unreadable means the first
            // page.
            if (!int.TryParse(r.Text("page"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int page)) page = 0;
            var all = songs as IReadOnlyList<SongRow> ?? songs.ToList();
            // Multiplied as long, since a huge page would overflow an int, then capped at the
            // count so the cast below fits. With 1200 songs and size 500, page 2 starts at 1000
            // and gives 200 songs; page 3 is capped to 1200 and gives none.
            long from = Math.Min((long)page * size, all.Count);
            var items = Reply.Array(all.Skip((int)from).Take(size).Select(s => (JsonNode)ReplyBuilder.SongRecord(s, r)));
            return Reply.Write(new JsonObject { ["total"] = all.Count, ["page"] = page, ["page_size"] = size, ["songs"] = items });
        }
        return Reply.Write(Reply.Array(songs.Select(s => (JsonNode)ReplyBuilder.SongRecord(s, r))));
    }

    /// <summary>The most songs one page of the catalogue holds.</summary>
    public const int MaxPageSize = 500;

    private string InfoByType(FunctionRequest r)
    {
        var type = r.Text("info_type");
        if (!InfoColumns.TryGetValue(type, out var column)) return "[]";
        using var c = db.Open();
        // GROUP BY leaves one row per value, ordered by the first song that has it. Empty values
        // are filtered out, and NULL too, as NULL <> '' is not true in SQL.
        var values = c.Query<string>($"SELECT {column} FROM songs WHERE {column} <> '' GROUP BY {column} ORDER BY MIN(ord)").ToList();
        return Reply.Write(Reply.Array(values.Select(v => (JsonNode)Reply.Object((type, v)))));
    }

    private string ListRadio(FunctionRequest r) =>
        Reply.Write(Reply.Array(content.Radio.Select(s => (JsonNode)Reply.Object(
            ("name_radio", s.Name), ("stream", $"{r.BaseUrl}/radio/{s.Id}"), ("icon", r.Url(s.Icon))))));

    private string ListGameMusic(FunctionRequest r) =>
        Reply.Write(Reply.Array(content.GameTunes.Select(t => (JsonNode)Reply.Object(
            ("name", t.Name), ("id", t.Id), ("link", r.Url(t.Link))))));

    private string ListBackground(FunctionRequest r) =>
        Reply.Write(Reply.Array(content.Backgrounds.Select(b => (JsonNode)Reply.Object(
            ("link", r.Url(b.Link)), ("icon", r.Url(b.Icon))))));
}
