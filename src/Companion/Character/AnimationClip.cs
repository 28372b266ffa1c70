namespace Companion.Character;

/// <summary>What a body clip does when it reaches its end.</summary>
public enum ClipEnd
{
    /// <summary>Starts again.</summary>
    Loop,
    /// <summary>Blends back to the animator's default state.</summary>
    ReturnToDefault,
    /// <summary>Stays on its last pose.</summary>
    Hold,
}

/// <summary>A body clip: keyed bone rotations, offsets and scales. Speaking clips hold deltas added on layer 1.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, ClipEnd end, IReadOnlyList<BoneTrack> tracks)
    {
        this.name = name;
        Length = Math.Max(0.01f, length);
        End = end;
        Tracks = tracks;
    }

    public string name { get; }

    public float Length { get; }

    public ClipEnd End { get; }

    public IReadOnlyList<BoneTrack> Tracks { get; }
}
