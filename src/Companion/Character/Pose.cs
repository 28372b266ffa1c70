/*
 * Keeps one pose in arrays indexed by bone number, the same index that Skeleton.ComputeMatrices
 * uses to read them.
 */
using System.Numerics;

namespace Companion.Character;

/// <summary>One moment of a character: each bone's rotation, offset and scale, and the face.</summary>
public sealed class Pose
{
    public Pose(int bones)
    {
        Rotations = new Quaternion[bones];
        Offsets = new Vector3[bones];
        Scales = new float[bones];
        // New arrays hold zeros, and a zero scale would shrink each bone to a point.
        Reset();
    }

    public Quaternion[] Rotations { get; }

    public Vector3[] Offsets { get; }

    public float[] Scales { get; }

    public FaceValues Face;

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Offsets);
        Array.Fill(Scales, 1f);
        Face = FaceValues.Neutral;
    }

    /// <summary>
    /// Throws if the other pose has fewer bones.
    /// </summary>
    public void CopyTo(Pose other)
    {
        Rotations.CopyTo(other.Rotations, 0);
        Offsets.CopyTo(other.Offsets, 0);
        Scales.CopyTo(other.Scales, 0);
        other.Face = Face;
    }
}
