using System.Numerics;
using BenchmarkDotNet.Attributes;
using Companion.Character;
using Companion.Desktop.Rendering3D;
using Raylib_cs;

namespace Companion.Bench;

/// <summary>One character per frame: the animator (body, speaking layer, face cross-fade, blinks) and the bone matrices; the face texture when it changes.</summary>
[MemoryDiagnoser]
public class CharacterBench
{
    private character_obj npc = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        npc = new character_obj(CharacterSets.Models(CharacterSets.Girl)[0], CharacterSets.Controller(CharacterSets.Girl));
        npc.SetActive(true);
        npc.animator.Play("dance");
        npc.animator.Play("speak_gesture", 1);
        npc.animator.LookAt(0.3f, 0.2f);
        for (int i = 0; i < 30; i++) npc.Tick(1f / 60);
    }

    /// <summary>Animator update, pose evaluation and bone matrices for one frame (face repaint excluded: it happens only on change).</summary>
    [Benchmark]
    public Matrix4x4 AnimatorAndBones()
    {
        var a = npc.animator;
        if (++frame % 120 == 0) a.CrossFadeFace(frame % 240 == 0 ? "face_happy" : "face_laugh");
        a.Update(1f / 60);
        a.Evaluate(npc.pose);
        npc.model.Skeleton.ComputeMatrices(npc.pose, Matrix4x4.Identity, npc.BoneMatrices);
        return npc.BoneMatrices[5];
    }

    /// <summary>Lip sync: only the mouth moved, so only its corner is repainted.</summary>
    [Benchmark]
    public int PaintMouth()
    {
        var f = FaceValues.Neutral with { mouth_open = (frame++ % 10) / 10f, blush = 0.5f };
        FacePainter.PaintMouth(f, npc.model.Look, npc.face_texture);
        return npc.face_texture.Version;
    }

    /// <summary>Repainting the face texture (256 x 256), done on frames where the face moved.</summary>
    [Benchmark]
    public int PaintFace()
    {
        var f = FaceValues.Neutral with { mouth_open = (frame++ % 10) / 10f, blush = 0.5f };
        FacePainter.Paint(f, npc.model.Look, npc.face_texture);
        return npc.face_texture.Version;
    }
}

/// <summary>Kai dancing on the stage in a real window, one frame a call (run under xvfb-run for llvmpipe).</summary>
public abstract class DancingCharacterFrame
{
    private WorldRenderer world = null!;
    private Stage stage = null!;
    private Matrix4x4 model;

    /// <summary>The character on the stage (Kai unless the benchmark brings its own).</summary>
    protected character_obj npc = null!;

    protected void Open(int width, int height, bool msaa, Func<WorldRenderer> renderer, Func<character_obj>? character = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (msaa) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "bench");
        Raylib.SetTargetFPS(0);
        // Made once the window is open: the renderer compiles its shaders in the window's context.
        world = renderer();
        stage = new Stage();
        npc = character?.Invoke() ?? new character_obj(CharacterSets.Models(CharacterSets.Boy)[1], CharacterSets.Controller(CharacterSets.Boy));
        npc.SetActive(true);
        npc.animator.Play("dance");
        var home = new character_manager();
        model = Matrix4x4.CreateScale(home.scale) * Matrix4x4.CreateTranslation(home.position);
    }

    [Benchmark]
    public int Frame()
    {
        npc.Tick(1f / 60);
        Raylib.BeginDrawing();
        world.Draw(stage, [(npc, model)]);
        Raylib.EndDrawing();
        return world.LastCharacterDrawCalls;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>A whole frame with the character on screen, with and without MSAA, and each part alone.</summary>
public class CharacterFrameBench : DancingCharacterFrame
{
    [Params(false, true)]
    public bool Msaa { get; set; }

    [Params("all", "floor", "character", "none")]
    public string Draws { get; set; } = "all";

    [GlobalSetup]
    public void Setup() => Open(540, 960, Msaa, () => new WorldRenderer
    {
        DrawsFloor = Draws is "all" or "floor",
        DrawsCharacters = Draws is "all" or "character",
    });
}

/// <summary>The soft outline ring's cost: a whole frame with the character dancing, with and without it, at the default window size and twice it.</summary>
public class CharacterEdgeBench : DancingCharacterFrame
{
    [Params(540, 1080)]
    public int Width { get; set; }

    [Params(false, true)]
    public bool Soft { get; set; }

    [GlobalSetup]
    public void Setup() => Open(Width, Width * 16 / 9, false, () => new WorldRenderer { SoftensEdges = Soft });
}
