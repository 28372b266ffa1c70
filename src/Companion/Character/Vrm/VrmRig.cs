using System.Numerics;

namespace Companion.Character.Vrm;

/// <summary>
/// What an imported model needs to be moved by our clips, worked out once: each node's rest
/// rotation in our frame (facing +Z), the humanoid node of each of our bones, the rotation that
/// brings each limb from the model's rest pose to ours (a T-pose's arms down to our arms' rest),
/// and the scale that makes it as tall as our characters.
/// </summary>
public sealed class VrmRig
{
    /// <summary>How tall our characters stand, in their units.</summary>
    public const float OurHeight = 0.95f;

    /// <summary>The 180° turn about Y that brings a 0.x model (facing -Z) round to face +Z.</summary>
    private static readonly Quaternion Turn = new(0, 1, 0, 0);

    public VrmRig(VrmModel model, Skeleton ours)
    {
        Model = model;
        Ours = ours;
        int n = model.Nodes.Count;
        var restFile = model.RestWorld();
        RestRotation = new Quaternion[n];
        RestLocalRotation = new Quaternion[n];
        RestLocalTranslation = new Vector3[n];
        RestLocalScale = new Vector3[n];
        Humanoid = new int[n];
        NodeOf = Enumerable.Repeat(-1, ours.Count).ToArray();
        bool turn = model.FacesMinusZ;
        for (int i = 0; i < n; i++)
        {
            Matrix4x4.Decompose(restFile[i], out _, out var r, out _);
            RestRotation[i] = turn ? Quaternion.Concatenate(r, Turn) : r;
            var node = model.Nodes[i];
            RestLocalRotation[i] = node.Rotation;
            RestLocalScale[i] = node.Scale;
            RestLocalTranslation[i] = node.Translation;
            if (node.Parent < 0 && turn)
            {
                // The turn rides on the top nodes, so everything under them faces +Z.
                RestLocalRotation[i] = Quaternion.Concatenate(node.Rotation, Turn);
                RestLocalTranslation[i] = Vector3.Transform(node.Translation, Turn);
            }
        }
        foreach (var (role, node) in model.Humanoid)
        {
            if (VrmHumanoid.OurBone.TryGetValue(role, out var bone) && ours.IndexOf(bone) is var b && b >= 0) NodeOf[b] = node;
        }
        // Each node follows the nearest of our bones mapped at it or above it; the top follows our root.
        var mappedAt = new Dictionary<int, int>();
        for (int b = 0; b < NodeOf.Length; b++) if (NodeOf[b] >= 0) mappedAt[NodeOf[b]] = b;
        foreach (int i in model.Order)
        {
            int p = model.Nodes[i].Parent;
            Humanoid[i] = mappedAt.TryGetValue(i, out var b) ? b : p >= 0 ? Humanoid[p] : 0;
        }
        Eyes = new[] { "leftEye", "rightEye" }.Select(r => model.Humanoid.TryGetValue(r, out var e) ? e : -1).Where(e => e >= 0).ToArray();

        // Positions at rest in our frame, for the height, the limb directions and the hips.
        var pos = new Vector3[n];
        for (int i = 0; i < n; i++) pos[i] = turn ? Vector3.Transform(restFile[i].Translation, Turn) : restFile[i].Translation;
        float top = 0;
        var rest = model.RestWorld();
        foreach (var node in model.Nodes.Select((nd, i) => (nd, i)).Where(x => x.nd.Mesh >= 0 && x.nd.Skin >= 0))
        {
            var skin = model.Skins[node.nd.Skin];
            foreach (var prim in model.Meshes[node.nd.Mesh].Primitives)
            {
                for (int v = 0; v < prim.VertexCount; v += 7)
                {
                    int j = prim.Joints[v * 4];
                    var w = Vector3.Transform(prim.Positions[v], skin.InverseBind[j] * rest[skin.Joints[j]]);
                    top = Math.Max(top, w.Y);
                }
            }
        }
        if (top <= 0) top = pos.Max(p => p.Y) + 0.1f;
        Height = top;
        Scale = OurHeight / Math.Max(0.05f, top);
        // Offsets of our hips (hops, bounces) grow with the model's legs.
        int ourHips = ours.IndexOf("hips");
        float ourHipsHeight = ourHips >= 0 ? ours.RestWorld(ourHips).Y : 0.31f;
        HipsOffsetScale = pos[model.Humanoid["hips"]].Y / Math.Max(0.01f, ourHipsHeight);

        // Limbs: the turn from the model's rest direction of each bone to our rest direction of it.
        Correction = Enumerable.Repeat(Quaternion.Identity, ours.Count).ToArray();
        var ourChild = new Dictionary<string, string>
        {
            ["upper_arm_l"] = "lower_arm_l", ["lower_arm_l"] = "hand_l", ["upper_arm_r"] = "lower_arm_r", ["lower_arm_r"] = "hand_r",
            ["upper_leg_l"] = "lower_leg_l", ["lower_leg_l"] = "foot_l", ["upper_leg_r"] = "lower_leg_r", ["lower_leg_r"] = "foot_r",
            ["shoulder_l"] = "upper_arm_l", ["shoulder_r"] = "upper_arm_r", ["spine"] = "chest", ["chest"] = "neck", ["neck"] = "head",
        };
        foreach (var (bone, child) in ourChild)
        {
            int b = ours.IndexOf(bone), c = ours.IndexOf(child);
            if (b < 0 || c < 0 || NodeOf[b] < 0 || NodeOf[c] < 0) continue;
            var theirs = pos[NodeOf[c]] - pos[NodeOf[b]];
            var mine = ours.RestWorld(c) - ours.RestWorld(b);
            if (theirs.LengthSquared() < 1e-10f || mine.LengthSquared() < 1e-10f) continue;
            Correction[b] = FromTo(Vector3.Normalize(theirs), Vector3.Normalize(mine));
        }
        // Hands follow their forearms' turn, feet their shins'.
        foreach (var (bone, from) in new[] { ("hand_l", "lower_arm_l"), ("hand_r", "lower_arm_r"), ("foot_l", "lower_leg_l"), ("foot_r", "lower_leg_r") })
        {
            int b = ours.IndexOf(bone), f = ours.IndexOf(from);
            if (b >= 0 && f >= 0) Correction[b] = Correction[f];
        }
    }

    public VrmModel Model { get; }

    public Skeleton Ours { get; }

    /// <summary>Each node's rotation in the model at rest, in our frame.</summary>
    public Quaternion[] RestRotation { get; }

    /// <summary>Each node's rest placement on its parent (the top nodes carry the turn of a 0.x model).</summary>
    public Quaternion[] RestLocalRotation { get; }

    public Vector3[] RestLocalTranslation { get; }

    public Vector3[] RestLocalScale { get; }

    /// <summary>For each node, the index of our bone it moves with.</summary>
    public int[] Humanoid { get; }

    /// <summary>For each of our bones, its node in the model, or -1.</summary>
    public int[] NodeOf { get; }

    /// <summary>For each of our bones, the turn from the model's rest pose to ours.</summary>
    public Quaternion[] Correction { get; }

    /// <summary>The model closes each eye on its own (blinkLeft, blinkRight), not only both at once.</summary>
    public bool HasSideBlinks => Model.Expressions.ContainsKey("blinkLeft") && Model.Expressions.ContainsKey("blinkRight");

    /// <summary>The eye nodes, which the pointer turns a little.</summary>
    public int[] Eyes { get; }

    /// <summary>Model height at rest, in metres.</summary>
    public float Height { get; }

    /// <summary>Our units per metre of the model, so it stands as tall as our characters.</summary>
    public float Scale { get; }

    /// <summary>Metres of the model's hips per unit of our hips' offsets.</summary>
    public float HipsOffsetScale { get; }

    /// <summary>The shortest turn taking direction <paramref name="a"/> to <paramref name="b"/> (both unit length).</summary>
    public static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}
