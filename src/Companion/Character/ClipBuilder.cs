using System.Numerics;

namespace Companion.Character;

/// <summary>Writes clips compactly: rotations as Euler degrees (x pitch, y yaw, z roll), offsets, scales.</summary>
public sealed class ClipBuilder
{
    private readonly string name;
    private readonly float length;
    private readonly ClipEnd end;
    private readonly List<BoneTrack> tracks = new();
    private readonly IReadOnlyDictionary<string, Vector3>? rest;

    /// <param name="rest">Rotations of the standing pose, given to bones the clip leaves alone.</param>
    public ClipBuilder(string name, float length, ClipEnd end, IReadOnlyDictionary<string, Vector3>? rest = null)
    {
        this.name = name;
        this.length = length;
        this.end = end;
        this.rest = rest;
    }

    public readonly record struct K(float T, float X, float Y, float Z, Ease E = Ease.InOut);

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    /// <summary>Rotation keys of one bone.</summary>
    public ClipBuilder R(string bone, params K[] keys)
    {
        tracks.Add(new BoneTrack(bone, TrackChannel.Rotation, keys.Select(k => new BoneKey(k.T, Euler(k.X, k.Y, k.Z), Vector3.Zero, 1, k.E)).ToArray()));
        return this;
    }

    /// <summary>Offset keys of one bone (model units, added to where it sits).</summary>
    public ClipBuilder O(string bone, params K[] keys)
    {
        tracks.Add(new BoneTrack(bone, TrackChannel.Offset, keys.Select(k => new BoneKey(k.T, Quaternion.Identity, new Vector3(k.X, k.Y, k.Z), 1, k.E)).ToArray()));
        return this;
    }

    /// <summary>Scale keys of one bone: X of each key is the scale.</summary>
    public ClipBuilder S(string bone, params K[] keys)
    {
        tracks.Add(new BoneTrack(bone, TrackChannel.Scale, keys.Select(k => new BoneKey(k.T, Quaternion.Identity, Vector3.Zero, k.X, k.E)).ToArray()));
        return this;
    }

    /// <summary>The same keys on a left bone and, mirrored (y and z negated), on the right one.</summary>
    public ClipBuilder Both(string boneStem, params K[] keys)
    {
        R(boneStem + "_l", keys);
        R(boneStem + "_r", keys.Select(k => k with { Y = -k.Y, Z = -k.Z }).ToArray());
        return this;
    }

    public AnimationClip Build()
    {
        if (rest != null)
        {
            foreach (var (bone, e) in rest)
            {
                if (!tracks.Any(t => t.Bone == bone && t.Channel == TrackChannel.Rotation)) R(bone, new K(0, e.X, e.Y, e.Z));
            }
        }
        return new AnimationClip(name, length, end, tracks);
    }
}
