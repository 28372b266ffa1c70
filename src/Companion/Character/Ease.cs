namespace Companion.Character;

/// <summary>How a keyframe is approached from the key before it.</summary>
public enum Ease
{
    /// <summary>Slow out of the previous key and slow into this one.</summary>
    InOut,
    Linear,
    /// <summary>Fast start, soft landing.</summary>
    Out,
    /// <summary>Soft start, fast arrival (a drop, a stomp).</summary>
    In,
    /// <summary>Arrives fast, overshoots a little and settles.</summary>
    Back,
    /// <summary>Holds the previous value, then jumps.</summary>
    Step,
}

/// <summary>The easing curves, from 0..1 to 0..1 (Back goes a little past 1).</summary>
public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.Out: return 1f - (1f - t) * (1f - t) * (1f - t);
            case Ease.In: return t * t * t;
            case Ease.Back:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.Step: return t < 1f ? 0f : 1f;
            default: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
        }
    }
}
