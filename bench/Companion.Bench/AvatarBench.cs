using System.Numerics;
using BenchmarkDotNet.Attributes;
using Companion.Character;
using Companion.Character.Vrm;
using Companion.Desktop.Rendering3D;
using Companion.Platform.Real;
using Companion.VrmMaker;

namespace Companion.Bench;

/// <summary>
/// A user's own model beside ours: reading and checking its file (what an import or a start costs),
/// one frame of its motion (our clip retargeted, springs, expressions, skinning), and a whole frame
/// drawn dancing in a real window at the default size (run under xvfb-run for llvmpipe).
/// "typical" is the tool's model of a typical user model's size: about 55k triangles, 140 bones, 48 expression targets.
/// </summary>
[MemoryDiagnoser]
public class AvatarBench : DancingCharacterFrame
{
    [Params("ours", "vrm", "typical")]
    public string Model { get; set; } = "typical";

    private byte[] file = [];
    private readonly StbImageCodec images = new();

    [GlobalSetup]
    public void Setup()
    {
        var lan = CharacterModels.Girls().First(m => m.name == "Lan");
        if (Model != "ours") file = Maker.Build(lan, Model == "typical" ? MakerOptions.Typical : new MakerOptions());
        Open(540, 960, false, () => new WorldRenderer(), () => new character_obj(Model == "ours" ? lan : Read(), CharacterSets.Controller(CharacterSets.Girl)));
        npc.animator.CrossFadeFace("face_happy");
    }

    private CharacterModel Read() => AvatarLibrary.Build(VrmReader.Read(file, images), "bench.vrm");

    /// <summary>The file read, checked and turned into a model our clips move, then put on screen (ours: its parts meshed).</summary>
    [Benchmark]
    public int Load()
    {
        if (Model == "ours")
        {
            var m = CharacterModels.Girls()[0];
            return new character_obj(m, CharacterSets.Controller(CharacterSets.Girl)).Meshes.Count();
        }
        return new character_obj(Read(), CharacterSets.Controller(CharacterSets.Girl)).avatar!.Draws.Count;
    }

    /// <summary>One frame of motion: animator, pose, and for a VRM the retargeting, springs, expressions and skinning.</summary>
    [Benchmark]
    public Matrix4x4 Update()
    {
        npc.Tick(1f / 60);
        return npc.BoneMatrices[5];
    }
}
