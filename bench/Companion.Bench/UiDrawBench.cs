using BenchmarkDotNet.Attributes;
using Companion.Desktop.Rendering;
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Bench;

/// <summary>
/// Drawing in a real window opened with the app's own window settings (anti-aliasing included; run
/// under xvfb-run, llvmpipe): one frame of the 500-element screen drawn straight onto the window,
/// and through the kept picture (unchanged, one label changed, drawn whole); and a text with 50
/// code points new to the glyph atlas, first (atlas rebuilt) and warm.
/// </summary>
public class UiDrawBench
{
    // 50 Greek and Cyrillic letters, none of them in the atlas the drawer starts with.
    private static readonly string NewText = string.Concat(
        Enumerable.Range(0x391, 25).Where(c => c != 0x3A2).Concat(Enumerable.Range(0x410, 26)).Take(50).Select(c => char.ConvertFromUtf32(c)));
    private Canvas screen = null!;
    private UiRenderer renderer = null!;
    private UiLayer layer = null!;
    private Label changing = null!;
    private int n;
    private FontLibrary fonts = null!;
    private TextDrawer fresh = null!;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(Companion.Desktop.DesktopApp.WindowFlags(new Companion.Desktop.DesktopOptions()));
        Raylib.InitWindow(540, 960, "bench");
        Raylib.SetTargetFPS(0);
        fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        renderer = new UiRenderer(fonts);
        layer = new UiLayer(renderer);
        screen = UiBench.BuildScreen(out changing);
        screen.Measurer = fonts;
        screen.Layout();
        Frame(); // atlases for the screen's text
        Kept();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        layer.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }

    private void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        renderer.Draw(screen, 0.5f, 0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
        renderer.EndFrame();
    }

    private void Kept()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        layer.Draw(screen, 0.5f, 0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
        renderer.EndFrame();
    }

    [Benchmark(Description = "500 elements, 200 labels: a whole frame drawn onto the window, presented")]
    public void DrawScreen() => Frame();

    [Benchmark(Description = "the same through the kept picture, nothing changed: recorded, compared, laid over, presented")]
    public void KeptUnchanged() => Kept();

    [Benchmark(Description = "the same, one label's text changed: its region drawn again")]
    public void KeptOneLabel()
    {
        changing.Text = (++n & 1) == 0 ? "label one" : "label two";
        screen.Layout();
        Kept();
    }

    [Benchmark(Description = "the same, the kept picture drawn whole")]
    public void KeptWhole()
    {
        layer.Invalidate();
        Kept();
    }

    [Benchmark(Description = "500 elements, 200 labels: draw submission (batch flushed, no present)")]
    public void SubmitScreen()
    {
        renderer.Draw(screen, 0.5f, 0);
        Rlgl.DrawRenderBatchActive();
        renderer.EndFrame();
    }

    [IterationSetup(Target = nameof(FirstText))]
    public void NewDrawer()
    {
        fresh?.Dispose();
        fresh = new TextDrawer(fonts);
        Raylib.BeginDrawing();
        fresh.DrawLine("warm", 0, 0, 44, false, Color.Black, 0.5f, default);
        Raylib.EndDrawing();
        fresh.EndFrame();
    }

    [Benchmark(Description = "text with 50 new code points, first draw (glyphs added to the atlas)")]
    public float FirstText()
    {
        float w = fresh.DrawLine(NewText, 0, 0, 44, false, Color.Black, 0.5f, default);
        Rlgl.DrawRenderBatchActive();
        return w;
    }

    [Benchmark(Description = "the same text, warm")]
    public float WarmText()
    {
        float w = renderer.Text.DrawLine(NewText, 0, 0, 44, false, Color.Black, 0.5f, default);
        Rlgl.DrawRenderBatchActive();
        return w;
    }
}
