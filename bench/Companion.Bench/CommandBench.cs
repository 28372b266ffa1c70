using BenchmarkDotNet.Attributes;
using Companion.Commands;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>Taught commands at 10,000 and 100,000 slots: matching a line, compaction, export, import and the list box.</summary>
[MemoryDiagnoser]
public class CommandBench
{
    private Command_storage store = null!;
    private string dir = "";
    private string importFile = "";
    private List<CommandRecord> commands = null!;
    private string lastKeyword = "";

    /// <summary>"sqlite": the app's real store (a file in a temporary folder); "memory": the test store, for comparison.</summary>
    [Params("sqlite", "memory")]
    public string Store { get; set; } = "sqlite";

    private IDisposable? owned;
    private AppRig rig = null!;

    /// <summary>How many commands are taught.</summary>
    [Params(10_000, 100_000)]
    public int Count { get; set; } = 10_000;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("cm-bench-").FullName;
        IPreferences prefs = new MemoryPreferences();
        if (Store == "sqlite")
        {
            var sqlite = new SqlitePreferences(Path.Combine(dir, "preferences.db"), new RecordingLog());
            owned = sqlite;
            prefs = sqlite;
        }
        // The whole app's scene, as the composition root wires it: a command that runs reaches the character, the speech area and the log.
        rig = new AppRig(new AppRigOptions { Prefs = prefs });
        store = rig.World.app.command_storage;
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

    /// <summary>The list box of own commands opened and laid out: what happens between the tap and the list on screen.</summary>
    [Benchmark]
    public int List_shown()
    {
        rig.Loop.Do(() => store.show_list_cm("0"));
        rig.World.canvas.Layout();
        return rig.World.zorvik.area_body_box.ChildCount;
    }

    [Benchmark]
    public bool Import() => store.import_read(OutsideFile.Read(importFile, Command_storage.MaxImportBytes, text: true), importFile);
}
