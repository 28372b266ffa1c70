using System.Numerics;

namespace Companion.Character;

/// <summary>How a fringe's edge is cut.</summary>
public enum FringeCut
{
    /// <summary>A blunt line, its ends rounded.</summary>
    Straight,
    /// <summary>Round bumps (curls).</summary>
    Scallops,
    /// <summary>Points hanging down (spikes).</summary>
    Points,
    /// <summary>Locks swept to one side: each long on one side and cut short on the other.</summary>
    Swept,
}

/// <summary>
/// The hair as one shell over the head: it follows <see cref="Volume"/> (an ellipsoid around the
/// head centre) on top and comes down to lie just off the skin at the hairline, so where hair
/// meets forehead there is one clean edge rather than two surfaces cutting through each other.
/// Angles are degrees from the top of the head.
/// </summary>
public sealed record HairShape
{
    /// <summary>Centre of the hair's volume, from the head centre.</summary>
    public Vector3 VolumeOffset { get; init; }

    /// <summary>Radii of the hair's volume; where they fall inside the head the shell lies on the skin.</summary>
    public Vector3 VolumeSize { get; init; }

    /// <summary>The hairline at the middle of the forehead, over the ears and at the nape.</summary>
    public float Front { get; init; } = 56;
    public float Side { get; init; } = 88;
    public float Back { get; init; } = 120;

    public FringeCut Cut { get; init; } = FringeCut.Straight;
    /// <summary>Locks of the fringe across its width.</summary>
    public int Locks { get; init; } = 4;
    /// <summary>How far the fringe's locks reach below the hairline.</summary>
    public float Depth { get; init; } = 8;
    /// <summary>Half the width of the fringe, in degrees around the head from the front.</summary>
    public float Width { get; init; } = 62;

    /// <summary>Locks framing the face at both sides: how far below the side hairline they reach (0 for none).</summary>
    public float SideLocks { get; init; }

    /// <summary>Gap between skin and hair at the edge, as a share of the head's radius.</summary>
    public float Lift { get; init; } = 0.035f;

    /// <summary>How much the sides and back keep the volume's shape down to their edge (a bob) instead of closing in to the skin.</summary>
    public float Flare { get; init; }

    /// <summary>The hairline's angle from the top at <paramref name="azimuth"/> (radians, 0 at the front, positive to the character's left).</summary>
    public float Edge(float azimuth)
    {
        float a = MathF.Abs(Wrap(azimuth));
        float deg = a * 180 / MathF.PI;
        float line = deg < 90
            ? Front + (Side - Front) * Smooth(0, 90, deg)
            : Side + (Back - Side) * Smooth(90, 180, deg);
        if (Locks > 0 && Depth > 0 && deg < Width)
        {
            // Position across the fringe, 0 at its right end to Locks at its left.
            float u = (Wrap(azimuth) * 180 / MathF.PI + Width) / (2 * Width) * Locks;
            float f = u - MathF.Floor(u);
            float bump = Cut switch
            {
                FringeCut.Scallops => MathF.Sin(f * MathF.PI),
                FringeCut.Points => MathF.Pow(1 - MathF.Abs(2 * f - 1), 1.6f),
                FringeCut.Swept => MathF.Pow(f, 1.4f) * Smooth(1, 0.86f, f),
                _ => 1,
            };
            // The fringe hangs from the front hairline, so toward its ends it stays above the brows
            // while the hairline rises behind it; its ends fade into the hairline.
            float ends = Smooth(Width, Width * 0.72f, deg);
            line = MathF.Max(line, Front + Depth * bump * ends);
        }
        if (SideLocks > 0)
        {
            line += SideLocks * MathF.Max(0, 1 - MathF.Abs(deg - 74) / 14);
        }
        return line;
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    internal static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
