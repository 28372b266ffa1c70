using System.Numerics;

namespace Companion.Character;

/// <summary>
/// The box-shaped touch area of a character set, in the set's own space. A tap is a ray from the
/// pointer; it counts when it meets the box while the area is enabled.
/// </summary>
public sealed class TapArea
{
    public Vector3 center { get; set; } = new(0, 0.52f, 0);

    public Vector3 size { get; set; } = new(0.62f, 1.08f, 0.5f);

    public bool enabled { get; set; } = true;

    /// <summary>Distance along the ray to the box, or null when the ray misses it.</summary>
    public float? Intersect(Vector3 origin, Vector3 direction)
    {
        var min = center - size / 2;
        var max = center + size / 2;
        float tmin = 0, tmax = float.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i], lo = min[i], hi = max[i];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = Math.Max(tmin, t1);
            tmax = Math.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        return tmin;
    }
}
