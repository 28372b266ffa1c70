/*
 * Keeps the taught questions and answers in memory as one list in id order, backed by the learned
 * table. The constructor loads the whole table, and later reads go through Snapshot, which now and
 * then asks the database for rows with higher ids. Add inserts a row first and then brings the
 * list up to date through Refresh and Merge. The list is shared between threads: it is swapped for
 * a new one under the lock and not changed in place, so a caller can go on reading the one it got.
 */
using Companion.Server.Storage;
using Dapper;

namespace Companion.Server.Brain;

/// <summary>Questions and answers taught through "add_command" and the contribution page.</summary>
public sealed class LearnedStore
{
    public const int MaxQuestion = 200;
    public const int MaxAnswer = 1000;
    public const int MaxPater = 100;
    public const int MaxLink = 500;

    private readonly Database db;
    private readonly TimeProvider clock;
    private readonly long refreshTicks;
    private readonly Lock gate = new();
    private List<Entry> entries;
    private long lastRefresh;

    public LearnedStore(Database db, ServerOptions options, TimeProvider clock)
    {
        this.db = db;
        this.clock = clock;
        // Seconds become clock ticks: 2 s at 10,000,000 ticks a second gives 20,000,000. Zero or a
        // negative setting gives 0, so each read of Snapshot may query the database.
        refreshTicks = (long)(Math.Max(0, options.LearnedRefreshSeconds) * clock.TimestampFrequency);
        lastRefresh = clock.GetTimestamp();
        using var c = db.Open();
        entries = c.Query<Row>("SELECT id, lang, question, answer, pater, pater_type FROM learned ORDER BY id")
            .Select(ToEntry).ToList();
    }

    public sealed record Entry(long Id, string Lang, string Question, string Normalized, string Answer, string Pater, string PaterType);

    /// <summary>Every entry, with those other instances on the same database added up to a moment ago.</summary>
    public IReadOnlyList<Entry> Snapshot
    {
        get
        {
            // Another instance's new rows are looked for now and then, not on every line of chat.
            var now = clock.GetTimestamp();
            var last = Interlocked.Read(ref lastRefresh);
            // Of several threads that read the same stamp, the exchange lets one through to query;
            // the others go on with the present list. The stamp moves before the query, so a
            // failed one is tried again only after another interval.
            if (now - last >= refreshTicks && Interlocked.CompareExchange(ref lastRefresh, now, last) == last) Refresh();
            lock (gate) return entries;
        }
    }

    // One indexed look for rows past the newest known one; it finds none almost always.
    private void Refresh()
    {
        long last;
        lock (gate) last = entries.Count > 0 ? entries[^1].Id : 0;
        List<Entry> added;
        using (var c = db.Open())
        {
            added = c.Query<Row>("SELECT id, lang, question, answer, pater, pater_type FROM learned WHERE id > @last ORDER BY id", new { last })
                .Select(ToEntry).ToList();
        }
        if (added.Count > 0) Merge(added);
    }

    private void Merge(List<Entry> added)
    {
        lock (gate)
        {
            // The last id is read again under the lock, because the list may have grown since
            // Refresh looked. Rows at or below it are dropped, so a row delivered twice is kept
            // once.
            var last = entries.Count > 0 ? entries[^1].Id : 0;
            var fresh = added.Where(e => e.Id > last).ToList();
            if (fresh.Count > 0) entries = [.. entries, .. fresh];
        }
    }

    public Entry Add(string lang, string question, string answer, string pater, string paterType, string link, string idDevice, string source)
    {
        long id;
        using (var c = db.Open())
        {
            id = c.ExecuteScalar<long>(
                "INSERT INTO learned (lang, question, answer, pater, pater_type, link, id_device, source, created_utc) " +
                "VALUES (@lang, @question, @answer, @pater, @paterType, @link, @idDevice, @source, @now) RETURNING id",
                new { lang, question, answer, pater, paterType, link, idDevice, source, now = DateTime.UtcNow.ToString("O") });
        }
        var e = ToEntry(new Row { Id = id, Lang = lang, Question = question, Answer = answer, Pater = pater, PaterType = paterType });
        // Rows another instance added before this one are read first, so the list stays in id order.
        Refresh();
        // Refresh has usually read the new row already, and then this adds nothing.
        Merge([e]);
        return Find(id) ?? e;
    }

    public Entry? Find(long id)
    {
        foreach (var e in Snapshot)
            if (e.Id == id) return e;
        return null;
    }

    private static Entry ToEntry(Row r) =>
        new(r.Id, r.Lang, r.Question, TextMatch.Normalize(r.Question), r.Answer, r.Pater, r.PaterType);

    private sealed class Row
    {
        public long Id { get; set; }
        public string Lang { get; set; } = "";
        public string Question { get; set; } = "";
        public string Answer { get; set; } = "";
        public string Pater { get; set; } = "";
        public string PaterType { get; set; } = "";
    }
}
