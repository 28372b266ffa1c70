using System.Numerics;
using Companion.Character;
using Companion.Desktop.Rendering;
using Raylib_cs;

namespace Companion.Desktop.Rendering3D;

/// <summary>
/// What a drawn world picture shows: the stage, the camera, the window's size and, for each
/// character, its meshes, textures, colours, place and pose. Two snapshots show the same picture
/// when everything but the poses is equal and no vertex of a pose moved by half a pixel or more.
/// </summary>
internal sealed class WorldSnapshot
{
    /// <summary>Below this movement on screen a vertex lands on the same pixels (no multisampling).</summary>
    public const float HalfPixel = 0.5f;

    /// <summary>
    /// A slow change (a pose within this many pixels, her face repainted) may wait one frame: her
    /// idle movement and gestures then show at 30 pictures a second, as animation often is; a
    /// faster one (a hop, a turn) is drawn at once.
    /// </summary>
    public const float SlowMove = 4f;

    private readonly List<object?> refs = new();
    private readonly List<float> numbers = new();
    // Which of the numbers are picture versions: a repainted face is a slow change.
    private readonly List<int> versions = new();
    private readonly List<Matrix4x4[]> poses = new();
    private readonly List<BoneBoxes> reach = new();
    private readonly List<float> pixelsPerUnit = new();
    private int posesUsed;
    // How much of refs and numbers is the stage's (everything but the characters), and where each character stands.
    private int stageRefs, stageNumbers;
    private readonly List<Matrix4x4> models = new();

    /// <summary>The window pixels the characters and their shadows may cover, outlines and soft edges included (the whole window when that cannot be bounded).</summary>
    public PixelRect Covered { get; private set; }

    /// <summary>Takes what the world shows now; <paramref name="boxes"/> gives where a mesh's vertices lie around their bones.</summary>
    public void Take(Stage stage, Camera3D camera, IReadOnlyList<(character_obj Character, Matrix4x4 Model)> characters, int width, int height, int flags, Func<MeshData, BoneBoxes> boxes)
    {
        refs.Clear();
        numbers.Clear();
        versions.Clear();
        reach.Clear();
        pixelsPerUnit.Clear();
        posesUsed = 0;
        Add(width, height, flags);
        var clear = stage.clear_color;
        Add(clear.R, clear.G, clear.B, clear.A);
        var bk = stage.background;
        refs.Add(bk.Sprite);
        Add(bk.ActiveSelf ? 1 : 0, bk.Sprite?.Version ?? 0, bk.Color.R, bk.Color.G, bk.Color.B, bk.Color.A);
        refs.Add(stage.floor_texture);
        Add(stage.floor_texture.Version, stage.floor_height);
        Add(camera.Position);
        Add(camera.Target);
        Add(camera.Up);
        Add(camera.FovY, characters.Count);
        stageRefs = refs.Count;
        stageNumbers = numbers.Count;
        models.Clear();
        Covered = default;
        var window = new PixelRect(0, 0, width, height);
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        float tan = MathF.Tan(camera.FovY * MathF.PI / 360);
        foreach (var (c, model) in characters)
        {
            models.Add(model);
            refs.Add(c);
            var around = new BoneBoxes();
            foreach (var sm in c.Meshes)
            {
                refs.Add(sm.sharedMesh);
                refs.Add(sm.material.mainTexture);
                var tint = sm.material.color;
                versions.Add(numbers.Count + 1);
                Add((int)sm.Slot, sm.material.mainTexture?.Version ?? 0, tint.R, tint.G, tint.B, tint.A);
                around.Add(boxes(sm.sharedMesh));
            }
            for (int i = 0; i < 16; i++) numbers.Add(model[i / 4, i % 4]);
            var bones = c.BoneMatrices;
            float extent = 0;
            for (int b = 0; b < bones.Length; b++) extent = MathF.Max(extent, bones[b].Translation.Length() + around.Radius(b));
            // Screen pixels per unit of the model's own space at the nearest depth a vertex can have.
            float scale = new Vector3(model.M11, model.M12, model.M13).Length();
            float depth = Vector3.Dot(model.Translation - camera.Position, forward) - extent * scale;
            reach.Add(around);
            float perUnit = depth > 0.05f ? height * scale / (2 * depth * tan) : float.PositiveInfinity;
            pixelsPerUnit.Add(perUnit);
            Covered = Covered.Union(float.IsFinite(perUnit) ? Cover(c, model, around, camera, stage, width, height, perUnit) : window);
            if (posesUsed == poses.Count) poses.Add(new Matrix4x4[bones.Length]);
            if (poses[posesUsed].Length != bones.Length) poses[posesUsed] = new Matrix4x4[bones.Length];
            bones.CopyTo(poses[posesUsed], 0);
            posesUsed++;
        }
    }

    /// <summary>
    /// The pixels one character may cover: every corner of each bone's box where the pose puts it,
    /// and the shadow at its feet, grown by the outline and its soft edge (at most twice the outline
    /// at the nearest depth, <paramref name="perUnit"/> pixels a model unit) and a pixel for rounding.
    /// </summary>
    private static PixelRect Cover(character_obj c, Matrix4x4 model, BoneBoxes boxes, Camera3D camera, Stage stage, int width, int height, float perUnit)
    {
        var bones = c.BoneMatrices;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Take(Vector3 world)
        {
            var p = Raylib.GetWorldToScreenEx(world, camera, width, height);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        for (int b = 0; b < bones.Length; b++)
        {
            if (!boxes.TryGet(b, out var lo, out var hi)) continue;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                Take(Vector3.Transform(Vector3.Transform(corner, bones[b]), model));
            }
        }
        if (bones.Length > 1)
        {
            // The shadow: a billboard at the feet, at most this big (WorldRenderer.DrawShadow), taken twice over.
            float scale = new Vector3(model.M11, model.M12, model.M13).Length();
            var root = Vector3.Transform(bones[0].Translation, model);
            var hips = Vector3.Transform(bones[1].Translation, model);
            var at = new Vector3(hips.X, stage.floor_height, root.Z);
            var right = Vector3.Normalize(Vector3.Cross(camera.Target - camera.Position, camera.Up)) * 0.42f * scale;
            var up = Vector3.UnitY * 0.075f * scale;
            Take(at - right - up); Take(at + right - up); Take(at - right + up); Take(at + right + up);
        }
        if (!(x0 <= x1 && y0 <= y1)) return new PixelRect(0, 0, width, height);
        float margin = 2 * WorldRenderer.OutlineWidth * perUnit + 2;
        return PixelRect.Around(x0, y0, x1 - x0, y1 - y0, margin).Intersect(new PixelRect(0, 0, width, height));
    }

    /// <summary>True when everything but the characters' poses, meshes and looks is as in <paramref name="drawn"/>: the same stage, camera, window and places.</summary>
    public bool SameStage(WorldSnapshot drawn)
    {
        if (stageRefs != drawn.stageRefs || stageNumbers != drawn.stageNumbers || models.Count != drawn.models.Count) return false;
        for (int i = 0; i < stageRefs; i++)
        {
            if (!ReferenceEquals(refs[i], drawn.refs[i])) return false;
        }
        for (int i = 0; i < stageNumbers; i++)
        {
            if (BitConverter.SingleToInt32Bits(numbers[i]) != BitConverter.SingleToInt32Bits(drawn.numbers[i])) return false;
        }
        for (int i = 0; i < models.Count; i++)
        {
            if (models[i] != drawn.models[i]) return false;
        }
        return true;
    }

    /// <summary>
    /// How far the picture of <paramref name="drawn"/> is from what this snapshot shows: the same
    /// within half a pixel, a slow change (no vertex by <see cref="SlowMove"/> pixels, perhaps a
    /// repainted face), or another picture.
    /// </summary>
    public Change Against(WorldSnapshot drawn)
    {
        if (refs.Count != drawn.refs.Count || numbers.Count != drawn.numbers.Count || posesUsed != drawn.posesUsed) return Change.Other;
        for (int i = 0; i < refs.Count; i++)
        {
            if (!ReferenceEquals(refs[i], drawn.refs[i])) return Change.Other;
        }
        var change = Change.Same;
        int v = 0;
        for (int i = 0; i < numbers.Count; i++)
        {
            bool isVersion = v < versions.Count && versions[v] == i;
            if (isVersion) v++;
            // Bitwise, so that a NaN equals itself and nothing else.
            if (BitConverter.SingleToInt32Bits(numbers[i]) == BitConverter.SingleToInt32Bits(drawn.numbers[i])) continue;
            if (!isVersion) return Change.Other;
            change = Change.Slow;
        }
        float px = Moved(drawn);
        if (px >= SlowMove) return Change.Other;
        return px >= HalfPixel ? Change.Slow : change;
    }

    /// <summary>How many pixels the vertex that moved farthest since <paramref name="drawn"/> (taken of the same characters) moved on screen.</summary>
    public float Moved(WorldSnapshot drawn)
    {
        float most = 0;
        for (int c = 0; c < Math.Min(posesUsed, drawn.posesUsed); c++)
        {
            if (poses[c].Length != drawn.poses[c].Length) return float.PositiveInfinity;
            most = MathF.Max(most, LargestMove(poses[c], drawn.poses[c], reach[c]) * pixelsPerUnit[c]);
        }
        return most;
    }

    public enum Change
    {
        Same,
        Slow,
        Other,
    }

    /// <summary>
    /// The farthest any vertex moves between two poses. A bone's vertices lie in a box in its own
    /// space, and a vertex moves by p·(B − A), linear in p, so the farthest lies at a corner of the box.
    /// </summary>
    public static float LargestMove(Matrix4x4[] a, Matrix4x4[] b, BoneBoxes boxes)
    {
        float most = 0;
        for (int i = 0; i < a.Length; i++)
        {
            if (!boxes.TryGet(i, out var lo, out var hi)) continue;
            var d = b[i] - a[i];
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
                float move = (corner.X * new Vector3(d.M11, d.M12, d.M13) + corner.Y * new Vector3(d.M21, d.M22, d.M23) + corner.Z * new Vector3(d.M31, d.M32, d.M33) + new Vector3(d.M41, d.M42, d.M43)).Length();
                if (float.IsNaN(move)) return float.PositiveInfinity;
                most = MathF.Max(most, move);
            }
        }
        return most;
    }

    private void Add(Vector3 v) => Add(v.X, v.Y, v.Z);

    private void Add(params ReadOnlySpan<float> values)
    {
        foreach (var v in values) numbers.Add(v);
    }
}

/// <summary>For each bone, the box (in the bone's own space) around the vertices that follow it.</summary>
internal sealed class BoneBoxes
{
    private Vector3[] min = [], max = [];

    /// <summary>The boxes of <paramref name="mesh"/>: each vertex under its bone, and its offset under its second bone.</summary>
    public static BoneBoxes Of(MeshData mesh)
    {
        var boxes = new BoneBoxes();
        for (int i = 0; i < mesh.Positions.Count; i++)
        {
            boxes.Add(mesh.BoneIds[i], mesh.Positions[i]);
            if (mesh.Weights2[i] > 0) boxes.Add(mesh.Bones2[i], mesh.Offsets2[i]);
        }
        return boxes;
    }

    public void Add(int bone, Vector3 p)
    {
        if (bone < 0) return;
        if (bone >= min.Length)
        {
            int was = min.Length;
            Array.Resize(ref min, bone + 1);
            Array.Resize(ref max, bone + 1);
            for (int i = was; i <= bone; i++)
            {
                min[i] = new Vector3(float.PositiveInfinity);
                max[i] = new Vector3(float.NegativeInfinity);
            }
        }
        min[bone] = Vector3.Min(min[bone], p);
        max[bone] = Vector3.Max(max[bone], p);
    }

    public void Add(BoneBoxes other)
    {
        for (int i = 0; i < other.min.Length; i++)
        {
            if (other.min[i].X > other.max[i].X) continue;
            Add(i, other.min[i]);
            Add(i, other.max[i]);
        }
    }

    public bool TryGet(int bone, out Vector3 lo, out Vector3 hi)
    {
        lo = hi = default;
        if (bone >= min.Length || min[bone].X > max[bone].X) return false;
        (lo, hi) = (min[bone], max[bone]);
        return true;
    }

    /// <summary>How far from bone <paramref name="bone"/> its farthest vertex lies (0 for a bone with none).</summary>
    public float Radius(int bone) => TryGet(bone, out var lo, out var hi) ? Vector3.Max(Vector3.Abs(lo), Vector3.Abs(hi)).Length() : 0;
}
