/*
 * Measures the geometry of the built character models: hair against head, arm tubes at the elbow,
 * thumbs against hands, and shading where vertices coincide. Theories take a name from Names, and
 * Model finds the model in the shared list. Mesh positions are local to a bone, so Rest
 * (translation only) or Skinned (bone matrices) must bring them into model space before distances
 * or ray hits mean anything. The hair tests compare such points with the head ellipsoid from Head,
 * partly through rays cast by Hit; the arm test compares the same mesh bent and at rest.
 */
using System.Numerics;
using Companion.Character;

namespace Companion.Tests.Character;

/// <summary>The models' meshes at rest: where hair meets the face.</summary>
public class CharacterMeshTests
{
    /// <summary>
    /// One list serves all the theories, so a test that changed a model in place would affect those
    /// that run after it.
    /// </summary>
    private static readonly IReadOnlyList<CharacterModel> All = [.. CharacterModels.Boys(), .. CharacterModels.Girls()];

    public static TheoryData<string> Names => new(All.Select(m => m.name));

    /// <summary>
    /// Single throws on a missing name and on a repeated one, so names must be unique across boys
    /// and girls together.
    /// </summary>
    private static CharacterModel Model(string name) => All.Single(m => m.name == name);

    /// <summary>Rest-pose positions of a mesh's vertices in the model's space.</summary>
    private static Vector3[] Rest(CharacterModel model, MeshData mesh) =>
        Enumerable.Range(0, mesh.VertexCount).Select(i => mesh.Positions[i] + model.Skeleton.RestWorld(mesh.BoneIds[i])).ToArray();

    /// <summary>
    /// The part's Start is an offset from its bone, so the bone's rest position is added to get the
    /// centre in model space. The tests use Size as the ellipsoid's three radii, not its full
    /// width.
    /// </summary>
    private static (Vector3 Centre, Vector3 Size) Head(CharacterModel model)
    {
        var head = model.Parts.Single(p => p.Name == "head");
        return (model.Skeleton.RestWorld(model.Skeleton.IndexOf(head.Bone)) + head.Start, head.Size);
    }

    /// <summary>The nearest hit of a ray with the mesh's triangles, or null.</summary>
    private static float? Hit(Vector3[] at, MeshData mesh, Vector3 origin, Vector3 dir)
    {
        // Stays null when no triangle is hit; callers read that as "nothing in the way".
        float? best = null;
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            var a = at[mesh.Indices[t]];
            var e1 = at[mesh.Indices[t + 1]] - a;
            var e2 = at[mesh.Indices[t + 2]] - a;
            var p = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, p);
            // A determinant near zero means the ray runs parallel to the triangle, and dividing by
            // it would blow up. Taking the absolute value lets triangles facing either way count
            // as hits.
            if (MathF.Abs(det) < 1e-12f) continue;
            var s = origin - a;
            float u = Vector3.Dot(s, p) / det;
            // u and v are the hit's weights along the two edges; the point is inside only if both
            // are at least 0 and their sum is at most 1.
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) / det;
            if (v < 0 || u + v > 1) continue;
            float d = Vector3.Dot(e2, q) / det;
            // d counts in lengths of dir, so it is a distance only for a unit direction, as the
            // callers pass. Hits behind the origin have a negative d and are dropped.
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
            // Dividing by the radii turns the head ellipsoid into a unit sphere, so 1 is exactly
            // on the skin and 1.02 is two percent outside it, whatever the head's proportions.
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
        // The head's half width is the unit for both x and y below, so the sampled spots scale
        // with the model.
        float r = size.X;
        // Runs x from -0.45 to 0.45 in steps of 0.05; counting in whole numbers keeps rounding
        // errors from adding up.
        for (int k = -9; k <= 9; k++)
        {
            float x = k * 0.05f;
            // Looking at the face straight on: the forehead line near the top is under hair ...
            if (MathF.Abs(x) <= 0.3f)
            {
                // The ray starts 2 units in front of the head's centre and runs straight back
                // along Z. Any hit will do here, since only cover is asked for.
                Assert.True(Hit(at, hair, centre + new Vector3(x * r, 0.75f * r, 2), -Vector3.UnitZ) != null, $"{name}: bare forehead at x = {x}");
            }
            // ... and the brows and eyes are not: nothing of the hair lies in front of the skin there.
            foreach (float y in new[] { 0.3f, 0f, -0.12f })
            {
                // The ellipsoid equation solved for z gives the skin's depth under the sample. At
                // x = 0, y = 0 it is the full size.Z, and it shrinks toward the sides.
                float skin = size.Z * MathF.Sqrt(1 - x * x * r * r / (size.X * size.X) - y * y * r * r / (size.Y * size.Y));
                var hit = Hit(at, hair, centre + new Vector3(x * r, y * r, 2), -Vector3.UnitZ);
                // Depths from the head centre toward the viewer.
                float front = hit == null ? float.MinValue : 2 - hit.Value;
                // A miss left front at the lowest float and passes. Hair behind the skin passes
                // too, because the face hides it.
                Assert.True(front < skin, $"{name}: hair over the face at x = {x}, y = {y}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void The_hairline_runs_without_jumps(string name)
    {
        var hair = Model(name).Parts.Single(p => p.Kind == ShapeKind.HairShell).Hair!;
        // A quarter of a degree, so the limit below applies to the change of the edge over that
        // small angle.
        float step = MathF.PI / 720;
        for (float a = -MathF.PI; a < MathF.PI; a += step)
        {
            Assert.True(MathF.Abs(hair.Edge(a + step) - hair.Edge(a)) < 1.5f, $"{name}: the hairline jumps at {a * 180 / MathF.PI:F1} degrees");
        }
    }

    /// <summary>The mesh of one part, in its bone's space.</summary>
    private static MeshData PartMesh(CharacterModel model, ModelPart part)
    {
        var mesh = new MeshData();
        // The skeleton is handed over as well, because the arm test goes on to read second bones,
        // offsets and weights from the mesh.
        PartMesher.Add(mesh, part, model.Skeleton.IndexOf(part.Bone), model.Skeleton);
        return mesh;
    }

    /// <summary>Vertices skinned on the CPU as the toon shader skins them.</summary>
    private static Vector3[] Skinned(MeshData mesh, Matrix4x4[] bones) =>
        Enumerable.Range(0, mesh.VertexCount).Select(i =>
        {
            // A vertex is stored relative to its first bone; adding Offsets2 expresses the same
            // vertex relative to the second. Both are moved by their own bone and then mixed:
            // weight 0 follows the first, 1 the second, 0.5 lands halfway.
            var a = Vector3.Transform(mesh.Positions[i], bones[mesh.BoneIds[i]]);
            var b = Vector3.Transform(mesh.Positions[i] + mesh.Offsets2[i], bones[mesh.Bones2[i]]);
            return Vector3.Lerp(a, b, mesh.Weights2[i]);
        }).ToArray();

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_arm_is_one_tube_that_bends_at_the_elbow_with_the_forearm(string name)
    {
        var model = Model(name);
        var skeleton = model.Skeleton;
        foreach (var side in new[] { "l", "r" })
        {
            var arm = model.Parts.Single(p => p.Kind == ShapeKind.Limb && p.Bone == "upper_arm_" + side);
            int lower = skeleton.IndexOf("lower_arm_" + side);
            // The tube must name the forearm as its second bone, or the blended vertices would
            // follow something else.
            Assert.Equal(lower, skeleton.IndexOf(arm.Bone2!));
            var mesh = PartMesh(model, arm);
            // The shoulder end follows the upper arm alone, the wrist end the forearm alone, and rings between blend.
            int top = Enumerable.Range(0, mesh.VertexCount).MaxBy(i => mesh.Positions[i].Y);
            // The arm hangs down in its bone's space, so the highest vertex belongs to the
            // shoulder end and the lowest to the wrist end.
            int bottom = Enumerable.Range(0, mesh.VertexCount).MinBy(i => mesh.Positions[i].Y);
            Assert.Equal(0, mesh.Weights2[top]);
            Assert.Equal(1, mesh.Weights2[bottom]);
            Assert.Equal(lower, mesh.Bones2[bottom]);
            // Without some vertices near half weight the elbow would fold at a single hard step.
            Assert.Contains(mesh.Weights2, w => w > 0.3f && w < 0.7f);

            // Bend the elbow a right angle forward.
            var pose = new Pose(skeleton.Count);
            // Minus 90 degrees about X turns a forearm pointing down (0, -1, 0) to point forward
            // (0, 0, 1), hence the check on Z below.
            pose.Rotations[lower] = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
            var bones = new Matrix4x4[skeleton.Count];
            skeleton.ComputeMatrices(pose, Matrix4x4.Identity, bones);
            var bent = Skinned(mesh, bones);
            // The wrist end went where the forearm points ...
            var wrist = Vector3.Transform(mesh.Positions[bottom] + mesh.Offsets2[bottom], bones[lower]);
            Assert.True(Vector3.Distance(wrist, bent[bottom]) < 1e-4f);
            Assert.True(bent[bottom].Z - bent[top].Z > 0.05f, $"{name}: the forearm did not come forward");
            // ... and the tube stayed in one piece: no edge of it stretched open at the elbow.
            var rest = Skinned(mesh, RestMatrices(skeleton));
            float longestRest = 0, longestBent = 0;
            for (int t = 0; t < mesh.Indices.Count; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    // The modulo closes the triangle: its edges are 0-1, 1-2 and 2-0.
                    int a = mesh.Indices[t + k], b = mesh.Indices[t + (k + 1) % 3];
                    longestRest = MathF.Max(longestRest, Vector3.Distance(rest[a], rest[b]));
                    longestBent = MathF.Max(longestBent, Vector3.Distance(bent[a], bent[b]));
                }
            }
            // Comparing with the longest edge at rest makes the limit independent of the model's
            // size and of how finely the tube is divided.
            Assert.True(longestBent < longestRest * 1.6f, $"{name}: the elbow opens a gap ({longestBent:F4} against {longestRest:F4} at rest)");
        }
    }

    private static Matrix4x4[] RestMatrices(Skeleton skeleton)
    {
        var bones = new Matrix4x4[skeleton.Count];
        // A pose with no rotation set stands for rest, so both sets of vertices go through the
        // same skinning.
        skeleton.ComputeMatrices(new Pose(skeleton.Count), Matrix4x4.Identity, bones);
        return bones;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_hand_has_a_thumb_that_stands_out_of_it(string name)
    {
        var model = Model(name);
        foreach (var side in new[] { "l", "r" })
        {
            var hand = model.Parts.Single(p => p.Name == "hand" && p.Bone == "hand_" + side);
            var thumb = model.Parts.Single(p => p.Name == "thumb" && p.Bone == "hand_" + side);
            // Radius2 is added along the thumb's axis because its rounded end reaches that far
            // beyond End.
            var tip = thumb.End + Vector3.Normalize(thumb.End - thumb.Start) * thumb.Radius2;
            // Measured in the hand's radii, where 1 is the hand's surface; the tip must stand at
            // least 15 percent outside.
            Assert.True(((tip - hand.Start) / hand.Size).Length() > 1.15f, $"{name}: the thumb hides inside the hand");
            // Toward the body and forward, as a thumb sits.
            Assert.True((side == "l" ? -1 : 1) * (thumb.End.X - hand.Start.X) > 0 && thumb.End.Z > hand.Start.Z);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Clothes_and_skin_have_no_seams_where_a_tube_closes_round(string name)
    {
        var model = Model(name);
        foreach (var (slot, mesh) in model.Meshes)
        {
            if (slot is MaterialSlot.Face) continue;
            // Vertices at one place (where a tube's first and last columns meet) must shade alike.
            var seen = new Dictionary<(int, int, int, int), int>();
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var p = mesh.Positions[i];
                // Rounding to 1e-5 lets positions that differ only by float error share a key. The
                // bone is part of it because equal local positions under different bones are
                // different places.
                var key = (mesh.BoneIds[i], (int)MathF.Round(p.X * 1e5f), (int)MathF.Round(p.Y * 1e5f), (int)MathF.Round(p.Z * 1e5f));
                if (!seen.TryGetValue(key, out int j))
                {
                    seen[key] = i;
                    continue;
                }
                if (mesh.Colors[i] != mesh.Colors[j]) continue; // another part that touches this one
                // A dot product of 0.995 allows the two unit normals to differ by a little under 6
                // degrees.
                Assert.True(Vector3.Dot(mesh.Normals[i], mesh.Normals[j]) > 0.995f, $"{name} {slot}: a shading seam at {p}");
                // With unequal weights the two columns would part as soon as the joint bends.
                Assert.Equal(mesh.Weights2[j], mesh.Weights2[i]);
            }
        }
    }
}
