using System.Numerics;

namespace Companion.Character;

/// <summary>A bone: its parent (-1 for the root) and where it sits on the parent at rest.</summary>
public sealed record Bone(string Name, int Parent, Vector3 Rest);
