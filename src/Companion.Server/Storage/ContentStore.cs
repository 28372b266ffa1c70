/*
 * Turns a folder of JSON files into the lists and maps that the rest of the server reads. The
 * ContentStore constructor does this in three steps: it parses the files, replaces the rows of the
 * content tables in one transaction, then queries those tables into its properties. Accounts,
 * languages and interface texts skip the tables and come straight from the files. The tables must
 * exist before construction, so the schema migrations have to run first. Nothing is reloaded
 * later: an edited file takes effect when a new instance is built.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Companion.Server.Storage;

/// <summary>
/// The generated content: read from the content folder, written into the content tables at
/// start, and kept in memory (read back from those tables) for the request handlers.
/// </summary>
public sealed class ContentStore
{
    /// <summary>
    /// Snake case ties a file's "hour_from" to HourFrom and "link_ytb" to LinkYtb, so renaming a
    /// row property also changes the key expected in the JSON.
    /// </summary>
    internal static readonly JsonSerializerOptions FileJson = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// This Dapper switch is process-wide. Without it columns such as rule_id or min_level would
    /// not reach RuleId or MinLevel in the SELECTs below, and those properties would keep their
    /// defaults. A static constructor runs before the first instance is built, so it is set in time
    /// for those queries.
    /// </summary>
    static ContentStore() => DefaultTypeMap.MatchNamesWithUnderscores = true;

    public ContentStore(ServerOptions options, Database db, ILogger<ContentStore> log)
    {
        Dir = options.ResolveContentDir();
        MediaDir = Path.Combine(Dir, "media");
        // Files are parsed before the database is touched, so malformed JSON throws here and
        // leaves the stored rows as they were. A missing file counts as empty content.
        var brain = ReadFile<BrainFile>("brain.json") ?? new BrainFile();
        var songs = ReadFile<List<SongRow>>("songs.json") ?? [];
        var tips = ReadFile<List<TipRow>>("tips.json") ?? [];
        var radio = ReadFile<List<RadioRow>>("radio.json") ?? [];
        var styles = ReadFile<List<StyleRow>>("styles.json") ?? [];
        var backgrounds = ReadFile<List<BackgroundRow>>("backgrounds.json") ?? [];
        var apps = ReadFile<List<AppRow>>("apps.json") ?? [];
        var tunes = ReadFile<List<GameTuneRow>>("game-music.json") ?? [];
        var offline = ReadFile<List<OfflineCommandRow>>("offline-commands.json") ?? [];
        // Seed accounts, languages and text maps have no INSERT below; these properties hold what
        // this instance read from its own folder.
        Accounts = ReadFile<List<SeedAccount>>("accounts.json") ?? [];
        Languages = ReadFile<List<LanguageInfo>>("languages.json") ?? [];
        TextKeys = ReadTextMap("text-keys.json");
        FrameworkKeys = (ReadFile<List<string>>("lang/framework-keys.json") ?? []).ToHashSet(StringComparer.Ordinal);
        // A language listed without its own file gets an empty map, while two entries with the
        // same key make ToDictionary throw and stop the load.
        LanguageTexts = Languages.ToDictionary(l => l.Key, l => ReadTextMap($"lang/{l.Key}.json"), StringComparer.Ordinal);

        // One instance at a time replaces the rows; the others keep reading the old ones until it commits.
        db.Exclusive((c, tx) =>
        {
            // The deletes share the transaction with the inserts, so a failure in any later
            // statement rolls back to the previous content.
            foreach (var table in Migrations.ContentTables) c.Execute($"DELETE FROM {table}", transaction: tx);
            var rules = new List<ChatRule>();
            var replies = new List<ChatReplyRow>();
            // Flattens the nested file into two tables. Reply numbers run on across rules: if the
            // first rule has two replies they get 0 and 1, and the next rule's first reply gets 2.
            // Sorting by ord therefore keeps both the rules and the replies within a rule in file
            // order.
            foreach (var r in brain.Rules)
            {
                r.Rule.Ord = rules.Count;
                // The column holds text, so the list is stored as a JSON array, for example
                // ["hi","hello"].
                r.Rule.Keywords = JsonSerializer.Serialize(r.Keywords);
                rules.Add(r.Rule);
                foreach (var reply in r.Replies)
                {
                    // The link comes from the nesting, so any rule_id or ord written in the file's
                    // reply is overwritten.
                    reply.RuleId = r.Rule.Id;
                    reply.Ord = replies.Count;
                    replies.Add(reply);
                }
            }
            // Tips and offline commands are not numbered because they have no Ord and are read
            // back by id; styles keep the Idx given in the file.
            Number(songs, (s, i) => s.Ord = i);
            Number(radio, (s, i) => s.Ord = i);
            Number(backgrounds, (s, i) => s.Ord = i);
            Number(apps, (s, i) => s.Ord = i);
            Number(tunes, (s, i) => s.Ord = i);
            // Given a list, Dapper runs the statement once per element, and not at all for an
            // empty list. The @ names must match the property names exactly as written in the row
            // classes.
            c.Execute("INSERT INTO chat_rules (id, ord, lang, kind, type, context, keywords, hour_from, hour_to) VALUES (@Id, @Ord, @Lang, @Kind, @Type, @Context, @Keywords, @HourFrom, @HourTo)", rules, tx);
            c.Execute("INSERT INTO chat_replies (id, ord, rule_id, chat, action, face, effect, mp3, link, icon_chat, contact, song, next, min_level) VALUES (@Id, @Ord, @RuleId, @Chat, @Action, @Face, @Effect, @Mp3, @Link, @IconChat, @Contact, @Song, @Next, @MinLevel)", replies, tx);
            c.Execute("INSERT INTO songs (id, ord, name, artist, album, genre, year, mp3, avatar, lyrics, link_ytb, link_store) VALUES (@Id, @Ord, @Name, @Artist, @Album, @Genre, @Year, @Mp3, @Avatar, @Lyrics, @LinkYtb, @LinkStore)", songs, tx);
            c.Execute("INSERT INTO tips (lang, text) VALUES (@Lang, @Text)", tips, tx);
            c.Execute("INSERT INTO radio (id, ord, name, file, icon) VALUES (@Id, @Ord, @Name, @File, @Icon)", radio, tx);
            c.Execute("INSERT INTO styles (kind, type, idx, name, url, url_icon) VALUES (@Kind, @Type, @Idx, @Name, @Url, @UrlIcon)", styles, tx);
            c.Execute("INSERT INTO backgrounds (id, ord, name, link, icon) VALUES (@Id, @Ord, @Name, @Link, @Icon)", backgrounds, tx);
            // The column name is quoted because window is a reserved word in PostgreSQL.
            c.Execute("INSERT INTO apps (id, ord, name, icon, android, \"window\", ios, samsung) VALUES (@Id, @Ord, @Name, @Icon, @Android, @Window, @Ios, @Samsung)", apps, tx);
            c.Execute("INSERT INTO game_tunes (id, ord, name, link) VALUES (@Id, @Ord, @Name, @Link)", tunes, tx);
            c.Execute("INSERT INTO offline_commands (lang, text, chat, action, face) VALUES (@Lang, @Text, @Chat, @Action, @Face)", offline, tx);
        });

        // Reads on a new connection after the commit, so the lists hold the rows as the database
        // returns them, with ord restoring the file order.
        using (var c = db.Open())
        {
            Rules = c.Query<ChatRule>("SELECT * FROM chat_rules ORDER BY ord").ToList();
            Replies = c.Query<ChatReplyRow>("SELECT * FROM chat_replies ORDER BY ord").ToList();
            Songs = c.Query<SongRow>("SELECT * FROM songs ORDER BY ord").ToList();
            // The INSERT leaves id to the database, so this order rests on ids growing as rows are
            // added.
            Tips = c.Query<TipRow>("SELECT lang, text FROM tips ORDER BY id").ToList();
            Radio = c.Query<RadioRow>("SELECT * FROM radio ORDER BY ord").ToList();
            Styles = c.Query<StyleRow>("SELECT * FROM styles ORDER BY kind, type, idx").ToList();
            Backgrounds = c.Query<BackgroundRow>("SELECT * FROM backgrounds ORDER BY ord").ToList();
            Apps = c.Query<AppRow>("SELECT * FROM apps ORDER BY ord").ToList();
            GameTunes = c.Query<GameTuneRow>("SELECT * FROM game_tunes ORDER BY ord").ToList();
            OfflineCommands = c.Query<OfflineCommandRow>("SELECT lang, text, chat, action, face FROM offline_commands ORDER BY id").ToList();
        }
        log.LogInformation("Content loaded from {Dir}: {Rules} chat rules, {Replies} replies, {Songs} songs, {Tips} tips, {Keys} text keys",
            Dir, Rules.Count, Replies.Count, Songs.Count, Tips.Count, TextKeys.Count);
    }

    public string Dir { get; }

    public string MediaDir { get; }

    /// <summary>
    /// The lists are read-only but their rows are mutable objects shared by all callers, so a
    /// handler that changes one changes it for everybody.
    /// </summary>
    public IReadOnlyList<ChatRule> Rules { get; }

    public IReadOnlyList<ChatReplyRow> Replies { get; }

    public IReadOnlyList<SongRow> Songs { get; }

    public IReadOnlyList<TipRow> Tips { get; }

    public IReadOnlyList<RadioRow> Radio { get; }

    public IReadOnlyList<StyleRow> Styles { get; }

    public IReadOnlyList<BackgroundRow> Backgrounds { get; }

    public IReadOnlyList<AppRow> Apps { get; }

    public IReadOnlyList<GameTuneRow> GameTunes { get; }

    public IReadOnlyList<OfflineCommandRow> OfflineCommands { get; }

    public IReadOnlyList<SeedAccount> Accounts { get; }

    public IReadOnlyList<LanguageInfo> Languages { get; }

    /// <summary>Every interface text key with its English default.</summary>
    public IReadOnlyDictionary<string, string> TextKeys { get; }

    /// <summary>Keys that go into a pack's "lang_framework" part; the rest go into "lang_app".</summary>
    public IReadOnlySet<string> FrameworkKeys { get; }

    /// <summary>Per language: its translations and per-language settings.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, string>> LanguageTexts { get; }

    /// <summary>
    /// Sets zero-based positions through a callback, since the row classes share no interface that
    /// exposes Ord.
    /// </summary>
    private static void Number<T>(List<T> items, Action<T, int> set)
    {
        for (var i = 0; i < items.Count; i++) set(items[i], i);
    }

    /// <summary>
    /// Returns null for a missing file and also for a file holding just the JSON literal null,
    /// which is why callers supply an empty value.
    /// </summary>
    private T? ReadFile<T>(string name)
    {
        var path = Path.Combine(Dir, name);
        if (!File.Exists(path)) return default;
        using var s = File.OpenRead(path);
        return JsonSerializer.Deserialize<T>(s, FileJson);
    }

    /// <summary>
    /// Reads a flat JSON object into an ordinal, case-sensitive map. A missing file or a root that
    /// is not an object gives an empty map. FileJson is not used here, so comments and trailing
    /// commas are not accepted in these files.
    /// </summary>
    private Dictionary<string, string> ReadTextMap(string name)
    {
        var path = Path.Combine(Dir, name);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return map;
        if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o)
        {
            // Values that are not strings are kept as their JSON text: 5 becomes "5", true becomes
            // "true", and null becomes an empty string.
            foreach (var (k, v) in o)
                map[k] = v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : v?.ToJsonString() ?? "";
        }
        return map;
    }

    /// <summary>The brain file: rules, each with its keywords and replies.</summary>
    public sealed class BrainFile
    {
        public List<BrainRule> Rules { get; set; } = [];
    }

    /// <summary>
    /// The setters write straight into the wrapped ChatRule, so a key absent from the file keeps
    /// that class's default, such as "en" for Lang or 23 for HourTo. Keywords is a separate list
    /// because ChatRule stores it as text; the constructor converts it.
    /// </summary>
    public sealed class BrainRule
    {
        public string Id { get => Rule.Id; set => Rule.Id = value; }
        public string Lang { get => Rule.Lang; set => Rule.Lang = value; }
        public string Kind { get => Rule.Kind; set => Rule.Kind = value; }
        public string Type { get => Rule.Type; set => Rule.Type = value; }
        public string Context { get => Rule.Context; set => Rule.Context = value; }
        public int HourFrom { get => Rule.HourFrom; set => Rule.HourFrom = value; }
        public int HourTo { get => Rule.HourTo; set => Rule.HourTo = value; }
        public List<string> Keywords { get; set; } = [];
        public List<ChatReplyRow> Replies { get; set; } = [];

        /// <summary>
        /// Hidden from JSON so that the file keeps the rule's fields flat, beside its keywords and
        /// replies.
        /// </summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public ChatRule Rule { get; } = new();
    }
}
