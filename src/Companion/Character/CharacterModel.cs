using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// A character model as data: its skeleton, its parts and the style types of its costume and head.
/// </summary>
public sealed class CharacterModel
{
    public CharacterModel(string name, string typeCostumes, string typeHead, Skeleton skeleton, IReadOnlyList<ModelPart> parts, CharacterLook look)
    {
        this.name = name;
        s_type_costumes = typeCostumes;
        s_type_head = typeHead;
        Skeleton = skeleton;
        Parts = parts;
        Look = look;
        foreach (var p in parts)
        {
            if (skeleton.IndexOf(p.Bone) < 0) throw new ArgumentException($"part {p.Name} of {name} is bound to the unknown bone {p.Bone}");
            if (p.Bone2 != null && (skeleton.IndexOf(p.Bone2) is var b2 && (b2 < 0 || skeleton.Bones[b2].Parent != skeleton.IndexOf(p.Bone))))
                throw new ArgumentException($"part {p.Name} of {name} bends at {p.Bone2}, which is not a child of {p.Bone}");
        }
    }

    public string name { get; }

    public string s_type_costumes { get; }

    public string s_type_head { get; }

    public Skeleton Skeleton { get; }

    public IReadOnlyList<ModelPart> Parts { get; }

    public CharacterLook Look { get; }

    private IReadOnlyList<(MaterialSlot Slot, MeshData Mesh)>? meshes;

    /// <summary>The model's picture in the selection list.</summary>
    public Picture? icon { get; set; }

    /// <summary>For a model the user brought (a VRM file): how our clips move it. Such a model has no parts of its own.</summary>
    public Vrm.VrmRig? vrm { get; init; }

    /// <summary>For a model the user brought: the name of its copy in the app's files.</summary>
    public string? vrm_file { get; init; }

    /// <summary>One mesh per slot that has parts, built once and shared by every instance.</summary>
    public IReadOnlyList<(MaterialSlot Slot, MeshData Mesh)> Meshes => meshes ??= Enum.GetValues<MaterialSlot>()
        .Select(slot => (slot, BuildMesh(slot)))
        .Where(m => m.Item2.VertexCount > 0)
        .ToList();

    /// <summary>The parts of one slot as one mesh.</summary>
    public MeshData BuildMesh(MaterialSlot slot)
    {
        var mesh = new MeshData();
        foreach (var p in Parts)
        {
            if (p.Slot == slot) PartMesher.Add(mesh, p, Skeleton.IndexOf(p.Bone), Skeleton);
        }
        if (CostumeAtlas.Rows(slot) is { } rows)
        {
            for (int i = 0; i < mesh.Uvs.Count; i++)
            {
                var uv = mesh.Uvs[i];
                mesh.Uvs[i] = new System.Numerics.Vector2(uv.X, rows.From + Math.Clamp(uv.Y, 0, 1) * (rows.To - rows.From));
            }
        }
        return mesh;
    }
}
