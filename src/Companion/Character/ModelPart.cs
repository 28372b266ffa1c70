using System.Numerics;
using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// One rounded primitive bound to a bone, in the bone's space at rest. <see cref="Squash"/> scales
/// the cross-section (x across, z front to back) so tubes can be oval.
/// </summary>
public sealed record ModelPart(string Name, string Bone, MaterialSlot Slot, Rgba Color, ShapeKind Kind, Vector3 Start)
{
    public Vector3 End { get; init; } = Start + new Vector3(0, 0.1f, 0);
    public Vector3 Size { get; init; } = new(0.1f);
    public float Radius { get; init; } = 0.05f;
    public float Radius2 { get; init; } = 0.05f;
    public Vector2 Squash { get; init; } = Vector2.One;
    /// <summary>Turns the shape about its own axis (degrees), for oval sections that lean.</summary>
    public float Twist { get; init; }
    /// <summary>Drawn with the dark outline.</summary>
    public bool Outline { get; init; } = true;
    /// <summary>The bone past a <see cref="ShapeKind.Limb"/>'s joint (a child of <see cref="Bone"/>): the limb bends there.</summary>
    public string? Bone2 { get; init; }
    /// <summary>Extra fullness of a limb over its upper half, as a share of its radius (a sleeve's).</summary>
    public float Puff { get; init; }
    /// <summary>The hairline and volume of a <see cref="ShapeKind.HairShell"/>.</summary>
    public HairShape? Hair { get; init; }
}
