using System.Numerics;
using Companion.Character;

namespace Companion.Tests.Character;

/// <summary>The models' meshes at rest: where hair meets the face.</summary>
public class CharacterMeshTests
{
    private static readonly IReadOnlyList<CharacterModel> All = [.. CharacterModels.Boys(), .. CharacterModels.Girls()];

    public static TheoryData<string> Names => new(All.Select(m => m.name));

    private static CharacterModel Model(string name) => All.Single(m => m.name == name);

    /// <summary>Rest-pose positions of a mesh's vertices in the model's space.</summary>
    private static Vector3[] Rest(CharacterModel model, MeshData mesh) =>
        Enumerable.Range(0, mesh.VertexCount).Select(i => mesh.Positions[i] + model.Skeleton.RestWorld(mesh.BoneIds[i])).ToArray();

    private static (Vector3 Centre, Vector3 Size) Head(CharacterModel model)
    {
        var head = model.Parts.Single(p => p.Name == "head");
        return (model.Skeleton.RestWorld(model.Skeleton.IndexOf(head.Bone)) + head.Start, head.Size);
    }

    /// <summary>The nearest hit of a ray with the mesh's triangles, or null.</summary>
    private static float? Hit(Vector3[] at, MeshData mesh, Vector3 origin, Vector3 dir)
    {
        float? best = null;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var a = at[mesh.Indices[t]];
            var e1 = at[mesh.Indices[t + 1]] - a;
            var e2 = at[mesh.Indices[t + 2]] - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) / det;
            if (v < 0 || u + v > 1) continue;
            float d = Vector3.Dot(e2, q) / det;
            if (d > 0 && (best == null || d < best)) best = d;
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_hair_lies_off_the_skin_so_no_surface_cuts_through_the_forehead(string name)
    {
        var model = Model(name);
        var (centre, size) = Head(model);
        var shell = model.Parts.Single(p => p.Kind == ShapeKind.HairShell);
        var mesh = new MeshData();
        PartMesher.Add(mesh, shell, model.Skeleton.IndexOf(shell.Bone));
        var at = Rest(model, mesh);
        float closest = float.MaxValue;
        for (int i = 0; i < at.Length; i++)
        {
            // The outer surface (the one that shows); the inner one is hidden inside the head.
            if (mesh.Colors[i].A == 0) continue;
            closest = MathF.Min(closest, ((at[i] - centre) / size).Length());
        }
        Assert.True(closest > 1.015f, $"{name}: hair reaches {closest:F3} of the head's radius, into the skin");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_hair_covers_the_top_of_the_forehead_and_leaves_brows_and_eyes_clear(string name)
    {
        var model = Model(name);
        var (centre, size) = Head(model);
        var hair = model.BuildMesh(MaterialSlot.Hair);
        var at = Rest(model, hair);
        float r = size.X;
        for (int k = -9; k <= 9; k++)
        {
            float x = k * 0.05f;
            // Looking at the face straight on: the forehead line near the top is under hair ...
            if (MathF.Abs(x) <= 0.3f)
            {
                Assert.True(Hit(at, hair, centre + new Vector3(x * r, 0.75f * r, 2), -Vector3.UnitZ) != null, $"{name}: bare forehead at x = {x}");
            }
            // ... and the brows and eyes are not: nothing of the hair lies in front of the skin there.
            foreach (float y in new[] { 0.3f, 0f, -0.12f })
            {
                float skin = size.Z * MathF.Sqrt(1 - x * x * r * r / (size.X * size.X) - y * y * r * r / (size.Y * size.Y));
                var hit = Hit(at, hair, centre + new Vector3(x * r, y * r, 2), -Vector3.UnitZ);
                // Depths from the head centre toward the viewer.
                float front = hit == null ? float.MinValue : 2 - hit.Value;
                Assert.True(front < skin, $"{name}: hair over the face at x = {x}, y = {y}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_hairline_runs_without_jumps(string name)
    {
        var hair = Model(name).Parts.Single(p => p.Kind == ShapeKind.HairShell).Hair!;
        float step = MathF.PI / 720;
        for (float a = -MathF.PI; a < MathF.PI; a += step)
        {
            Assert.True(MathF.Abs(hair.Edge(a + step) - hair.Edge(a)) < 1.5f, $"{name}: the hairline jumps at {a * 180 / MathF.PI:F1} degrees");
        }
    }
}
