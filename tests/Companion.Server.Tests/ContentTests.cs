using System.Text.Json;

namespace Companion.Server.Tests;

/// <summary>The committed content holds together: replies animate sensibly and every file they name exists.</summary>
public sealed class ContentTests
{
    private static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "content");
    private static readonly HashSet<string> Effects = ["", "2", "4", "6", "8", "9", "10", "11", "12", "17", "23", "28", "32", "33", "46", "51"];
    private static readonly HashSet<string> FacesThatPlay = ["1", "2", "3", "4", "6", "8", "9", "10", "11", "12", "14", "15", "17"];

    private static JsonElement Brain() => JsonDocument.Parse(File.ReadAllText(Path.Combine(Dir, "brain.json"))).RootElement;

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
                Assert.InRange(int.Parse(r.Str("action")), 0, 11);
                Assert.Contains(r.Str("face"), FacesThatPlay);
                Assert.Contains(r.Str("effect"), Effects);
                if (r.Str("mp3").Length > 0) Assert.True(MediaExists(r.Str("mp3")), r.Str("mp3"));
                if (r.Str("icon_chat").Length > 0) Assert.True(MediaExists(r.Str("icon_chat")), r.Str("icon_chat"));
                if (r.Str("effect") == "2") Assert.NotEmpty(r.Str("song"));
            }
        }
        Assert.True(count >= 150);
    }

    [Fact]
    public void Both_languages_have_the_same_rules_each_with_several_replies()
    {
        var rules = Brain().GetProperty("rules").EnumerateArray().ToList();
        var en = rules.Where(r => r.Str("lang") == "en").Select(r => r.Str("id")[3..]).ToHashSet();
        var vi = rules.Where(r => r.Str("lang") == "vi").Select(r => r.Str("id")[3..]).ToHashSet();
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
        foreach (var lang in new[] { "en", "vi" })
            for (var h = 0; h < 24; h++)
                Assert.Contains(hello, r =>
                {
                    if (r.Str("lang") != lang) return false;
                    int from = r.GetProperty("hour_from").GetInt32(), to = r.GetProperty("hour_to").GetInt32();
                    return from <= to ? h >= from && h <= to : h >= from || h <= to;
                });
    }

    [Fact]
    public void The_committed_content_stays_small()
    {
        var bytes = Directory.EnumerateFiles(Dir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 25L * 1024 * 1024, $"content is {bytes / 1024 / 1024} MB");
    }
}
