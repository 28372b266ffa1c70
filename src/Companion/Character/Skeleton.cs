using System.Numerics;

namespace Companion.Character;

/// <summary>Named bones in parent-first order. At rest every bone is unrotated, so a part's
/// vertices are simply placed relative to its bone.</summary>
public sealed class Skeleton
{
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public Skeleton(IReadOnlyList<Bone> bones)
    {
        for (int i = 0; i < bones.Count; i++)
        {
            if (bones[i].Parent >= i) throw new ArgumentException($"bone {bones[i].Name} must come after its parent");
            if (!index.TryAdd(bones[i].Name, i)) throw new ArgumentException($"bone {bones[i].Name} twice");
        }
        Bones = bones;
    }

    public IReadOnlyList<Bone> Bones { get; }

    public int Count => Bones.Count;

    public int IndexOf(string name) => index.TryGetValue(name, out var i) ? i : -1;

    /// <summary>Where bone <paramref name="i"/> sits in the model at rest.</summary>
    public Vector3 RestWorld(int i)
    {
        var p = Vector3.Zero;
        for (; i >= 0; i = Bones[i].Parent) p += Bones[i].Rest;
        return p;
    }

    /// <summary>Fills <paramref name="world"/> with each bone's model-space matrix for <paramref name="pose"/>, then <paramref name="root"/>.</summary>
    public void ComputeMatrices(Pose pose, Matrix4x4 root, Matrix4x4[] world)
    {
        for (int i = 0; i < Bones.Count; i++)
        {
            var b = Bones[i];
            float s = pose.Scales[i];
            var local = Matrix4x4.CreateFromQuaternion(pose.Rotations[i]);
            if (s != 1f) local = Matrix4x4.CreateScale(s) * local;
            local.Translation = b.Rest + pose.Offsets[i];
            world[i] = b.Parent < 0 ? local * root : local * world[b.Parent];
        }
    }
}
