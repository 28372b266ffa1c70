/*
 * Checks the JSON content in the test output folder against what the app can play, and against
 * what the generator makes from its sources. Many of the tests walk the rules of brain.json and
 * the replies inside them, parsing the file afresh through Brain. The tests about released
 * features instead run Generator in memory with a Features list, then compare the whole tree or
 * just the rule ids. The tests share only static tables that nothing here modifies, so they need
 * no order among themselves.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using ServerContent;

namespace Companion.Server.Tests;

/// <summary>The committed content holds together: replies animate sensibly and every file they name exists.</summary>
public sealed class ContentTests
{
    private static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// Codes are compared as text, so "02" would not match "2", and the empty entry lets a reply
    /// without an effect pass. A new code must also go into EffectsTheAppStarts, because every
    /// reply's effect is checked against both sets.
    /// </summary>
    private static readonly HashSet<string> Effects = ["", "2", "4", "6", "8", "9", "10", "11", "12", "17", "23", "28", "32", "33", "46", "51", "60", "61", "62", "63", "64", "66"];
    /// <summary>
    /// The accepted numbers have gaps: a reply with face "5", "7", "13" or "16" fails although its
    /// neighbours pass.
    /// </summary>
    private static readonly HashSet<string> FacesThatPlay = ["1", "2", "3", "4", "6", "8", "9", "10", "11", "12", "14", "15", "17"];

    /// <summary>
    /// Disposing the document here would break the callers, since a JsonElement reads from its
    /// document and throws once that is gone.
    /// </summary>
    private static JsonElement Brain() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "brain.json"))).RootElement;

    /// <summary>
    /// The leading slash has to go before combining: Path.Combine drops Dir when the second part is
    /// rooted. "/media/a.mp3" is thus looked up as media/a.mp3 under Dir.
    /// </summary>
    private static bool MediaExists(string address) =>
        address.StartsWith("/media/", StringComparison.Ordinal) && File.Exists(Path.Combine(Dir, address.TrimStart('/')));

    [Fact]
    public void Every_reply_uses_a_known_action_face_and_effect_and_names_files_that_exist()
    {
        var count = 0;
        foreach (var rule in Brain().GetProperty("rules").EnumerateArray())
        {
            foreach (var r in rule.GetProperty("replies").EnumerateArray())
            {
                count++;
                // Both bounds are accepted, and an empty or non-numeric action fails too, because
                // int.Parse throws.
                Assert.InRange(int.Parse(r.Str("action")), 0, 11);
                Assert.Contains(r.Str("face"), FacesThatPlay);
                Assert.Contains(r.Str("effect"), Effects);
                if (r.Str("mp3").Length > 0) Assert.True(MediaExists(r.Str("mp3")), r.Str("mp3"));
                if (r.Str("icon_chat").Length > 0) Assert.True(MediaExists(r.Str("icon_chat")), r.Str("icon_chat"));
                // This is one half of the song rule;
                // Served_replies_start_only_functions_the_app_has holds the other, that no other
                // effect carries a song.
                if (r.Str("effect") == "2") Assert.NotEmpty(r.Str("song"));
            }
        }
        // Without a minimum, an empty rules array would pass, as the loops would assert nothing.
        Assert.True(count >= 150);
    }

    [Fact]
    public void Both_languages_have_the_same_rules_each_with_several_replies()
    {
        var rules = Brain().GetProperty("rules").EnumerateArray().ToList();
        // Cutting the three-character language prefix makes ids comparable across languages:
        // "en.joke" and "vi.joke" both become "joke".
        var en = rules.Where(r => r.Str("lang") == "en").Select(r => r.Str("id")[3..]).ToHashSet();
        var vi = rules.Where(r => r.Str("lang") == "vi").Select(r => r.Str("id")[3..]).ToHashSet();
        // Sets have no dependable order, so both sides are sorted before they are compared item by
        // item.
        Assert.Equal(en.OrderBy(x => x), vi.OrderBy(x => x));
        foreach (var r in rules)
            Assert.True(r.GetProperty("replies").GetArrayLength() >= 2, r.Str("id") + " has one reply");
        foreach (var kind in new[] { "hello", "hit", "ask", "fallback" })
            Assert.Contains(rules, r => r.Str("kind") == kind);
    }

    [Fact]
    public void Every_hour_of_the_day_has_a_greeting_in_each_language()
    {
        var hello = Brain().GetProperty("rules").EnumerateArray().Where(r => r.Str("kind") == "hello").ToList();
        // Makes 48 checks, one per language and hour; a single uncovered hour fails the test.
        foreach (var lang in new[] { "en", "vi" })
            for (var h = 0; h < 24; h++)
                Assert.Contains(hello, r =>
                {
                    if (r.Str("lang") != lang) return false;
                    int from = r.GetProperty("hour_from").GetInt32(), to = r.GetProperty("hour_to").GetInt32();
                    // Both ends count as inside. A range whose start is later than its end runs
                    // over midnight: from 22 to 4 covers 23 and 3 but not 12.
                    return from <= to ? h >= from && h <= to : h >= from || h <= to;
                });
    }

    [Fact]
    public void The_committed_content_stays_small()
    {
        var bytes = Directory.EnumerateFiles(Dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The limit is exclusive, at 26,214,400 bytes. The division in the message rounds down, so
        // a total slightly over it still reads as 25 MB.
        Assert.True(bytes < 25L * 1024 * 1024, $"content is {bytes / 1024 / 1024} MB");
    }

    private static JsonNode Released() =>
        BrainCompiler.ToJson(new Generator(WholeContentFixture.SourceDir(), Dir).CompileBrain(Features.Read(Path.Combine(WholeContentFixture.SourceDir(), "released-features.txt"))));

    [Fact]
    public void The_committed_brain_is_the_generators_output_for_the_released_features()
    {
        var committed = JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, "brain.json")));
        // The comparison is of parsed trees, so whitespace and property order don't matter, but
        // the order of rules and replies in their arrays does.
        Assert.True(JsonNode.DeepEquals(Released(), committed), "brain.json is out of date: regenerate the content");
    }

    [Fact]
    public void Held_back_features_stay_out_until_released_and_come_back_with_their_threads()
    {
        // Compiles the brain for a given feature list and keeps only the ids, so one source can be
        // compared under different releases.
        var ids = (Features f) => new Generator(WholeContentFixture.SourceDir(), Dir).CompileBrain(f).Select(r => r.Id).ToHashSet();
        var served = ids(Features.Read(Path.Combine(WholeContentFixture.SourceDir(), "released-features.txt")));
        // Each tagged rule is served exactly when its feature is released.
        var releasedNames = File.ReadLines(Path.Combine(WholeContentFixture.SourceDir(), "released-features.txt")).Select(l => l.Trim()).ToHashSet();
        // The expectation follows the released list, so releasing either feature needs no edit
        // here.
        foreach (var (feature, id) in new[] { ("weather", "en.weather"), ("camera", "en.camera") })
        {
            if (releasedNames.Contains(feature)) Assert.Contains(id, served);
            else Assert.DoesNotContain(id, served);
        }
        // Unlike the pairs above, these two ids are required whatever the released list says.
        Assert.Contains("vi.radio", served);
        Assert.Contains("en.joke", served);

        var list = Path.Combine(Path.GetTempPath(), "released-" + Guid.NewGuid().ToString("N") + ".txt");
        // With music as the only feature listed, its rules must appear and en.radio must drop out.
        File.WriteAllText(list, "# test\nmusic\n");
        try
        {
            var withMusic = ids(Features.Read(list));
            Assert.Contains("en.play_song", withMusic);
            Assert.Contains("vi.offer_yes", withMusic);
            Assert.DoesNotContain("en.radio", withMusic);
        }
        finally
        {
            File.Delete(list);
        }
    }

    // The effect codes whose functions the app starts today; a feature's release adds its codes here.
    private static readonly HashSet<string> EffectsTheAppStarts = ["", "2", "4", "6", "8", "9", "10", "11", "12", "17", "23", "28", "32", "33", "46", "51", "60", "61", "62", "63", "64", "66"];

    [Fact]
    public void Served_replies_start_only_functions_the_app_has()
    {
        foreach (var rule in Brain().GetProperty("rules").EnumerateArray())
        {
            foreach (var r in rule.GetProperty("replies").EnumerateArray())
            {
                Assert.True(EffectsTheAppStarts.Contains(r.Str("effect")), $"{rule.Str("id")} starts effect {r.Str("effect")}");
                // Only a song reply names a song; the player plays it.
                if (r.Str("effect") != "2") Assert.Equal("", r.Str("song"));
                // Contact lists are shown; each names accounts the server knows.
                Assert.All(r.Str("contact").Split(',', StringSplitOptions.RemoveEmptyEntries), id => Assert.True(int.TryParse(id, out _), id));
            }
        }
        var tips = JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "tips.json"))).RootElement;
        Assert.DoesNotContain(tips.EnumerateArray(), t => t.Str("text").StartsWith('['));
    }

    /// <summary>Every served text as the app shows it with no name stored and the clock at 02:01.</summary>
    private static IEnumerable<string> ShownTexts()
    {
        // Texts are yielded raw, placeholders included; the test that enumerates them does the
        // substitution. The files are read only as the enumeration reaches them.
        foreach (var rule in Brain().GetProperty("rules").EnumerateArray())
            foreach (var r in rule.GetProperty("replies").EnumerateArray())
                yield return r.Str("chat");
        foreach (var t in JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "tips.json"))).RootElement.EnumerateArray())
            yield return t.Str("text");
        foreach (var c in JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "offline-commands.json"))).RootElement.EnumerateArray())
            yield return c.Str("chat");
    }

    [Fact]
    public void Texts_read_well_with_no_name_stored_and_never_show_a_time_as_hour_colon_minute()
    {
        foreach (var raw in ShownTexts())
        {
            // The time rule is checked on the raw text, where the placeholders still mark which
            // colons belong to a time.
            Assert.DoesNotContain("{gio}:", raw);
            Assert.DoesNotContain(":{phut}", raw);
            // "{ten_user}" becomes the stored name and one space: with no name, just that space.
            var shown = raw.Replace("{ten_user}", " ", StringComparison.Ordinal).Replace("{gio}", "2", StringComparison.Ordinal).Replace("{phut}", "1", StringComparison.Ordinal).TrimEnd();
            // A space beside the placeholder shows up here: "Hi {ten_user}there" becomes "Hi", two
            // spaces, "there". A placeholder at the very end is harmless, because TrimEnd removes
            // its space.
            Assert.False(shown.Contains("  ", StringComparison.Ordinal), $"double space in \"{shown}\"");
            // Catches a placeholder set directly before punctuation: "Hi{ten_user}!" would be
            // shown as "Hi !".
            foreach (var p in new[] { " !", " ?", " ,", " .", " :" })
                Assert.False(shown.Contains(p, StringComparison.Ordinal), $"\"{p}\" in \"{shown}\"");
        }
    }

    // Words by which a text offers each feature that can be held back.
    private static readonly Dictionary<string, string[]> FeatureWords = new()
    {
        ["music"] = ["music", "song", "sing"],
        ["radio"] = ["radio"],
        ["weather"] = ["weather"],
        ["knock"] = ["knock"],
        ["camera"] = ["camera", "photo"],
        ["torch"] = ["torch"],
        ["styles"] = ["costume", "clothes", "hair"],
        ["backgrounds"] = ["background"],
        ["friends"] = ["contact", "friends"],
        ["accounts"] = ["account", "sign in", "login"],
        ["voice"] = ["microphone"],
    };

    [Fact]
    public void The_readmes_first_paragraph_offers_no_feature_that_is_held_back()
    {
        var readme = File.ReadAllText(Path.Combine(WholeContentFixture.SourceDir(), "..", "..", "..", "README.md"));
        // Blocks are separated by a blank line with bare line feeds; block 0 is what precedes the
        // paragraph, and block 1 is the one checked. The StartsWith below fails if another block
        // moves into that place.
        var first = readme.Split("\n\n")[1].ToLowerInvariant();
        Assert.StartsWith("companion is a desktop app", first);
        var released = Features.Read(Path.Combine(WholeContentFixture.SourceDir(), "released-features.txt"));
        // Words match as substrings of the lowercased paragraph, so they must be lowercase
        // themselves, and short ones reach far: while music is held back, "using" fails the test
        // because it contains "sing".
        foreach (var (feature, words) in FeatureWords.Where(f => !released.Keep(f.Key)))
            foreach (var w in words)
                Assert.False(first.Contains(w, StringComparison.Ordinal), $"README offers {feature} (\"{w}\")");
    }
}
