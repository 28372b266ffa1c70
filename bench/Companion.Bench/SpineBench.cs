using BenchmarkDotNet.Attributes;
using Companion.Desktop.Rendering;
using Companion.Platform;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Bench;

/// <summary>
/// The assembled app, headless: the scene assembled (screens, overlay, character sets, first frame with
/// tips and greeting answered at once), one typed line answered into the chat log held at its full
/// size (the most rows it keeps, so each line drops the oldest), the log then shown again (the
/// reply types out in the speech area meanwhile) and laid out with the window's own text measurer,
/// and an idle frame with layout.
/// </summary>
[MemoryDiagnoser]
public class SpineBench
{
    private const string Reply = "{\"chat\":\"Hello there, nice to see you!\",\"action\":1,\"url_edit\":\"\",\"id\":\"1\",\"pater\":\"p\",\"pater_type\":\"t\",\"face\":\"1\"}";

    private TestLoop loop = null!;
    private CompanionScene world = null!;

    private static (TestLoop, CompanionScene) Assemble()
    {
        var http = new ScriptedHttp().On("get_tip", "[\"Say hello\",\"Ask for a song\"]").On("hello", Reply).On("chat", Reply);
        var prefs = new MemoryPreferences();
        prefs.SetString("lang", "en");
        var loop = new TestLoop(AppRig.FakeServices(new() { Http = http, Prefs = prefs }));
        CompanionScene? world = null;
        loop.Do(() => world = CompanionScene.Build(loop.Scene));
        loop.Frame(1f / 60);
        return (loop, world!);
    }

    [GlobalSetup]
    public void Setup()
    {
        (loop, world) = Assemble();
        // Rows wrap and size with the real fonts, at the window's canvas size.
        world.canvas.Measurer = new FontLibrary(FontLibrary.DefaultDirectory);
        world.canvas.SetSize(UiRenderer.Fit(540, 960).CanvasSize);
        loop.Do(world.app.show_chat_log);
        var log = world.command.area_body_log_command!;
        int cap = loop.Services.Settings.ChatLogRows;
        for (int i = 0; log.ChildCount < cap; i++)
        {
            Say("line " + i);
            loop.Frame(1f / 60);
        }
        loop.Do(world.app.show_chat_log);
        world.canvas.Layout();
        if (!log.ActiveInHierarchy) throw new InvalidOperationException("the chat log is not shown");
        LogRows = log.ChildCount;
    }

    /// <summary>The log's rows while the typed line is timed.</summary>
    public int LogRows { get; private set; }

    private void Say(string line) => loop.Do(() =>
    {
        world.command.inp_command!.Text = line;
        world.command.send_command();
    });

    /// <summary>The scene alone, headless; the real executable's start is StartUpBench.Start_up.</summary>
    [Benchmark]
    public CompanionScene Scene_assembled_headless() => Assemble().Item2;

    [Benchmark]
    public int Typed_line_answered_and_laid_out()
    {
        Say("hello");
        loop.Frame(1f / 60);
        // The log comes back as the log button (or the speech area closing) brings it.
        loop.Do(world.app.show_chat_log);
        world.canvas.Layout();
        return world.command.area_body_log_command!.ChildCount;
    }

    [Benchmark]
    public void Idle_frame_with_layout()
    {
        loop.Frame(1f / 60);
        world.canvas.Layout();
    }
}
