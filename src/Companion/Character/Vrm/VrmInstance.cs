using System.Numerics;

namespace Companion.Character.Vrm;

/// <summary>
/// An imported model on screen: each frame it takes our skeleton's pose (the same clips our own
/// characters play), turns it onto the model's bones by role and rest pose, lets the spring
/// chains swing, sets the expressions' morph targets and skins the meshes. Everything it gives
/// out is in our characters' units and frame, ready to draw with the set's model matrix.
/// </summary>
public sealed class VrmInstance
{
    private readonly VrmRig rig;
    private readonly VrmModel model;
    private readonly Quaternion[] local;
    private readonly Vector3[] localT;
    private readonly Vector3[] localS;
    private readonly Matrix4x4[] world;
    private readonly Quaternion[] worldRot;
    private readonly Quaternion[] ourWorld;
    private readonly Matrix4x4[][] skinMatrices;
    private readonly float[][] morphWeights;
    private readonly SpringState[][] springs;
    private bool springsStarted;
    private Matrix4x4 top;
    private Quaternion topRot;

    /// <summary>One primitive to draw: its triangles, this frame's skinned positions and normals, its material.</summary>
    public sealed record Draw(VrmPrimitive Primitive, int Mesh, Vector3[] Positions, Vector3[] Normals, VrmMaterial? Material);

    private struct SpringState
    {
        public Vector3 Current, Previous;
        public Vector3 Axis;
    }

    public VrmInstance(VrmRig rig)
    {
        this.rig = rig;
        model = rig.Model;
        int n = model.Nodes.Count;
        local = (Quaternion[])rig.RestLocalRotation.Clone();
        localT = (Vector3[])rig.RestLocalTranslation.Clone();
        localS = (Vector3[])rig.RestLocalScale.Clone();
        world = new Matrix4x4[n];
        worldRot = new Quaternion[n];
        ourWorld = new Quaternion[rig.Ours.Count];
        skinMatrices = model.Skins.Select(s => new Matrix4x4[s.Joints.Length]).ToArray();
        morphWeights = model.Meshes.Select(m => new float[m.MorphCount]).ToArray();
        var draws = new List<Draw>();
        for (int i = 0; i < n; i++)
        {
            var node = model.Nodes[i];
            if (node.Mesh < 0 || node.Skin < 0) continue;
            foreach (var p in model.Meshes[node.Mesh].Primitives)
            {
                draws.Add(new Draw(p, node.Mesh, (Vector3[])p.Positions.Clone(), (Vector3[])p.Normals.Clone(), p.Material >= 0 ? model.Materials[p.Material] : null));
                skinOf.Add(node.Skin);
            }
        }
        Draws = draws;
        targetWorld = new Quaternion[n];
        morphed = new (Vector3[], Vector3[])?[draws.Count];
        springs = model.Springs.Select(s => new SpringState[s.Joints.Count]).ToArray();
        Expressions = new Dictionary<string, float>(StringComparer.Ordinal);
        top = Matrix4x4.CreateScale(rig.Scale);
        topRot = Quaternion.Identity;
        ComputeWorld();
    }

    private readonly List<int> skinOf = new();
    private readonly Quaternion[] targetWorld;
    /// <summary>Per primitive: its rest vertices with this frame's morph targets added (made the first time one is used).</summary>
    private readonly (Vector3[] Positions, Vector3[] Normals)?[] morphed;

    public VrmRig Rig => rig;

    /// <summary>The primitives with this frame's skinned vertices, opaque ones first in file order.</summary>
    public IReadOnlyList<Draw> Draws { get; }

    /// <summary>Each node's placement in our model space for this frame.</summary>
    public Matrix4x4[] World => world;

    /// <summary>The expressions' weights set last, by name.</summary>
    public Dictionary<string, float> Expressions { get; }

    /// <summary>The weight of each morph target of mesh <paramref name="mesh"/> this frame.</summary>
    public float[] MorphWeights(int mesh) => morphWeights[mesh];

    /// <summary>Moves the model to <paramref name="pose"/> of our skeleton, swings its springs over <paramref name="dt"/> seconds, and skins it.</summary>
    public void Apply(Pose pose, float dt, float lookX = 0, float lookY = 0)
    {
        var ours = rig.Ours;
        for (int b = 0; b < ours.Count; b++)
        {
            int p = ours.Bones[b].Parent;
            ourWorld[b] = p < 0 ? pose.Rotations[b] : Quaternion.Concatenate(pose.Rotations[b], ourWorld[p]);
        }
        // Our root carries the whole model: its turn, its offset (in our units) and the scale to our height.
        topRot = ourWorld[0];
        top = Matrix4x4.CreateScale(rig.Scale) * Matrix4x4.CreateFromQuaternion(topRot) * Matrix4x4.CreateTranslation(ours.Bones[0].Rest + pose.Offsets[0]);
        var look = lookX != 0 || lookY != 0 ? Quaternion.CreateFromYawPitchRoll(lookX * 0.2f, -lookY * 0.14f, 0) : Quaternion.Identity;
        int hips = model.Humanoid["hips"];
        var nodes = model.Nodes;
        foreach (int i in model.Order)
        {
            int h = rig.Humanoid[i];
            var a = Quaternion.Concatenate(Quaternion.Concatenate(rig.RestRotation[i], rig.Correction[h]), ourWorld[h]);
            if (rig.Eyes.Contains(i)) a = Quaternion.Concatenate(Quaternion.Concatenate(Quaternion.Concatenate(rig.RestRotation[i], rig.Correction[h]), look), ourWorld[h]);
            targetWorld[i] = a;
            int p = nodes[i].Parent;
            var parent = p >= 0 ? targetWorld[p] : topRot;
            local[i] = Quaternion.Normalize(Quaternion.Concatenate(a, Quaternion.Inverse(parent)));
            localT[i] = rig.RestLocalTranslation[i];
            localS[i] = rig.RestLocalScale[i];
        }
        // Hips offsets (hops, bounces, sways) are given in our root's frame; bring them into the hips' parent's.
        int ourHips = ours.IndexOf("hips");
        if (ourHips >= 0 && pose.Offsets[ourHips] != Vector3.Zero)
        {
            int p = nodes[hips].Parent;
            var parentRot = p >= 0 ? targetWorld[p] : topRot;
            var inRoot = pose.Offsets[ourHips] * rig.HipsOffsetScale;
            localT[hips] += Vector3.Transform(Vector3.Transform(inRoot, topRot), Quaternion.Inverse(parentRot));
        }
        for (int b = 0; b < ours.Count; b++)
        {
            if (pose.Scales[b] != 1f && rig.NodeOf[b] >= 0) localS[rig.NodeOf[b]] *= pose.Scales[b];
        }
        ComputeWorld();
        if (dt > 0) Swing(Math.Min(dt, 1 / 20f));
        ComputeWorld();
        ApplyExpressions();
        Skin();
    }

    private void ComputeWorld()
    {
        var nodes = model.Nodes;
        foreach (int i in model.Order)
        {
            var m = Matrix4x4.CreateScale(localS[i]) * Matrix4x4.CreateFromQuaternion(local[i]) * Matrix4x4.CreateTranslation(localT[i]);
            int p = nodes[i].Parent;
            world[i] = p >= 0 ? m * world[p] : m * top;
            worldRot[i] = p >= 0 ? Quaternion.Concatenate(local[i], worldRot[p]) : Quaternion.Concatenate(local[i], topRot);
        }
    }

    private static float ScaleOf(in Matrix4x4 m) => new Vector3(m.M11, m.M12, m.M13).Length();

    /// <summary>
    /// Spring chains: each joint's tail keeps its momentum (less the drag), is pulled back toward its
    /// rest direction by the stiffness and down by gravity, stays at its length and out of the colliders;
    /// the joint then turns to point at it.
    /// </summary>
    private void Swing(float dt)
    {
        var nodes = model.Nodes;
        for (int s = 0; s < springs.Length; s++)
        {
            var spring = model.Springs[s];
            var state = springs[s];
            for (int k = 0; k < spring.Joints.Count; k++)
            {
                var j = spring.Joints[k];
                int n = j.Node;
                int p = nodes[n].Parent;
                var parentWorld = p >= 0 ? world[p] : top;
                var parentRot = p >= 0 ? worldRot[p] : topRot;
                var nodeWorld = Matrix4x4.CreateScale(localS[n]) * Matrix4x4.CreateFromQuaternion(local[n]) * Matrix4x4.CreateTranslation(localT[n]) * parentWorld;
                var nodeRot = Quaternion.Concatenate(local[n], parentRot);
                if (!springsStarted) state[k].Axis = j.TailNode >= 0 ? rig.RestLocalTranslation[j.TailNode] * rig.RestLocalScale[j.TailNode] : j.TailOffset;
                var head = nodeWorld.Translation;
                var restTail = Vector3.Transform(state[k].Axis, nodeWorld);
                var dir0 = restTail - head;
                float len = dir0.Length();
                if (len < 1e-7f) continue;
                if (!springsStarted)
                {
                    state[k].Current = state[k].Previous = restTail;
                }
                float unit = ScaleOf(nodeWorld) / Math.Max(1e-6f, ScaleOf(Matrix4x4.CreateScale(localS[n])));
                var next = state[k].Current + (state[k].Current - state[k].Previous) * (1 - j.Drag)
                    + dir0 / len * (j.Stiffness * dt * unit) + j.GravityDir * (j.GravityPower * dt * unit);
                next = head + SafeNormal(next - head, dir0 / len) * len;
                foreach (int ci in spring.Colliders)
                {
                    var c = model.Colliders[ci];
                    var cw = world[c.Node];
                    float cs = ScaleOf(cw);
                    var centre = Vector3.Transform(c.Offset, cw);
                    if (c.Tail is { } tail)
                    {
                        var end = Vector3.Transform(tail, cw);
                        var seg = end - centre;
                        float t = seg.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(next - centre, seg) / seg.LengthSquared(), 0, 1) : 0;
                        centre += seg * t;
                    }
                    float reach = (c.Radius + j.HitRadius) * cs;
                    var d = next - centre;
                    if (d.LengthSquared() < reach * reach)
                    {
                        next = centre + SafeNormal(d, Vector3.UnitZ) * reach;
                        next = head + SafeNormal(next - head, dir0 / len) * len;
                    }
                }
                state[k].Previous = state[k].Current;
                state[k].Current = next;
                var turn = VrmRig.FromTo(dir0 / len, SafeNormal(next - head, dir0 / len));
                var newRot = Quaternion.Concatenate(nodeRot, turn);
                local[n] = Quaternion.Normalize(Quaternion.Concatenate(newRot, Quaternion.Inverse(parentRot)));
                world[n] = Matrix4x4.CreateScale(localS[n]) * Matrix4x4.CreateFromQuaternion(local[n]) * Matrix4x4.CreateTranslation(localT[n]) * parentWorld;
                worldRot[n] = newRot;
            }
        }
        springsStarted = true;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-14f ? Vector3.Normalize(v) : fallback;

    /// <summary>Where the tail of joint <paramref name="joint"/> of spring chain <paramref name="spring"/> is now, in our model space.</summary>
    public Vector3 SpringTail(int spring, int joint) => springs[spring][joint].Current;

    /// <summary>Forgets the springs' motion, so they start again from rest (after the model jumps).</summary>
    public void ResetSprings() => springsStarted = false;

    private void ApplyExpressions()
    {
        foreach (var w in morphWeights) Array.Clear(w);
        // An expression that overrides the blinks or the mouth (a smile's closed eyes) holds them back as it shows.
        float blockBlink = 0, blockMouth = 0;
        foreach (var (name, weight) in Expressions)
        {
            if (weight <= 0 || !model.Expressions.TryGetValue(name, out var e)) continue;
            if (e.BlocksBlink) blockBlink = Math.Max(blockBlink, Math.Min(1, weight));
            if (e.BlocksMouth) blockMouth = Math.Max(blockMouth, Math.Min(1, weight));
        }
        foreach (var (name, given) in Expressions)
        {
            if (given <= 0 || !model.Expressions.TryGetValue(name, out var e)) continue;
            float weight = name.StartsWith("blink", StringComparison.Ordinal) ? given * (1 - blockBlink)
                : Array.IndexOf(VrmFaceMap.Vowels, name) >= 0 ? given * (1 - blockMouth) : given;
            float x = e.Binary ? (weight >= 0.5f ? 1 : 0) : Math.Min(1, weight);
            foreach (var (mesh, morph, bw) in e.Binds) morphWeights[mesh][morph] = Math.Min(1, morphWeights[mesh][morph] + x * bw);
        }
    }

    private void Skin()
    {
        for (int s = 0; s < skinMatrices.Length; s++)
        {
            var skin = model.Skins[s];
            for (int j = 0; j < skin.Joints.Length; j++) skinMatrices[s][j] = skin.InverseBind[j] * world[skin.Joints[j]];
        }
        for (int d = 0; d < Draws.Count; d++)
        {
            var draw = Draws[d];
            var mats = skinMatrices[skinOf[d]];
            var weights = morphWeights[draw.Mesh];
            var p = draw.Primitive;
            Vector3[] basePos = p.Positions, baseNor = p.Normals;
            bool isMorphed = false;
            for (int m = 0; m < weights.Length && m < p.Morphs.Length; m++)
            {
                if (weights[m] <= 0 || p.Morphs[m] is not { } morph) continue;
                if (!isMorphed)
                {
                    var scratch = morphed[d] ??= (new Vector3[p.VertexCount], new Vector3[p.VertexCount]);
                    p.Positions.CopyTo(scratch.Positions, 0);
                    p.Normals.CopyTo(scratch.Normals, 0);
                    (basePos, baseNor) = scratch;
                    isMorphed = true;
                }
                float w = weights[m];
                for (int k = 0; k < morph.Vertices.Length; k++)
                {
                    basePos[morph.Vertices[k]] += morph.Positions[k] * w;
                    baseNor[morph.Vertices[k]] += morph.Normals[k] * w;
                }
            }
            int n = p.VertexCount;
            var outPos = draw.Positions;
            var outNor = draw.Normals;
            var joints = p.Joints;
            var wts = p.Weights;
            var bp = basePos;
            var bn = baseNor;
            void Range(int from, int to)
            {
                for (int v = from; v < to; v++)
                {
                    int o = v * 4;
                    var m = mats[joints[o]] * wts[o];
                    if (wts[o + 1] > 0) m += mats[joints[o + 1]] * wts[o + 1];
                    if (wts[o + 2] > 0) m += mats[joints[o + 2]] * wts[o + 2];
                    if (wts[o + 3] > 0) m += mats[joints[o + 3]] * wts[o + 3];
                    outPos[v] = Vector3.Transform(bp[v], m);
                    outNor[v] = Vector3.TransformNormal(bn[v], m);
                }
            }
            if (n < 8192) Range(0, n);
            else Parallel.For(0, (n + 4095) / 4096, c => Range(c * 4096, Math.Min(n, c * 4096 + 4096)));
        }
    }
}
