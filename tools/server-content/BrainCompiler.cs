/*
 * Turns line-based text files of chat rules into one JSON object with a "rules" array. Compile
 * reads the files in order, keeps the rule it is filling in a local variable, and checks links
 * between rules once everything is read; ToJson then takes that list and fills in defaults. Reply
 * numbers run on across all files, so the file order and the place of each reply decide its id and
 * its voice clip path. Bad input stops the run with an exception, so no partial list is returned.
 */
using System.Text.Json.Nodes;

namespace ServerContent;

/// <summary>Compiles the brain text files into the rules and replies of brain.json.</summary>
public static class BrainCompiler
{
    /// <summary>
    /// Options holds the raw key=value pairs from the reply's brackets; a missing key stays missing
    /// here and gets its default in ToJson.
    /// </summary>
    public sealed record ReplyDef(string Id, string Lang, string Chat, Dictionary<string, string> Options);

    public sealed class RuleDef
    {
        public string Id = "";
        public string Lang = "";
        public string Kind = "chat";
        public string Type = "chat";
        public string Context = "";
        public string Feature = "";
        /// <summary>
        /// With HourTo at 23, a rule without an hours option spans 0 to 23.
        /// </summary>
        public int HourFrom;
        public int HourTo = 23;
        public List<string> Keywords = [];
        public List<ReplyDef> Replies = [];
    }

    /// <summary>
    /// Matched as text against the raw option, so "02" is refused although "2" is listed.
    /// </summary>
    private static readonly HashSet<string> Effects = ["2", "4", "6", "8", "9", "10", "11", "12", "17", "23", "28", "32", "33", "46", "51", "60", "61", "62", "63", "64", "66"];
    private static readonly HashSet<string> Faces = ["1", "2", "3", "4", "6", "8", "9", "10", "11", "12", "14", "15", "17"];

    /// <summary>Reads the brain files; rules and replies tagged with a feature outside <paramref name="released"/> are left out.</summary>
    public static List<RuleDef> Compile(IEnumerable<(string Lang, string Path)> files, Features released)
    {
        var rules = new List<RuleDef>();
        // Declared outside the file loop so that ids stay unique across files, whatever their
        // language.
        var next = 1;
        foreach (var (lang, path) in files)
        {
            // Reset for each file, so a file must open with its own "== " line and cannot add to
            // the last rule of the file before.
            RuleDef? cur = null;
            var lineNo = 0;
            foreach (var raw in File.ReadLines(path))
            {
                // Counted before blank and comment lines are skipped, so Where() gives the line
                // number an editor shows.
                lineNo++;
                var line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#')) continue;
                string Where() => $"{Path.GetFileName(path)}:{lineNo}";
                if (line.StartsWith("== ", StringComparison.Ordinal))
                {
                    // The line is already trimmed, so something must follow "== " and parts[0]
                    // exists. In a file of language "en", "== joke hours=9-17" gives the id
                    // "en.joke" and the hours 9 to 17.
                    var parts = line[3..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    cur = new RuleDef { Id = lang + "." + parts[0], Lang = lang };
                    foreach (var p in parts.Skip(1))
                    {
                        var (k, v) = Split(p, Where);
                        switch (k)
                        {
                            case "kind": cur.Kind = v; break;
                            case "type": cur.Type = v; break;
                            case "context": cur.Context = lang + "." + v; break;
                            case "feature": cur.Feature = v; break;
                            case "hours":
                                var h = v.Split('-');
                                cur.HourFrom = int.Parse(h[0], System.Globalization.CultureInfo.InvariantCulture);
                                cur.HourTo = int.Parse(h[1], System.Globalization.CultureInfo.InvariantCulture);
                                break;
                            default: throw new FormatException($"{Where()}: unknown rule option {k}");
                        }
                    }
                    // A held-back rule stays in cur but not in the list, so the lines under it are
                    // still read and checked instead of landing on the rule above.
                    if (released.Keep(cur.Feature)) rules.Add(cur);
                }
                else if (line.StartsWith("? ", StringComparison.Ordinal))
                {
                    // Several "? " lines under one rule add up; "? hi | hello |" adds two
                    // keywords, as empty pieces are dropped.
                    Need(cur, Where).Keywords.AddRange(line[2..].Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
                }
                else if (line.StartsWith("- ", StringComparison.Ordinal))
                {
                    var rule = Need(cur, Where);
                    var rest = line[2..].Trim();
                    var options = new Dictionary<string, string>(StringComparer.Ordinal);
                    if (rest.StartsWith('['))
                    {
                        var end = rest.IndexOf(']', StringComparison.Ordinal);
                        foreach (var p in rest[1..end].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        {
                            var (k, v) = Split(p, Where);
                            options[k] = v;
                        }
                        rest = rest[(end + 1)..].Trim();
                    }
                    // The number is taken before any feature check, so a held-back reply still
                    // uses one up. Releasing a feature therefore leaves the other ids, and the
                    // clip paths built from them, unchanged; inserting a reply shifts all later
                    // ones.
                    var id = (next++).ToString(System.Globalization.CultureInfo.InvariantCulture);
                    if (options.TryGetValue("e", out var e) && !Effects.Contains(e)) throw new FormatException($"{Where()}: unknown effect {e}");
                    if (options.TryGetValue("f", out var f) && !Faces.Contains(f)) throw new FormatException($"{Where()}: face code {f} plays no face");
                    if (options.TryGetValue("a", out var a) && (!int.TryParse(a, out var ai) || ai is < 0 or > 11)) throw new FormatException($"{Where()}: action {a}");
                    if (options.TryGetValue("mp3", out var m) && m == "auto" && rest.Contains('{', StringComparison.Ordinal))
                        throw new FormatException($"{Where()}: a recorded clip cannot say a placeholder");
                    if (options.Remove("feature", out var feature) && !released.Keep(feature)) continue;
                    // Contains compares by reference, as RuleDef defines no equality, so this asks
                    // whether this very rule was kept.
                    if (rules.Contains(rule)) rule.Replies.Add(new ReplyDef(id, lang, rest, options));
                }
                else
                {
                    throw new FormatException($"{Where()}: cannot read this line");
                }
            }
        }
        // Links are checked only now because a rule may point to one further down or in a later
        // file. Held-back rules are not in the set, so a link to one fails the build.
        var ids = rules.Select(r => r.Id).ToHashSet();
        foreach (var r in rules)
        {
            // Also reached when a kept rule has had all its replies held back.
            if (r.Replies.Count == 0) throw new FormatException($"rule {r.Id} has no replies");
            // At least one reply must carry no lv at all; even lv=0 counts as having one.
            if (r.Replies.All(rep => rep.Options.ContainsKey("lv"))) throw new FormatException($"rule {r.Id} has no reply for every content level");
            if (r.Context.Length > 0 && !ids.Contains(r.Context)) throw new FormatException($"rule {r.Id} answers in an unknown or held-back thread {r.Context}");
            foreach (var rep in r.Replies)
                if (rep.Options.TryGetValue("next", out var n) && !ids.Contains(r.Lang + "." + n)) throw new FormatException($"reply {rep.Id} leads to unknown or held-back thread {n}");
        }
        // The set merges equal ids, so a smaller count means a duplicate among the kept rules.
        if (ids.Count != rules.Count) throw new FormatException("two rules share an id");
        return rules;
    }

    public static JsonObject ToJson(List<RuleDef> rules)
    {
        var arr = new JsonArray();
        foreach (var r in rules)
        {
            var replies = new JsonArray();
            foreach (var rep in r.Replies)
            {
                // An absent option reads as empty text, which the fields below replace with a
                // default or pass on as it is.
                string O(string k) => rep.Options.TryGetValue(k, out var v) ? v : "";
                // "auto" becomes the path made from the reply's id; other values are written
                // unchanged.
                var mp3 = O("mp3") == "auto" ? VoicePath(rep) : O("mp3");
                replies.Add(new JsonObject
                {
                    ["id"] = rep.Id,
                    ["chat"] = rep.Chat,
                    ["action"] = O("a").Length > 0 ? O("a") : "1",
                    ["face"] = O("f").Length > 0 ? O("f") : "1",
                    ["effect"] = O("e"),
                    ["mp3"] = mp3,
                    ["link"] = O("link"),
                    ["icon_chat"] = O("icon"),
                    ["contact"] = O("contact"),
                    ["song"] = O("song"),
                    ["next"] = O("next").Length > 0 ? r.Lang + "." + O("next") : "",
                    ["min_level"] = O("lv").Length > 0 ? int.Parse(O("lv"), System.Globalization.CultureInfo.InvariantCulture) : 0,
                });
            }
            arr.Add(new JsonObject
            {
                ["id"] = r.Id,
                ["lang"] = r.Lang,
                ["kind"] = r.Kind,
                ["type"] = r.Type,
                ["context"] = r.Context,
                ["hour_from"] = r.HourFrom,
                ["hour_to"] = r.HourTo,
                ["keywords"] = new JsonArray(r.Keywords.Select(k => (JsonNode)k).ToArray()),
                ["replies"] = replies,
            });
        }
        return new JsonObject { ["rules"] = arr };
    }

    /// <summary>
    /// Reply 12 gives /media/voice/r12.mp3, so a clip belongs to a number and not to the reply's
    /// text.
    /// </summary>
    public static string VoicePath(ReplyDef rep) => $"/media/voice/r{rep.Id}.mp3";

    private static RuleDef Need(RuleDef? r, Func<string> where) => r ?? throw new FormatException($"{where()}: line before the first rule");

    /// <summary>
    /// Cuts at the first "=", so "link=a=b" gives the key "link" and the value "a=b". An empty key
    /// is refused, but an empty value passes.
    /// </summary>
    private static (string, string) Split(string p, Func<string> where)
    {
        var i = p.IndexOf('=', StringComparison.Ordinal);
        if (i <= 0) throw new FormatException($"{where()}: option {p} has no value");
        return (p[..i], p[(i + 1)..]);
    }
}
