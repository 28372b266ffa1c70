using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Companion.Character;
using Companion.Desktop;
using Companion.Desktop.Rendering;
using Companion.Desktop.Rendering3D;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Testing;
using Raylib_cs;

namespace Companion.Bench;

/// <summary>
/// Where a frame of the main screen goes, pass by pass, in a real window with the app's window
/// settings (run under xvfb-run; llvmpipe). Each case draws its part and waits for the GPU to
/// finish (glFinish), so the figure is what the part costs, rasterising included, not just its
/// submission; the picture is not presented (that copy is the same for every case). "world" is
/// what the app draws under its UI: background, floor, shadow, character, outline and edge filter.
/// </summary>
public class FramePassBench
{
    [Params("clear", "floor", "character", "character+outline", "character+outline+shadow",
        "character+outline+shadow+smoothing", "world",
        "ui drawn directly", "ui kept, unchanged", "ui kept, one label changed", "ui kept, drawn whole",
        "frame, ui drawn directly", "frame, ui kept", "frame, ui kept, one label changed")]
    public string Part { get; set; } = "world";

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    private WorldRenderer world = null!;
    private character_obj npc = null!;
    private Stage stage = null!;
    private Matrix4x4 model;
    private FontLibrary fonts = null!;
    private UiRenderer renderer = null!;
    private UiLayer layer = null!;
    private Canvas canvas = null!;
    private Label changing = null!;
    private float scale;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(DesktopApp.WindowFlags(new DesktopOptions()));
        Raylib.InitWindow(540, 960, "bench");
        Raylib.SetTargetFPS(0);
        bool character = Part.StartsWith("character", StringComparison.Ordinal) || Part is "world" || Part.StartsWith("frame", StringComparison.Ordinal);
        bool frame = Part is "world" || Part.StartsWith("frame", StringComparison.Ordinal);
        world = new WorldRenderer
        {
            SoftensEdges = frame || Part.Contains("smoothing", StringComparison.Ordinal),
            DrawsFloor = Part is "floor" or "world" || Part.StartsWith("frame", StringComparison.Ordinal),
            DrawsCharacters = character,
            DrawsOutline = Part.Contains("outline", StringComparison.Ordinal) || Part is "world" || Part.StartsWith("frame", StringComparison.Ordinal),
            DrawsShadow = Part.Contains("shadow", StringComparison.Ordinal) || Part is "world" || Part.StartsWith("frame", StringComparison.Ordinal),
        };
        stage = new Stage();
        npc = new character_obj(CharacterSets.Models(CharacterSets.Girl)[0], CharacterSets.Controller(CharacterSets.Girl));
        npc.SetActive(true);
        var home = new character_manager();
        model = Matrix4x4.CreateScale(home.scale) * Matrix4x4.CreateTranslation(home.position);

        // The app's main screen, headless services, with the window's fonts.
        var http = new ScriptedHttp().On("get_tip", "[\"Say hello\",\"Ask for a song\"]")
            .On("hello", "{\"chat\":\"Good morning! Did you sleep well?\",\"action\":1,\"url_edit\":\"\",\"id\":\"1\",\"pater\":\"p\",\"pater_type\":\"t\",\"face\":\"1\"}");
        var prefs = new MemoryPreferences();
        prefs.SetString("lang", "en");
        var loop = new TestLoop(AppRig.FakeServices(new() { Http = http, Prefs = prefs }));
        CompanionScene? scene = null;
        loop.Do(() => scene = CompanionScene.Build(loop.Scene));
        for (int i = 0; i < 30; i++) loop.Frame(1f / 60);
        canvas = scene!.canvas;
        fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        canvas.Measurer = fonts;
        var (s, size) = UiRenderer.Fit(540, 960);
        scale = s;
        canvas.SetSize(size);
        canvas.Layout();
        changing = Find<Label>(canvas, l => l.Text.Length > 0 && l.ActiveInHierarchy)
            ?? throw new InvalidOperationException("the main screen shows no text");
        renderer = new UiRenderer(fonts);
        layer = new UiLayer(renderer);
        for (int i = 0; i < 3; i++) Frame(); // textures and glyph atlases in place
    }

    private static T? Find<T>(Element e, Func<T, bool> test) where T : Element
    {
        if (e is T t && test(t)) return t;
        foreach (var c in e.Children)
        {
            if (Find(c, test) is { } hit) return hit;
        }
        return null;
    }

    [Benchmark]
    public void Frame()
    {
        Raylib.BeginDrawing();
        bool ui = Part.StartsWith("ui", StringComparison.Ordinal) || Part.StartsWith("frame", StringComparison.Ordinal);
        bool kept = ui && !Part.Contains("directly", StringComparison.Ordinal);
        if (ui)
        {
            if (Part.Contains("label", StringComparison.Ordinal))
            {
                changing.Text = (++n & 1) == 0 ? "Good morning!" : "Good evening!";
                canvas.Layout();
            }
            if (Part.Contains("whole", StringComparison.Ordinal)) layer.Invalidate();
            // As the window does: the kept picture is brought up to date before the world is sent.
            if (kept)
            {
                layer.Record(canvas, scale, 0);
                layer.Update();
            }
        }
        Raylib.ClearBackground(new Color(0xFF, 0xE4, 0xEC, 0xFF));
        if (Part is "clear" or "floor" or "world" || Part.StartsWith("character", StringComparison.Ordinal) || Part.StartsWith("frame", StringComparison.Ordinal))
        {
            npc.Tick(1f / 60);
            world.Draw(stage, [(npc, model)]);
        }
        if (ui)
        {
            if (kept) layer.Present();
            else renderer.Draw(canvas, scale, 0);
        }
        Rlgl.DrawRenderBatchActive();
        glFinish();
        renderer.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        layer.Dispose();
        renderer.Dispose();
        world.Dispose();
        Raylib.CloseWindow();
    }
}
