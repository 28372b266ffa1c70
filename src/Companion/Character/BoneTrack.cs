/*
 * Plays back keyframes for one channel of one bone. Sample finds the keys on either side of a
 * time, eases between them and returns rotation, offset and scale together, whatever the Channel.
 * The search relies on Keys being in ascending time.
 */
using System.Numerics;

namespace Companion.Character;

/// <summary>What a track moves.</summary>
public enum TrackChannel
{
    Rotation,
    Offset,
    Scale,
}

/// <summary>The keys of one channel of one bone in one clip, in time order.</summary>
public sealed class BoneTrack
{
    public BoneTrack(string bone, TrackChannel channel, BoneKey[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs a key", nameof(keys));
        Bone = bone;
        Channel = channel;
        Keys = keys;
    }

    public string Bone { get; }

    public TrackChannel Channel { get; }

    public BoneKey[] Keys { get; }

    public void Sample(float time, out Quaternion rotation, out Vector3 offset, out float scale)
    {
        var keys = Keys;
        // Before the first key its pose holds; a lone key holds at all times.
        if (time <= keys[0].Time || keys.Length == 1)
        {
            rotation = keys[0].Rotation;
            offset = keys[0].Offset;
            scale = keys[0].Scale;
            return;
        }
        // Stops at the first key not earlier than time: with keys at 0, 1 and 2, time 1 gives i =
        // 1 and t = 1.
        int i = 1;
        while (i < keys.Length && keys[i].Time < time) i++;
        if (i >= keys.Length)
        {
            var last = keys[^1];
            rotation = last.Rotation;
            offset = last.Offset;
            scale = last.Scale;
            return;
        }
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        float t = span <= 0 ? 1f : (time - a.Time) / span;
        // The arriving key's ease shapes the segment; an e of 1.1 carries an offset going from 0
        // to 10 on to 11.
        float e = Easing.Apply(b.Ease, t);
        rotation = SlerpUnclamped(a.Rotation, b.Rotation, e);
        offset = a.Offset + (b.Offset - a.Offset) * e;
        scale = a.Scale + (b.Scale - a.Scale) * e;
    }

    /// <summary>Slerp that follows the overshoot of Back easing past 1.</summary>
    internal static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (t >= 0f && t <= 1f) return Quaternion.Slerp(a, b, t);
        // Past the ends: extend along the same arc by composing the delta.
        if (Quaternion.Dot(a, b) < 0) b = -b;
        var delta = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        // Nearly equal rotations leave the sine below close to zero, so no usable axis.
        if (angle < 1e-5f) return a;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / MathF.Sin(angle / 2f);
        // A 90 degree turn at t = 1.1 ends 99 degrees from a.
        return Quaternion.Normalize(a * Quaternion.CreateFromAxisAngle(axis, angle * t));
    }
}
