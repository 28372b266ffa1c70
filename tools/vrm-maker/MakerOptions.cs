namespace Companion.VrmMaker;

/// <summary>What kind of VRM file to write: its version, its size, and faults on purpose for the refusal tests.</summary>
public sealed record MakerOptions
{
    /// <summary>0 for VRM 0.x (the model faces -Z), 1 for VRM 1.0.</summary>
    public int Version { get; init; } = 1;

    /// <summary>Arms raised level at rest (a T-pose, as VRM models stand), rather than hanging like ours.</summary>
    public bool TPose { get; init; } = true;

    /// <summary>Each pass cuts every body triangle in four.</summary>
    public int Subdivisions { get; init; }

    /// <summary>Extra hair strands behind the head, each a chain of <see cref="StrandBones"/> spring bones.</summary>
    public int Strands { get; init; }

    public int StrandBones { get; init; } = 10;

    /// <summary>Custom expressions beyond the standard ones, each a morph target of its own.</summary>
    public int ExtraExpressions { get; init; }

    /// <summary>False: no humanoid bone map at all (a plain glTF model with the VRM extension missing its map).</summary>
    public bool Humanoid { get; init; } = true;

    /// <summary>Bone roles left out of the humanoid map.</summary>
    public string[] LeaveOutRoles { get; init; } = [];

    /// <summary>Greater than 0: one more texture whose PNG header claims this many pixels a side.</summary>
    public int ClaimedTextureSide { get; init; }

    /// <summary>A model of typical size: about 55k triangles, 140 bones, 48 expression targets.</summary>
    public static MakerOptions Typical => new() { Strands = 10, StrandBones = 10, ExtraExpressions = 30 };
}
