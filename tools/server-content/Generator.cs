/*
 * Writes the JSON lists of the content folder from the text files in dataDir and the tables in
 * Catalog. Text() compiles the brain, filters the tips by released features, sorts the language
 * packs and turns each catalogue table into a list, passing every result to Write. CompileBrain
 * also serves Voices(), which takes the clips to record from it. The links in the lists are built
 * from ids and indexes alone, without checking that the files exist; Media() makes the files under
 * the same names. Text() expects text-keys.json to be in outDir already.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ServerContent;

/// <summary>Writes the content folder: JSON lists from the data files and the catalogue, then media.</summary>
public sealed partial class Generator(string dataDir, string outDir)
{
    private static readonly JsonSerializerOptions Pretty = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private string Media(string sub) => Path.Combine(outDir, "media", sub);

    /// <summary>
    /// Reads the file anew at each access, so Text() keeps the result in a local and filters brain
    /// and tips by the same list.
    /// </summary>
    private Features Released => Features.Read(Path.Combine(dataDir, "released-features.txt"));

    /// <summary>
    /// Files are written one after another, so an exception midway, such as a missing data file,
    /// leaves the earlier lists new and the later ones as they were.
    /// </summary>
    public void Text()
    {
        Directory.CreateDirectory(outDir);
        Directory.CreateDirectory(Path.Combine(outDir, "lang"));

        var released = Released;
        var brain = CompileBrain(released);
        Write("brain.json", BrainCompiler.ToJson(brain));
        // Compiled a second time with nothing held back, only to count: the difference between the
        // two results is what the summary reports as held.
        var all = CompileBrain(Features.All);
        var heldRules = all.Count - brain.Count;
        var heldReplies = all.Sum(r => r.Replies.Count) - brain.Sum(r => r.Replies.Count);

        var tips = new JsonArray();
        var heldTips = 0;
        foreach (var lang in new[] { "en", "vi" })
        {
            foreach (var line in File.ReadAllLines(Path.Combine(dataDir, $"tips-{lang}.txt")).Where(l => l.Trim().Length > 0))
            {
                // A line "[music] Ask for a song" gives the feature "music" and the rest as text;
                // an untagged line gives an empty feature and is always kept. A "[" without its
                // "]" throws and stops the run.
                var (feature, text) = Features.Tag(line);
                if (released.Keep(feature)) tips.Add(new JsonObject { ["lang"] = lang, ["text"] = text });
                else heldTips++;
            }
        }
        Write("tips.json", tips);

        Write("offline-commands.json", JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "offline-commands.json")))!);

        // Language packs: every text key must have its Vietnamese text; English comes from text-keys.json.
        var keys = JsonNode.Parse(File.ReadAllText(Path.Combine(outDir, "text-keys.json")))!.AsObject();
        // A missing translation only causes a warning on the error stream, and the pack is written
        // without that key. "en" is not checked.
        foreach (var (lang, _) in Catalog.Languages)
        {
            var own = JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, $"lang-{lang}.json")))!.AsObject();
            if (lang != "en")
            {
                var missing = keys.Select(k => k.Key).Where(k => !own.ContainsKey(k)).ToList();
                if (missing.Count > 0) Console.Error.WriteLine($"warning: lang-{lang}.json lacks {string.Join(", ", missing)} (English is used)");
            }
            // Ordinal order does not depend on the machine's culture, so the files compare well
            // between runs. DeepClone is needed because a JsonNode has one parent, and assigning a
            // node that still belongs to own would throw.
            var sorted = new JsonObject();
            foreach (var (k, v) in own.OrderBy(p => p.Key, StringComparer.Ordinal)) sorted[k] = v?.DeepClone();
            Write($"lang/{lang}.json", sorted);
        }
        Write("lang/framework-keys.json", JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "framework-keys.json")))!);
        Write("languages.json", new JsonArray(Catalog.Languages.Select(l => (JsonNode)new JsonObject
        {
            ["key"] = l.Key,
            ["name"] = l.Name,
            ["icon"] = $"/media/flags/{l.Key}.png",
        }).ToArray()));

        Write("songs.json", new JsonArray(Catalog.Songs.Select(s => (JsonNode)new JsonObject
        {
            ["id"] = s.Id,
            ["name"] = s.Name,
            ["artist"] = s.Artist,
            ["album"] = s.Album,
            ["genre"] = s.Genre,
            ["year"] = s.Year,
            ["mp3"] = $"/media/songs/{s.Id}.mp3",
            ["avatar"] = $"/media/covers/{s.Id}.png",
            ["lyrics"] = s.Lyrics,
            ["link_ytb"] = $"/video/{s.Id}",
            ["link_store"] = $"/store/{s.Id}",
        }).ToArray()));
        Write("radio.json", new JsonArray(Catalog.Radio.Select(r => (JsonNode)new JsonObject
        {
            ["id"] = r.Id,
            ["name"] = r.Name,
            ["file"] = $"radio/{r.Id}.mp3",
            ["icon"] = $"/media/radio/{r.Id}.png",
        }).ToArray()));
        Write("game-music.json", new JsonArray(Catalog.GameTunes.Select(t => (JsonNode)new JsonObject
        {
            ["id"] = t.Id,
            ["name"] = t.Name,
            ["link"] = $"/media/game/{t.Id}.mp3",
        }).ToArray()));
        var styles = new JsonArray();
        foreach (var t in Catalog.StyleTypes)
        {
            // Adds a costume and a head for each of the four patterns, so eight entries a type.
            // The index must mean the same pattern here, in both name tables and in
            // Pictures.Styles.
            for (var i = 0; i < 4; i++)
            {
                styles.Add(new JsonObject
                {
                    ["kind"] = "costume",
                    ["type"] = t.Costume,
                    ["idx"] = i,
                    ["name"] = Catalog.PatternNames[i],
                    ["url"] = $"/media/styles/{t.Costume}_{i}.png",
                    ["url_icon"] = $"/media/styles/{t.Costume}_{i}_icon.png",
                });
                styles.Add(new JsonObject
                {
                    ["kind"] = "head",
                    ["type"] = t.Head,
                    ["idx"] = i,
                    ["name"] = Catalog.HairPatternNames[i],
                    ["url"] = $"/media/styles/{t.Head}_{i}.png",
                    ["url_icon"] = $"/media/styles/{t.Head}_{i}_icon.png",
                });
            }
        }
        Write("styles.json", styles);
        Write("backgrounds.json", new JsonArray(Catalog.Backgrounds.Select(b => (JsonNode)new JsonObject
        {
            ["id"] = b.Id,
            ["name"] = b.Name,
            ["link"] = $"/media/backgrounds/{b.Id}.png",
            ["icon"] = $"/media/backgrounds/{b.Id}_thumb.png",
        }).ToArray()));
        Write("apps.json", new JsonArray(Catalog.Apps.Select(a => (JsonNode)new JsonObject
        {
            ["id"] = a.Id,
            ["name"] = a.Name,
            ["icon"] = $"/media/apps/{a.Id}.png",
            ["android"] = $"market://details?id={a.Package}",
            ["window"] = $"/apps/{a.Id}",
            ["ios"] = $"itms-apps://apps.apple.com/app/{a.Package}",
            ["samsung"] = $"samsungapps://ProductDetail/{a.Package}",
        }).ToArray()));
        Write("accounts.json", new JsonArray(Catalog.Accounts.Select(a => (JsonNode)new JsonObject
        {
            ["id"] = a.Id,
            ["user_name"] = a.UserName,
            ["name"] = a.Name,
            ["sex"] = a.Sex,
            ["phone"] = a.Phone,
            ["address"] = a.Address,
            ["about"] = a.About,
            ["lang"] = a.Lang,
            ["avatar"] = $"/media/avatars/{a.Id}.png",
        }).ToArray()));
        Console.WriteLine($"text: {brain.Count} rules, {brain.Sum(r => r.Replies.Count)} replies, {tips.Count} tips, {keys.Count} text keys");
        Console.WriteLine($"held back (not released): {heldRules} rules, {heldReplies} replies, {heldTips} tips");
    }

    /// <summary>The brain with the content of the features outside <paramref name="released"/> left out.</summary>
    public List<BrainCompiler.RuleDef> CompileBrain(Features released)
    {
        var rules = BrainCompiler.Compile([("en", Path.Combine(dataDir, "brain-en.txt")), ("vi", Path.Combine(dataDir, "brain-vi.txt"))], released);
        // "play" and a song's name: longer than any word of the name, so the song wins over other topics.
        string[] en = ["play", "sing", "play the song", "put on"];
        string[] vi = ["mở bài", "phát bài", "mở nhạc", "hát bài", "nghe bài", "bật bài"];
        // Each song adds four English or six Vietnamese phrases, the lead followed by the name.
        // When the play_song rules are held back, nothing matches and nothing is added.
        foreach (var r in rules.Where(r => r.Id is "en.play_song" or "vi.play_song"))
            foreach (var song in Catalog.Songs)
                r.Keywords.AddRange((r.Lang == "en" ? en : vi).Select(lead => lead + " " + song.Name));
        return rules;
    }

    /// <summary>
    /// The name may contain a subfolder, as in "lang/en.json", which is created when missing. An
    /// existing file is replaced.
    /// </summary>
    private void Write(string name, JsonNode node)
    {
        var path = Path.Combine(outDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, node.ToJsonString(Pretty) + "\n");
    }
}
