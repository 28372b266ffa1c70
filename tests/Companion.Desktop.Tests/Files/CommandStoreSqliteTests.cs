/*
 * Takes randomly built commands through the command storage on SQLite files and expects the same
 * list back after each stage. One store is filled, has a slot deleted and is compacted; it is
 * reopened to check the restart and to export; a second store imports that file and is reopened in
 * turn. The expected list is edited alongside to mirror the compaction. Fixed seeds make each case
 * repeatable, and each seed runs with the slot keys in memory and on disk.
 */
using System.Text;
using Companion.Commands;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Desktop.Tests.Files;

/// <summary>Taught commands on the real SQLite store: every field survives a restart, an export and an import.</summary>
public sealed class CommandStoreSqliteTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cm-sqlite-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Fragments that could upset a layer on the way: quotes and brackets for JSON, SQL text, line
    /// ends, control characters, and characters made of several code units.
    /// </summary>
    private static readonly string[] Pieces =
    [
        "", "a", "Hello", " ", "\"", "\\", "'", "[", "]", "{", "}", ",", "null", "{key_word}", "\n", "\r\n", "\t", "\u0001",
        "\u007f", "\u2028", "Tiếng Việt", "你好", "😀", "👩‍👩‍👧", "مرحبا", "\u00a0", "\ufeff", "https://a.b/c?d=e&f=g#h", "3", "'; DROP TABLE prefs; --",
    ];

    private static string Text(Random r, bool nonEmpty)
    {
        var sb = new StringBuilder();
        // The upper bound of Next is exclusive, so a text has 0 to 4 pieces, or 1 to 4 when
        // nonEmpty is set.
        for (int i = r.Next(nonEmpty ? 1 : 0, 5); i > 0; i--) sb.Append(Pieces[r.Next(Pieces.Length)]);
        // Checks the built text, not the number of pieces, so a nonEmpty text has at least one
        // character whatever was drawn.
        if (nonEmpty && sb.Length == 0) sb.Append('k');
        return sb.ToString();
    }

    /// <summary>
    /// Builds a new app around the given preferences and loads the commands from them, so what it
    /// returns reflects what was stored and not an earlier object's memory.
    /// </summary>
    private static Command_storage Store(SqlitePreferences prefs)
    {
        var store = new AppRig(new() { Prefs = prefs }).World.app.command_storage;
        store.check_load_command_storage();
        return store;
    }

    /// <param name="onDisk">the slots' keys kept on disk until read, as the app keeps them</param>
    private static SqlitePreferences Open(string path, bool onDisk) =>
        new(path, new RecordingLog(), onDisk ? Command_storage.SlotFields : null);

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, false)]
    [InlineData(11, true)]
    [InlineData(12, true)]
    public void Every_field_survives_a_restart_an_export_and_an_import(int seed, bool onDisk)
    {
        var r = new Random(seed);
        var commands = Enumerable.Range(0, 40)
            .Select(_ => new CommandRecord(Text(r, true), Text(r, false), Text(r, false), Text(r, false), Text(r, false), Text(r, false), Text(r, false), Text(r, false)))
            .ToList();
        var source = Path.Combine(dir, $"a{seed}{onDisk}.db");
        using (var prefs = Open(source, onDisk))
        {
            var store = Store(prefs);
            foreach (var c in commands) store.append_cm(c);
            store.act_delete_cm(3);
            store.remove_item_null();
        }
        // The compaction drops the deleted slot and every slot with an empty reply.
        commands.RemoveAt(3);
        // Must follow RemoveAt(3): that index counts in the full list, and filtering first could
        // shift another command into its place.
        commands.RemoveAll(c => c.msg.Length == 0);
        // Two empty lists would be equal, and the comparisons below would then prove nothing.
        Assert.NotEmpty(commands);

        var file = Path.Combine(dir, $"export{seed}{onDisk}.json");
        using (var prefs = Open(source, onDisk))
        {
            var store = Store(prefs);
            Assert.Equal(commands, store.get_all_cm());
            Assert.True(store.save_export_to(file));
        }

        using (var prefs = Open(Path.Combine(dir, $"b{seed}{onDisk}.db"), onDisk))
        {
            var store = Store(prefs);
            // Gives the import something to replace. If it appended instead, "stale" would turn up
            // in the final comparison.
            store.append_cm(new CommandRecord("stale", "x", "", "", "", "", "", ""));
            Assert.True(store.Import(file));
        }
        using (var prefs = Open(Path.Combine(dir, $"b{seed}{onDisk}.db"), onDisk))
        {
            Assert.Equal(commands, Store(prefs).get_all_cm());
        }
    }
}
