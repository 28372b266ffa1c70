namespace Companion.Character;

public enum ShapeKind
{
    /// <summary>Radii Size around Start.</summary>
    Ellipsoid,
    /// <summary>Rounded from Start (radius Radius) to End (radius Radius2).</summary>
    Capsule,
    /// <summary>A rounded base at Start (radius Radius) narrowing to a soft tip at End.</summary>
    Cone,
    /// <summary>A flared tube from Start (radius Radius) to End (radius Radius2), closed at both ends: skirts, sleeves' cuffs.</summary>
    Flare,
    /// <summary>A ring around Start in the plane across Start→End: major radius Radius, tube radius Radius2.</summary>
    Torus,
    /// <summary>The front of an ellipsoid of radii Size around Start, mapped flat for the painted face.</summary>
    FaceCap,
    /// <summary>
    /// An arm or leg from Start (radius Radius) to End (radius Radius2), round at both ends, that bends
    /// at the joint where its second bone starts: the rings near the joint follow both bones.
    /// </summary>
    Limb,
    /// <summary>Hair over a head of radii Size around Start, shaped by the part's <see cref="HairShape"/>.</summary>
    HairShell,
}
