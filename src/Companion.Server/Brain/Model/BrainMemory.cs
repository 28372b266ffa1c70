/*
 * Keeps each device's exchanges in brain_turns and its facts in brain_facts, and holds no state of
 * its own between calls: every method opens its own connection. RememberAsync stores one exchange,
 * passes the user's line to FactReader to pick out facts, and trims both tables to their limits in
 * the same transaction. RecallAsync reads the latest part of that back, ready to go into a prompt.
 */
using Companion.Server.Storage;
using Dapper;

namespace Companion.Server.Brain.Model;

/// <summary>
/// What the language model is reminded of per device: its last exchanges and a few facts the user
/// told (a name, likes). Kept in the server's database, so it survives a restart; "brain_forget"
/// (and the app's erase-all) removes it.
/// </summary>
public sealed class BrainMemory(Database db, TimeProvider clock)
{
    /// <summary>Exchanges kept per device; older ones are deleted as new ones come.</summary>
    public const int KeptTurns = 40;

    /// <summary>
    /// Applied twice: RememberAsync deletes likes beyond this number, and RecallAsync takes no more
    /// than this number.
    /// </summary>
    public const int MaxLikes = 8;

    public sealed record Turn(string Line, string Answer);

    public sealed record Recall(IReadOnlyList<Turn> Turns, string Name, IReadOnlyList<string> Likes);

    public async Task<Recall> RecallAsync(string device, int turns, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // The query sorts newest first so that LIMIT keeps the latest rows, then Reverse puts them
        // back in the order they were said. With ids 5 to 8 and turns = 2 it reads 8, 7 and
        // returns 7, 8.
        var rows = (await c.QueryAsync<TurnRow>(new CommandDefinition(
            "SELECT line, answer FROM brain_turns WHERE id_device = @device ORDER BY id DESC LIMIT @turns",
            new { device, turns }, cancellationToken: ct)).ConfigureAwait(false)).Reverse().Select(r => new Turn(r.Line, r.Answer)).ToList();
        var facts = (await c.QueryAsync<FactRow>(new CommandDefinition(
            "SELECT kind, value FROM brain_facts WHERE id_device = @device ORDER BY updated_utc DESC",
            new { device }, cancellationToken: ct)).ConfigureAwait(false)).ToList();
        // Facts arrive newest first, so the first name is the latest one; a device without a name
        // gets an empty string, not null.
        var name = facts.FirstOrDefault(f => f.Kind == "name")?.Value ?? "";
        var likes = facts.Where(f => f.Kind == "like").Select(f => f.Value).Take(MaxLikes).ToList();
        return new Recall(rows, name, likes);
    }

    public async Task RememberAsync(string device, string lang, string line, string answer, CancellationToken ct)
    {
        // The round-trip format in UTC has a fixed width, so ordering these strings as text also
        // orders them by time.
        var now = clock.GetUtcNow().UtcDateTime.ToString("O");
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // Leaving before CommitAsync, by an exception or a cancel, rolls everything back, so an
        // exchange is never stored without its facts and trimming.
        await using var tx = await c.BeginTransactionAsync(ct).ConfigureAwait(false);
        await c.ExecuteAsync(new CommandDefinition(
            "INSERT INTO brain_turns (id_device, lang, line, answer, created_utc) VALUES (@device, @lang, @line, @answer, @now)",
            new { device, lang, line, answer, now }, tx, cancellationToken: ct)).ConfigureAwait(false);
        // Runs after the insert so that the new exchange counts among the kept ones: the 41st
        // pushes out the one with the lowest id.
        await c.ExecuteAsync(new CommandDefinition(
            "DELETE FROM brain_turns WHERE id_device = @device AND id NOT IN (SELECT id FROM brain_turns WHERE id_device = @device ORDER BY id DESC LIMIT @keep)",
            new { device, keep = KeptTurns }, tx, cancellationToken: ct)).ConfigureAwait(false);
        foreach (var (kind, value) in FactReader.Read(line))
        {
            // A device has one name, so the old one goes before the new one is inserted; likes add
            // up instead.
            if (kind == "name")
                await c.ExecuteAsync(new CommandDefinition("DELETE FROM brain_facts WHERE id_device = @device AND kind = 'name'", new { device }, tx, cancellationToken: ct)).ConfigureAwait(false);
            // A like told again only gets a new time, which moves it to the front and saves it
            // from the trimming below.
            await c.ExecuteAsync(new CommandDefinition(
                "INSERT INTO brain_facts (id_device, kind, value, updated_utc) VALUES (@device, @kind, @value, @now) " +
                "ON CONFLICT (id_device, kind, value) DO UPDATE SET updated_utc = excluded.updated_utc",
                new { device, kind, value, now }, tx, cancellationToken: ct)).ConfigureAwait(false);
        }
        await c.ExecuteAsync(new CommandDefinition(
            "DELETE FROM brain_facts WHERE id_device = @device AND kind = 'like' AND value NOT IN " +
            "(SELECT value FROM brain_facts WHERE id_device = @device AND kind = 'like' ORDER BY updated_utc DESC LIMIT @keep)",
            new { device, keep = MaxLikes }, tx, cancellationToken: ct)).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>Removes every exchange and fact of the device; the number of rows removed.</summary>
    public async Task<int> ForgetAsync(string device, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        var turns = await c.ExecuteAsync(new CommandDefinition("DELETE FROM brain_turns WHERE id_device = @device", new { device }, cancellationToken: ct)).ConfigureAwait(false);
        var facts = await c.ExecuteAsync(new CommandDefinition("DELETE FROM brain_facts WHERE id_device = @device", new { device }, cancellationToken: ct)).ConfigureAwait(false);
        return turns + facts;
    }

    /// <summary>
    /// Dapper fills this by matching column names to the settable properties; RecallAsync then
    /// copies it into the public Turn.
    /// </summary>
    private sealed class TurnRow
    {
        public string Line { get; set; } = "";
        public string Answer { get; set; } = "";
    }

    private sealed class FactRow
    {
        public string Kind { get; set; } = "";
        public string Value { get; set; } = "";
    }
}
