using System.Numerics;
using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// Triangles of one skinned mesh: positions and normals in their bone's space, texture coordinates,
/// vertex colours and the bone index of each vertex. A vertex may also follow a second bone by a
/// weight (at a joint such as the elbow); <see cref="Offsets2"/> moves its position from the first
/// bone's space into the second's.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    public List<Rgba> Colors { get; } = new();
    public List<int> BoneIds { get; } = new();
    public List<int> Indices { get; } = new();
    public List<int> Bones2 { get; } = new();
    public List<float> Weights2 { get; } = new();
    public List<Vector3> Offsets2 { get; } = new();

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Rgba c, int bone)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colors.Add(c);
        BoneIds.Add(bone);
        Bones2.Add(0);
        Weights2.Add(0);
        Offsets2.Add(Vector3.Zero);
        return Positions.Count - 1;
    }

    /// <summary>A vertex that follows <paramref name="bone2"/> by <paramref name="weight2"/> and <paramref name="bone"/> by the rest.</summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Rgba c, int bone, int bone2, float weight2, Vector3 offset2)
    {
        int i = AddVertex(p, n, uv, c, bone);
        Bones2[i] = bone2;
        Weights2[i] = Math.Clamp(weight2, 0, 1);
        Offsets2[i] = offset2;
        return i;
    }

    /// <summary>The box around the rest-pose vertices of bones placed at <paramref name="boneRest"/>.</summary>
    public (Vector3 Min, Vector3 Max) Bounds(Func<int, Vector3> boneRest)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < Positions.Count; i++)
        {
            var p = Positions[i] + boneRest(BoneIds[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
