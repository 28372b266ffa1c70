using System.Numerics;

namespace Companion.Character;

/// <summary>One key of a bone track: a rotation (Euler degrees: x pitch, y yaw, z roll) and an offset.</summary>
public readonly record struct BoneKey(float Time, Quaternion Rotation, Vector3 Offset, float Scale, Ease Ease);
