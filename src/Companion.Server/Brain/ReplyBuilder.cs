/*
 * Builds the JSON a chat choice is answered with, either as an object (Build) or as finished text
 * (Write). Learned answers get a small fixed record; content replies go through Record, which
 * turns into a song record when the reply's effect is "2" and a song can be picked. Write keeps
 * the finished text of replies that don't depend on the user's words in a concurrent dictionary,
 * and the normalized song names are computed at construction. The song lookups and SongRecord are
 * public, so other code can use them without a chat choice.
 */
using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Companion.Server.Http;
using Companion.Server.Storage;

namespace Companion.Server.Brain;

/// <summary>Turns a brain choice into the chat reply record the app reads.</summary>
public sealed class ReplyBuilder(ContentStore content, ChatBrain brain)
{
    /// <summary>
    /// Compared with the normalized first words of a line in Said, so entries must be in normalized
    /// form themselves. Said tries at most four words, so a longer entry would not match.
    /// </summary>
    private static readonly string[] LeadIns =
    [
        "my name is", "i am", "i m", "im", "call me", "it is", "it s", "its", "my favourite is", "my favorite is",
        "ten minh la", "ten toi la", "ten em la", "ten la", "minh la", "toi la", "em la", "la",
    ];

    // Song names as lines are matched against them, made once.
    private readonly (SongRow Song, string Name)[] songNames = content.Songs.Select(s => (s, TextMatch.Normalize(s.Name))).ToArray();

    // Bounded by the content: one body per reply (and song) and language, and the one base address.
    private readonly ConcurrentDictionary<(string Id, SongRow? Song, string Lang, string BaseUrl), string> written = new();

    /// <summary>
    /// A learned entry takes precedence; without one, both Rule and Reply must be set. PickSong
    /// gives null when there are no songs, and the reply then falls back to its own text.
    /// </summary>
    public JsonObject Build(ChatBrain.Choice choice, FunctionRequest req, string line = "")
    {
        if (choice.Learned is { } e) return Learned(e, req);
        var reply = choice.Reply!;
        return Record(choice.Rule!, reply, reply.Effect == "2" ? PickSong(reply.Song, line) : null, req, line);
    }

    /// <summary>
    /// The reply body of <paramref name="choice"/>. A content reply is the same for every request in a
    /// language once its song is picked, unless it echoes the line, so its body is written once.
    /// </summary>
    public string Write(ChatBrain.Choice choice, FunctionRequest req, string line = "")
    {
        if (choice.Learned is not null || choice.Reply is not { } reply) return Reply.Write(Build(choice, req, line));
        // The song is picked before the dictionary is consulted, so a random choice still varies
        // from request to request while each song's body is reused.
        var song = reply.Effect == "2" ? PickSong(reply.Song, line) : null;
        // The echoed words differ per request, so this body is not stored. With a song the
        // placeholder doesn't matter, because the song's name replaces the reply's text.
        if (song is null && reply.Chat.Contains("{line}", StringComparison.Ordinal)) return Reply.Write(Record(choice.Rule!, reply, null, req, line));
        // The key holds what the body varies by: reply, song, language and base address. The rule
        // is not in it, so a reply id has to belong to one rule. Two simultaneous first requests
        // may both build the text, but one result is kept and returned to both.
        return written.GetOrAdd((reply.Id, song, req.Lang, req.BaseUrl),
            static (_, a) => Reply.Write(a.Self.Record(a.Rule, a.Reply, a.Song, a.Req, "")), (Self: this, Rule: choice.Rule!, Reply: reply, Song: song, Req: req));
    }

    // A content reply's record; with a song, the song's record in the reply's thread.
    private JsonObject Record(ChatRule rule, ChatReplyRow reply, SongRow? song, FunctionRequest req, string line)
    {
        // The id the next line of the conversation hangs on: the reply's own follow-up if it names
        // one, otherwise the rule that matched.
        var pater = reply.Next.Length > 0 ? reply.Next : rule.Id;
        if (song is not null)
        {
            // Id, text and sound come from the song here; the reply adds its face, action and
            // thread.
            var rec = SongRecord(song, req);
            rec["effect"] = "2";
            rec["face"] = reply.Face;
            rec["action"] = reply.Action;
            rec["pater"] = pater;
            rec["pater_type"] = "music";
            return rec;
        }
        var chat = reply.Chat.Contains("{line}", StringComparison.Ordinal) ? reply.Chat.Replace("{line}", Said(line), StringComparison.Ordinal) : reply.Chat;
        var o = new JsonObject
        {
            ["chat"] = chat,
            ["action"] = reply.Action,
            ["face"] = reply.Face,
            ["id"] = reply.Id,
            ["pater"] = pater,
            ["pater_type"] = rule.Type,
            ["url_edit"] = EditUrl(req, reply.Id, rule.Type),
        };
        // Effect "2" gets this far only when no song could be picked, and is left out because the
        // record has no song to play.
        if (reply.Effect.Length > 0 && reply.Effect != "2") o["effect"] = reply.Effect;
        if (reply.Mp3.Length > 0) o["mp3"] = req.Url(reply.Mp3);
        if (reply.Link.Length > 0) o["link"] = req.Url(reply.Link);
        if (reply.IconChat.Length > 0) o["icon_chat"] = req.Url(reply.IconChat);
        if (reply.Contact.Length > 0) o["contact"] = Contacts(reply.Contact, req);
        return o;
    }

    /// <summary>A song as the music player reads it (also the body of a chat reply with effect "2").</summary>
    public static JsonObject SongRecord(SongRow s, FunctionRequest req)
    {
        var o = new JsonObject
        {
            ["id"] = s.Id,
            ["chat"] = s.Name,
            ["url_edit"] = EditUrl(req, s.Id, "music"),
            ["mp3"] = req.Url(s.Mp3),
        };
        if (s.Avatar.Length > 0) o["avatar"] = req.Url(s.Avatar);
        if (s.Artist.Length > 0) o["artist"] = s.Artist;
        if (s.Album.Length > 0) o["album"] = s.Album;
        if (s.Genre.Length > 0) o["genre"] = s.Genre;
        if (s.Year.Length > 0) o["year"] = s.Year;
        if (s.LinkYtb.Length > 0) o["link_ytb"] = req.Url(s.LinkYtb);
        if (s.LinkStore.Length > 0) o["link_store"] = req.Url(s.LinkStore);
        if (s.Lyrics.Length > 0) o["lyrics"] = s.Lyrics;
        return o;
    }

    /// <summary>
    /// Id and type are escaped so that they stay within their own parameter: "a&amp;b" becomes
    /// "a%26b".
    /// </summary>
    public static string EditUrl(FunctionRequest req, string id, string type) =>
        $"{req.BaseUrl}/app_tavisa_add.php?lang={req.Lang}&id_question={Uri.EscapeDataString(id)}&type_question={Uri.EscapeDataString(type)}";

    /// <summary>
    /// Three passes, from strict to loose: equal names, then a song name within the text, then the
    /// text within a song name. With songs "moon river" and "moon" in that order, "moon" finds the
    /// second, because the equality pass covers the whole list first. Within a pass the earliest
    /// song in the content wins; text that normalizes to nothing finds none.
    /// </summary>
    public SongRow? FindSong(string name)
    {
        var n = TextMatch.Normalize(name);
        if (n.Length == 0) return null;
        foreach (var (song, songName) in songNames)
            if (songName == n) return song;
        foreach (var (song, songName) in songNames)
            if (TextMatch.ContainsPhrase(n, songName)) return song;
        foreach (var (song, songName) in songNames)
            if (TextMatch.ContainsPhrase(songName, n)) return song;
        return null;
    }

    public SongRow? FindSongById(string id) => content.Songs.FirstOrDefault(s => s.Id == id);

    /// <summary>
    /// The empty list is tested first because indexing it would throw.
    /// </summary>
    public SongRow? RandomSong() => content.Songs.Count == 0 ? null : content.Songs[Random.Shared.Next(content.Songs.Count)];

    public ChatBrain Brain => brain;

    /// <summary>
    /// "byname" searches with the user's line, an empty value or "random" draws one, and anything
    /// else is a song id. A failed search or unknown id also ends in a random song, so null means
    /// there are no songs.
    /// </summary>
    private SongRow? PickSong(string which, string line)
    {
        if (which == "byname") return FindSong(line) ?? RandomSong();
        if (which.Length > 0 && which != "random") return content.Songs.FirstOrDefault(s => s.Id == which) ?? RandomSong();
        return RandomSong();
    }

    /// <summary>
    /// Entry 12 gets the id "L12" and names itself as its thread, so a following line refers back
    /// to the same learned answer.
    /// </summary>
    private JsonObject Learned(LearnedStore.Entry e, FunctionRequest req)
    {
        var id = "L" + e.Id;
        return new JsonObject
        {
            ["chat"] = e.Answer,
            ["action"] = "1",
            ["face"] = "1",
            ["id"] = id,
            ["pater"] = id,
            ["pater_type"] = "learned",
            ["url_edit"] = EditUrl(req, id, "learned"),
        };
    }

    /// <summary>
    /// Takes a comma-separated list of account ids; "3, ,7" gives "3" and "7". Ids are compared as
    /// text, so "03" does not find account 3, and unknown ids are skipped.
    /// </summary>
    private JsonArray Contacts(string ids, FunctionRequest req)
    {
        var a = new JsonArray();
        foreach (var part in ids.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var acc = content.Accounts.FirstOrDefault(x => x.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) == part);
            if (acc is null) continue;
            var c = Reply.Object(("id_device", part), ("name", acc.Name), ("sdt", acc.Phone), ("address", acc.Address));
            if (acc.Avatar.Length > 0) c["avatar"] = req.Url(acc.Avatar);
            a.Add(c);
        }
        return a;
    }

    // The words the user said, without a lead-in such as "my name is", for replies that echo them.
    private static string Said(string line)
    {
        // Tries the longest head first and leaves at least one word over. "my name is Anna Lee"
        // fails with four words, matches with three and leaves "Anna Lee"; "call me" alone stays
        // whole. An empty line skips the loop and gives an empty string.
        var words = line.Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var cut = 0;
        for (var k = Math.Min(4, words.Length - 1); k >= 1 && cut == 0; k--)
        {
            var head = TextMatch.Normalize(string.Join(' ', words[..k]));
            if (LeadIns.Contains(head)) cut = k;
        }
        words = words[cut..];
        // Keeps at most four words, then drops closing punctuation, then cuts at 40 characters,
        // which matters for a single very long word.
        var s = string.Join(' ', words.Take(4)).Trim().TrimEnd('.', '!', '?', ',');
        return s.Length > 40 ? s[..40] : s;
    }
}
