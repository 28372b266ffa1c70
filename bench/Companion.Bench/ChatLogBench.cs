using BenchmarkDotNet.Attributes;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// The app's own chat log (the real rows, the default cap of 500): one reply row appended after
/// N rows have gone into it, scrolled to the bottom and laid out. Flat from 100 to 10,000 rows
/// because the oldest rows beyond the cap are dropped.
/// </summary>
[MemoryDiagnoser]
public class ChatLogBench
{
    private CompanionScene world = null!;
    private int added;

    [Params(100, 10000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("lang", "en");
        var loop = new TestLoop(TestServices.Create(http: new ScriptedHttp(), prefs: prefs));
        loop.Do(() => world = CompanionScene.Build(loop.Scene));
        loop.Frame(1f / 60);
        loop.Do(world.app.show_chat_log);
        for (int i = 0; i < Rows; i++) Append();
        world.canvas.Layout();
    }

    private void Append() =>
        world.command.add_item_pc_chat("A reply of a usual length, wrapping onto a second line " + added++, "", null, false, "1", "chat");

    [Benchmark(Description = "app chat log after N rows: append a reply row and lay out")]
    public int AppendAndLayout()
    {
        Append();
        world.canvas.Layout();
        return world.command.area_body_log_command.ChildCount;
    }
}
