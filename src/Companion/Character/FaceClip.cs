/*
 * Turns a playback time into face values by finding the two keys around it and easing from the
 * earlier to the later, so keys must come in ascending time order.
 */
namespace Companion.Character;

/// <summary>A facial expression: keyed face values, looping or held at its last key.</summary>
public sealed class FaceClip
{
    public FaceClip(string name, bool loop, params FaceKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a face needs a key", nameof(keys));
        this.name = name;
        Loop = loop;
        Keys = keys;
        Length = keys[^1].Time;
    }

    public string name { get; }

    public bool Loop { get; }

    public FaceKey[] Keys { get; }

    public float Length { get; }

    public FaceValues Sample(float time)
    {
        // With Length 2, time 5 becomes 1 and time 2 becomes 0; a zero Length would give NaN.
        if (Loop && Length > 0) time %= Length;
        if (time <= Keys[0].Time || Keys.Length == 1) return Keys[0].Values;
        for (int i = 1; i < Keys.Length; i++)
        {
            if (Keys[i].Time >= time)
            {
                var a = Keys[i - 1];
                var b = Keys[i];
                float span = b.Time - a.Time;
                float t = span <= 0 ? 1 : (time - a.Time) / span;
                // The later key's ease shapes the blend: halfway there, Ease.In gives 0.125.
                return FaceValues.Lerp(a.Values, b.Values, Easing.Apply(b.Ease, t));
            }
        }
        return Keys[^1].Values;
    }
}
