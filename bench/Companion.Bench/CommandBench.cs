using BenchmarkDotNet.Attributes;
using Companion.Commands;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>Taught commands at 10,000 slots: matching a line, compaction, export and import.</summary>
[MemoryDiagnoser]
public class CommandBench
{
    private const int Count = 10_000;

    private TestLoop loop = null!;
    private Command_storage store = null!;
    private string dir = "";
    private string importFile = "";
    private List<CommandRecord> commands = null!;
    private string lastKeyword = "";

    /// <summary>"sqlite": the app's real store (a file in a temporary folder); "memory": the test store, for comparison.</summary>
    [Params("sqlite", "memory")]
    public string Store { get; set; } = "sqlite";

    private IDisposable? owned;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("cm-bench-").FullName;
        var t = TestServices.Create();
        IPreferences prefs = new MemoryPreferences();
        if (Store == "sqlite")
        {
            var sqlite = new SqlitePreferences(Path.Combine(dir, "preferences.db"), t.Log);
            owned = sqlite;
            prefs = sqlite;
        }
        loop = new TestLoop(new Services
        {
            Preferences = prefs,
            Files = t.Files,
            Http = t.Http,
            Images = t.Images,
            Audio = t.Audio,
            System = t.System,
            Log = new NullLog(),
        });
        store = loop.Scene.Create("app").AddComponent<Command_storage>();
        // Keywords that share no text with the lines below, so every slot is compared in full.
        commands = Enumerable.Range(0, Count)
            .Select(i => new CommandRecord("keyword number " + i + " zz", "Reply text of command " + i + " at {gio}:{phut}", (i % 12).ToString(), (i % 8).ToString(), "0", "", "", "0"))
            .ToList();
        store.replace_all_cm(commands);
        store.check_load_command_storage();
        lastKeyword = commands[^1].keyword;
        importFile = Path.Combine(dir, "import.json");
        File.WriteAllText(importFile, store.export_data());
        store.find_cm("warm up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        owned?.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>The import writes its whole file to the log; a benchmark keeps no log.</summary>
    private sealed class NullLog : ILog
    {
        public void Info(string message) { }
        public void Warn(string message) { }
        public void Error(string message) { }
    }

    [Benchmark]
    public int Line_matching_none() => store.find_cm("what is the weather like in hanoi today");

    [Benchmark]
    public bool Line_matched_by_the_last_slot() => store.act_call_cm("Please " + lastKeyword.ToUpperInvariant() + " now");

    [IterationSetup(Target = nameof(Compaction))]
    public void Refill()
    {
        store.replace_all_cm(commands);
        store.act_delete_cm(0);
    }

    /// <summary>Slot 0 deleted: all 9,999 others move down one slot (79,992 keys written).</summary>
    [Benchmark]
    public int Compaction()
    {
        store.remove_item_null();
        return store.length;
    }

    [Benchmark]
    public int Export() => store.export_data().Length;

    [Benchmark]
    public bool Import() => store.import_read(OutsideFile.Read(importFile, Command_storage.MaxImportBytes, text: true), importFile);
}
