using System.Numerics;
using Companion.Platform;

namespace Companion.Character.Vrm;

/// <summary>A node of the model's tree at rest: its parent (-1 at the top) and its local placement.</summary>
public sealed record VrmNode(string Name, int Parent, Vector3 Translation, Quaternion Rotation, Vector3 Scale, int Mesh, int Skin);

/// <summary>A morph target of one primitive, kept sparse: only the vertices it moves.</summary>
public sealed record VrmMorph(int[] Vertices, Vector3[] Positions, Vector3[] Normals);

/// <summary>Triangles of one material, skinned by up to four joints a vertex (indices into the skin's joints).</summary>
public sealed class VrmPrimitive
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] Uvs { get; init; }
    /// <summary>Four joints a vertex, then four weights a vertex.</summary>
    public required ushort[] Joints { get; init; }
    public required float[] Weights { get; init; }
    public required ushort[] Indices { get; init; }
    public int Material { get; init; } = -1;
    /// <summary>One per morph target of the mesh, in its order; null where a target leaves this primitive alone.</summary>
    public required VrmMorph?[] Morphs { get; init; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;
}

public sealed class VrmMesh
{
    public required string Name { get; init; }
    public required List<VrmPrimitive> Primitives { get; init; }
    public int MorphCount { get; init; }
}

/// <summary>The joints of a skin and the matrices from the model at rest into each joint's space.</summary>
public sealed record VrmSkin(int[] Joints, Matrix4x4[] InverseBind);

public enum VrmAlphaMode
{
    Opaque,
    /// <summary>Cut out: pixels under the cut-off are not drawn.</summary>
    Mask,
    Blend,
}

/// <summary>A picture of the file with its sampler: smooth or pixelated, repeated or clamped.</summary>
public sealed record VrmTexture(Picture Picture, bool Nearest, bool Mipmaps, bool ClampS, bool ClampT);

/// <summary>
/// A material after the toon parameters: lit colour (base) and shade colour, how far the shade
/// reaches (shift) and how hard its edge is (toony), rim light, outline and how alpha is used.
/// </summary>
public sealed class VrmMaterial
{
    public string Name { get; init; } = "";
    public Vector4 BaseColor { get; set; } = Vector4.One;
    public int BaseTexture { get; set; } = -1;
    public Vector3 ShadeColor { get; set; } = new(0.75f, 0.72f, 0.85f);
    public int ShadeTexture { get; set; } = -1;
    /// <summary>-1..1: added to the light's angle before banding; higher keeps more of the surface lit.</summary>
    public float ShadingShift { get; set; }
    /// <summary>0 soft .. 1 a hard band edge.</summary>
    public float ShadingToony { get; set; } = 0.9f;
    public Vector3 RimColor { get; set; }
    public float RimFresnelPower { get; set; } = 5;
    public float RimLift { get; set; }
    public Vector3 Emissive { get; set; }
    /// <summary>Outline thickness in metres of the model (0: none).</summary>
    public float OutlineWidth { get; set; }
    public Vector3 OutlineColor { get; set; }
    public VrmAlphaMode AlphaMode { get; set; }
    public float AlphaCutoff { get; set; } = 0.5f;
    public bool DoubleSided { get; set; }
    /// <summary>True when the file gave toon parameters; plain glTF materials get the scene's own toon bands.</summary>
    public bool Toon { get; set; }
}

/// <summary>One expression: morph targets it sets, by mesh, target and weight (0..1).</summary>
public sealed record VrmExpression(string Name, IReadOnlyList<(int Mesh, int Morph, float Weight)> Binds, bool Binary, bool BlocksBlink, bool BlocksMouth);

/// <summary>A joint of a spring chain: its node, where its tail is, and how it moves.</summary>
public sealed record VrmSpringJoint(int Node, int TailNode, Vector3 TailOffset, float Stiffness, float GravityPower, Vector3 GravityDir, float Drag, float HitRadius);

/// <summary>A sphere (or, with a tail, a capsule) on a node that spring joints cannot enter.</summary>
public sealed record VrmCollider(int Node, Vector3 Offset, float Radius, Vector3? Tail);

public sealed record VrmSpring(IReadOnlyList<VrmSpringJoint> Joints, IReadOnlyList<int> Colliders, int Center);

/// <summary>
/// A VRM model as read from its file: the node tree, meshes, skins, materials, textures, the
/// humanoid map from bone roles to nodes, expressions and spring chains, all in the file's own
/// units (metres); 0.x files face -Z, 1.0 files face +Z, which <see cref="FacesMinusZ"/> records.
/// </summary>
public sealed class VrmModel
{
    public required int SpecVersion { get; init; }
    public required string Title { get; init; }
    public required List<VrmNode> Nodes { get; init; }
    public required List<VrmMesh> Meshes { get; init; }
    public required List<VrmSkin> Skins { get; init; }
    public required List<VrmMaterial> Materials { get; init; }
    public required List<VrmTexture?> Textures { get; init; }
    /// <summary>Role name (1.0 names: "hips", "leftUpperArm") to node.</summary>
    public required Dictionary<string, int> Humanoid { get; init; }
    /// <summary>By 1.0 name ("happy", "aa", "blinkLeft"); 0.x presets are renamed on reading.</summary>
    public required Dictionary<string, VrmExpression> Expressions { get; init; }
    public required List<VrmSpring> Springs { get; init; }
    public required List<VrmCollider> Colliders { get; init; }
    public Picture? Thumbnail { get; init; }
    /// <summary>Nodes in an order where every parent comes before its children.</summary>
    public required int[] Order { get; init; }

    public bool FacesMinusZ => SpecVersion == 0;

    public int TriangleCount => Meshes.Sum(m => m.Primitives.Sum(p => p.TriangleCount));

    public int VertexCount => Meshes.Sum(m => m.Primitives.Sum(p => p.VertexCount));

    public int MorphCount => Meshes.Sum(m => m.MorphCount);

    /// <summary>Each node's placement in the model at rest, parents first.</summary>
    public Matrix4x4[] RestWorld()
    {
        var world = new Matrix4x4[Nodes.Count];
        foreach (int i in Order)
        {
            var n = Nodes[i];
            var local = Matrix4x4.CreateScale(n.Scale) * Matrix4x4.CreateFromQuaternion(n.Rotation) * Matrix4x4.CreateTranslation(n.Translation);
            world[i] = n.Parent < 0 ? local : local * world[n.Parent];
        }
        return world;
    }
}
