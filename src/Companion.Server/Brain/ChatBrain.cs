using System.Text.Json;
using Companion.Server.Storage;

namespace Companion.Server.Brain;

/// <summary>
/// Chooses replies: keyword rules per language, threads through "pater" (a rule that names a
/// context answers only right after a reply of that thread), taught questions, and the greeting,
/// touch and question replies.
/// </summary>
public sealed class ChatBrain
{
    private readonly LearnedStore learned;
    private readonly List<Compiled> rules;
    private readonly Dictionary<string, List<ChatReplyRow>> repliesByRule;
    private readonly Dictionary<string, (ChatReplyRow Reply, ChatRule Rule)> replyById;

    // Every phrase under its first word: a line is matched by looking up its own words, not by trying every phrase.
    private readonly Dictionary<string, List<Phrase>> phrasesByFirstWord = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Lang, string Kind), List<Compiled>> byKind = [];

    public ChatBrain(ContentStore content, LearnedStore learned)
    {
        this.learned = learned;
        repliesByRule = content.Replies.GroupBy(r => r.RuleId).ToDictionary(g => g.Key, g => g.ToList());
        var ruleById = content.Rules.ToDictionary(r => r.Id);
        replyById = content.Replies.ToDictionary(r => r.Id, r => (r, ruleById[r.RuleId]));
        rules = content.Rules
            .Where(r => repliesByRule.ContainsKey(r.Id))
            .Select(Compile)
            .ToList();
        for (var i = 0; i < rules.Count; i++)
        {
            var c = rules[i];
            for (var k = 0; k < c.Keywords.Length; k++)
            {
                var phrase = c.Keywords[k];
                var space = phrase.IndexOf(' ');
                var first = space < 0 ? phrase : phrase[..space];
                if (!phrasesByFirstWord.TryGetValue(first, out var list)) phrasesByFirstWord[first] = list = [];
                list.Add(new Phrase(c, phrase, i, k));
            }
            var key = (c.Rule.Lang, c.Rule.Kind);
            if (!byKind.TryGetValue(key, out var pool)) byKind[key] = pool = [];
            pool.Add(c);
        }
    }

    /// <summary>What the brain picked: a content reply, or a taught answer.</summary>
    public sealed record Choice(ChatRule? Rule, ChatReplyRow? Reply, LearnedStore.Entry? Learned);

    /// <summary>The reply to a typed line; <paramref name="level"/> is the user's chat content level.</summary>
    public Choice? Answer(string lang, string line, string pater, int level = DefaultLevel)
    {
        var text = TextMatch.Normalize(line);
        var other = lang == "vi" ? "en" : "vi";
        var c = TryAnswer(lang, text, pater) ?? TryAnswer(other, text, pater) ?? Fallback(lang);
        return c?.Rule is { } rule ? c with { Reply = PickReply(rule, level) } : c;
    }

    public Choice? Pick(string lang, string kind, int? hour = null, int level = DefaultLevel)
    {
        if (!byKind.TryGetValue((lang, kind), out var all)) return null;
        var pool = hour is null ? all : all.Where(c => InHours(c.Rule, hour.Value)).ToList();
        if (pool.Count == 0) return null;
        var rule = pool[Random.Shared.Next(pool.Count)].Rule;
        return new Choice(rule, PickReply(rule, level), null);
    }

    /// <summary>The app's default chat content level.</summary>
    public const int DefaultLevel = 3;

    public Choice? ById(string id)
    {
        if (replyById.TryGetValue(id, out var r)) return new Choice(r.Rule, r.Reply, null);
        if (id.StartsWith('L') && long.TryParse(id.AsSpan(1), out var n) && learned.Find(n) is { } e) return new Choice(null, null, e);
        return null;
    }

    private Choice? TryAnswer(string lang, string text, string pater)
    {
        if (text.Length == 0) return null;

        // 1. A rule of the current thread whose words occur in the line.
        if (pater.Length > 0 && Best(lang, text, c => c.Rule.Context == pater) is { } threadRule)
            return Make(threadRule.Rule);

        // 2. A taught answer given for this thread.
        var taught = BestLearned(lang, text, pater);
        if (pater.Length > 0 && taught is { } t && t.Entry.Pater == pater) return new Choice(null, null, t.Entry);

        // 3. The best rule that answers at any time, or a taught answer that fits as well.
        var general = Best(lang, text, c => c.Rule.Context.Length == 0 && c.Rule.Kind == "chat");
        var free = taught is { } ft && ft.Entry.Pater.Length == 0 ? ft : ((LearnedStore.Entry Entry, int Score)?)null;
        if (free is { } f && (general is null || f.Score >= general.Value.Score)) return new Choice(null, null, f.Entry);
        if (general is { } g) return Make(g.Rule);

        // 4. A thread rule that takes any line (the answer to the character's own question).
        if (pater.Length > 0)
        {
            var any = rules.FirstOrDefault(c => c.Rule.Lang == lang && c.Rule.Context == pater && c.AcceptsAny);
            if (any is not null) return Make(any.Rule);
        }
        return null;
    }

    private Choice? Fallback(string lang) => Pick(lang, "fallback") ?? Pick("en", "fallback");

    private Choice Make(ChatRule rule) => new(rule, PickReply(rule, DefaultLevel), null);

    // A reply allowed at the user's content level; every rule has at least one for any level.
    private ChatReplyRow PickReply(ChatRule rule, int level)
    {
        var list = repliesByRule[rule.Id];
        var allowed = 0;
        var least = int.MaxValue;
        foreach (var r in list)
        {
            if (r.MinLevel <= level) allowed++;
            least = Math.Min(least, r.MinLevel);
        }
        // Counted, then the k-th taken: no list made on every line.
        var top = allowed > 0 ? level : least;
        var k = Random.Shared.Next(allowed > 0 ? allowed : list.Count(r => r.MinLevel == least));
        foreach (var r in list)
        {
            if (r.MinLevel > top) continue;
            if (k-- == 0) return r;
        }
        throw new InvalidOperationException("rule " + rule.Id + " has no reply");
    }

    // The longest phrase of the rules that pass the filter found in the line; of equally long ones,
    // the one of the earliest rule (and its earliest phrase).
    private (ChatRule Rule, int Score)? Best(string lang, string text, Func<Compiled, bool> filter)
    {
        Phrase? best = null;
        var start = 0;
        while (start < text.Length)
        {
            var end = text.IndexOf(' ', start);
            if (end < 0) end = text.Length;
            if (phrasesByFirstWord.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(text.AsSpan(start, end - start), out var list))
            {
                foreach (var p in list)
                {
                    if (best is { } b && (p.Text.Length < b.Text.Length || (p.Text.Length == b.Text.Length && (p.RuleIndex, p.Index).CompareTo((b.RuleIndex, b.Index)) >= 0))) continue;
                    if (p.Rule.Rule.Lang != lang || !filter(p.Rule)) continue;
                    if (string.CompareOrdinal(text, start, p.Text, 0, p.Text.Length) == 0 && (start + p.Text.Length == text.Length || text[start + p.Text.Length] == ' '))
                        best = p;
                }
            }
            start = end + 1;
        }
        return best is { } found ? (found.Rule.Rule, found.Text.Length) : null;
    }

    private (LearnedStore.Entry Entry, int Score)? BestLearned(string lang, string text, string pater)
    {
        (LearnedStore.Entry Entry, int Score)? best = null;
        foreach (var e in learned.Snapshot)
        {
            if (e.Lang != lang || e.Normalized.Length == 0 || !TextMatch.HasLetter(e.Normalized)) continue;
            if (e.Pater.Length > 0 && e.Pater != pater) continue;
            if (!TextMatch.ContainsPhrase(text, e.Normalized)) continue;
            // Within the thread a taught answer is worth more than one given for any time.
            var score = e.Normalized.Length + (e.Pater.Length > 0 ? 1000 : 0);
            if (score >= (best?.Score ?? 0)) best = (e, score);
        }
        return best is { } b ? (b.Entry, b.Entry.Normalized.Length) : null;
    }

    private static bool InHours(ChatRule r, int hour) =>
        r.HourFrom <= r.HourTo ? hour >= r.HourFrom && hour <= r.HourTo : hour >= r.HourFrom || hour <= r.HourTo;

    private static Compiled Compile(ChatRule r)
    {
        var raw = JsonSerializer.Deserialize<List<string>>(r.Keywords) ?? [];
        var words = raw.Where(k => k != "*").Select(TextMatch.Normalize).Where(k => k.Length > 0).ToArray();
        return new Compiled(r, words, raw.Contains("*"));
    }

    /// <summary>A rule with its phrases normalised; "*" lets a thread rule take any line.</summary>
    private sealed record Compiled(ChatRule Rule, string[] Keywords, bool AcceptsAny);

    /// <summary>One phrase of a rule, with where it stands among the rules and their phrases.</summary>
    private sealed record Phrase(Compiled Rule, string Text, int RuleIndex, int Index);
}
