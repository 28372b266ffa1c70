using BenchmarkDotNet.Attributes;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// The app's own chat log (the real rows): one reply row appended to a log that holds N rows and
/// laid out. The log's cap is set to N, so every append drops the oldest row, as the app's log does
/// at its cap (<c>AppSettings.ChatLogRows</c>, 500): the log holds N rows at every invocation, however
/// many BenchmarkDotNet makes.
/// </summary>
[MemoryDiagnoser]
public class ChatLogBench
{
    private CompanionScene world = null!;
    private int added;

    /// <summary>Rows the log holds: 100, the app's cap of 500, and 10,000 with the cap raised.</summary>
    [Params(100, 500, 10000)]
    public int Rows { get; set; } = 100;

    [GlobalSetup]
    public void Setup()
    {
        var rig = new AppRig(new AppRigOptions { Settings = s => s.ChatLogRows = Rows });
        world = rig.World;
        rig.Loop.Frame(1f / 60);
        rig.Loop.Do(world.app.show_chat_log);
        for (int i = 0; i < Rows; i++) Append();
        world.canvas.Layout();
        if (world.command.area_body_log_command.ChildCount != Rows) throw new InvalidOperationException($"the log holds {world.command.area_body_log_command.ChildCount} rows, not {Rows}");
    }

    private void Append() =>
        world.command.add_item_pc_chat("A reply of a usual length, wrapping onto a second line " + added++, "", null, false, "1", "chat");

    [Benchmark(Description = "app chat log holding N rows: append a reply row (the oldest goes) and lay out")]
    public int AppendAndLayout()
    {
        Append();
        world.canvas.Layout();
        return world.command.area_body_log_command.ChildCount;
    }
}
