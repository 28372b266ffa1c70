using System.Globalization;
using System.Numerics;

namespace Companion.Character;

/// <summary>
/// Plays a model's clips: layer 0 for the body, layer 1 for speaking gestures added on top, and a
/// face channel that cross-fades between expressions, with blinks, lip sync ("mouth_open") and a
/// soft look toward the pointer added last. Disabled, it stops advancing and the pose stays frozen.
/// </summary>
public sealed class Animator
{
    /// <summary>The integer parameter that plays action (value - 1) when set to 1 or more.</summary>
    public const string AnimationParameter = "animation";

    /// <summary>The float parameter the voice's loudness drives; it opens the mouth on top of the face.</summary>
    public const string MouthOpenParameter = "mouth_open";

    /// <summary>The float parameter the vowel heard drives: the mouth wider (up to 1) or narrower (down to -1).</summary>
    public const string MouthWideParameter = "mouth_wide";

    /// <summary>The float parameter the vowel heard drives: lips rounded for O and U (0..1).</summary>
    public const string MouthRoundParameter = "mouth_round";

    /// <summary>The float parameter that scales playback speed (1 when unset).</summary>
    public const string SpeedParameter = "speed";

    private const float DefaultFade = 0.2f;

    private readonly Skeleton skeleton;
    private readonly AnimatorController controller;
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> parameters = new(StringComparer.Ordinal);
    private readonly Layer body = new();
    private readonly Layer speak = new();
    private readonly Pose scratch;
    private readonly Random random;
    private readonly int head, neck, chest;
    private readonly int[] chain;
    private readonly int[] hair;
    private Vector3 hairAngle, hairVelocity;
    private Vector2 headTilt;
    private float headYaw, lastHeadYaw;
    private float lift, lastLift;
    private readonly Dictionary<AnimationClip, int[]> bones = new();

    private FaceClip face;
    private float faceTime;
    private FaceValues faceFrom;
    private float faceFade, faceFadeTime;
    private FaceValues faceNow;

    private float blinkTimer;
    private float blinkAt;
    private float lookX, lookY, lookTargetX, lookTargetY;

    public Animator(Skeleton skeleton, AnimatorController controller, int seed = 7)
    {
        this.skeleton = skeleton;
        this.controller = controller;
        scratch = new Pose(skeleton.Count);
        random = new Random(seed);
        head = skeleton.IndexOf("head");
        neck = skeleton.IndexOf("neck");
        chest = skeleton.IndexOf("chest");
        chain = new[] { "head", "neck", "chest", "spine", "hips", "root" }.Select(skeleton.IndexOf).Where(i => i >= 0).ToArray();
        hair = new[] { "hair_back", "hair_tail_l", "hair_tail_r" }.Select(skeleton.IndexOf).Where(i => i >= 0).ToArray();
        foreach (var c in controller.States.Values) Bind(c);
        parameters[AnimationParameter] = (AnimatorParameterType.Int, 0);
        parameters[MouthOpenParameter] = (AnimatorParameterType.Float, 0);
        parameters[MouthWideParameter] = (AnimatorParameterType.Float, 0);
        parameters[MouthRoundParameter] = (AnimatorParameterType.Float, 0);
        parameters[SpeedParameter] = (AnimatorParameterType.Float, 1);
        body.Bones = bones;
        speak.Bones = bones;
        body.Clip = controller.States[controller.DefaultState];
        face = controller.Faces[controller.DefaultFace];
        faceNow = face.Sample(0);
        blinkAt = NextBlink();
    }

    public AnimatorController Controller => controller;

    /// <summary>Disabled, nothing advances: the pose is frozen where it was.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>The body state playing now (layer 0).</summary>
    public string CurrentState => body.Clip!.name;

    /// <summary>The speaking state playing on layer 1, or null.</summary>
    public string? SpeakingState => speak.Clip?.name;

    public string CurrentFace => face.name;

    /// <summary>Seconds into the body state.</summary>
    public float StateTime => body.Time;

    /// <summary>The face after blending, blinks and lip sync, as last evaluated.</summary>
    public FaceValues Face => faceNow;

    public bool HasState(string name) => controller.States.ContainsKey(name);

    /// <summary>Plays a state at once on its layer: 0 body, 1 speaking. Unknown names do nothing.</summary>
    public bool Play(string name, int layer = 0) => CrossFade(name, layer == 0 ? DefaultFade : 0.15f, layer);

    /// <summary>Blends into a state over <paramref name="seconds"/>.</summary>
    public bool CrossFade(string name, float seconds, int layer = 0)
    {
        if (!controller.States.TryGetValue(name, out var clip)) return false;
        var l = layer == 1 ? speak : body;
        l.Start(clip, seconds);
        return true;
    }

    /// <summary>Blends the face channel to a face over <paramref name="seconds"/>.</summary>
    public bool CrossFadeFace(string name, float seconds = 0.5f)
    {
        if (!controller.Faces.TryGetValue(name, out var f)) return false;
        faceFrom = faceNow;
        face = f;
        faceTime = 0;
        faceFadeTime = Math.Max(0.0001f, seconds);
        faceFade = 0;
        return true;
    }

    public bool HasFace(string name) => controller.Faces.ContainsKey(name);

    public void SetFloat(string name, float value) => parameters[name] = (AnimatorParameterType.Float, value);

    public void SetInteger(string name, int value) => parameters[name] = (AnimatorParameterType.Int, value);

    public void SetBool(string name, bool value) => parameters[name] = (AnimatorParameterType.Bool, value ? 1 : 0);

    /// <summary>Sets a trigger; a trigger named after a state plays that state on the next update.</summary>
    public void SetTrigger(string name) => parameters[name] = (AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => parameters.Remove(name);

    public float GetFloat(string name) => parameters.TryGetValue(name, out var p) ? p.Value : 0;

    public int GetInteger(string name) => parameters.TryGetValue(name, out var p) ? (int)p.Value : 0;

    public bool GetBool(string name) => parameters.TryGetValue(name, out var p) && p.Value != 0;

    public bool IsTriggerSet(string name) => parameters.TryGetValue(name, out var p) && p.Type == AnimatorParameterType.Trigger && p.Value != 0;

    /// <summary>Where the pointer is, -1..1 each way from the character's face (right, up); eyes and head follow softly.</summary>
    public void LookAt(float x, float y)
    {
        lookTargetX = Math.Clamp(x, -1, 1);
        lookTargetY = Math.Clamp(y, -1, 1);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds unless disabled.</summary>
    public void Update(float dt)
    {
        if (!enabled) return;
        ApplyRules();
        float speed = Math.Max(0, GetFloat(SpeedParameter));
        float t = dt * speed;
        body.Advance(t);
        if (body.Clip!.End == ClipEnd.ReturnToDefault && body.Time >= body.Clip.Length)
        {
            body.Start(controller.States[controller.DefaultState], 0.3f);
        }
        speak.Advance(t);
        if (speak.Clip != null && speak.Time >= speak.Clip.Length && speak.Clip.End != ClipEnd.Loop) speak.Stop(0.25f);

        faceTime += t;
        if (faceFade < faceFadeTime) faceFade = Math.Min(faceFadeTime, faceFade + t);

        blinkTimer += dt;
        if (blinkTimer >= blinkAt + BlinkLength)
        {
            blinkTimer = 0;
            blinkAt = NextBlink();
        }

        float k = 1f - MathF.Exp(-dt * 5f);
        lookX += (lookTargetX - lookX) * k;
        lookY += (lookTargetY - lookY) * k;
        SwingHair(dt);
    }

    /// <summary>
    /// Follow-through of the hair: a springy swing that hangs against the head's tilt and is kicked
    /// by hops, so tails and ponytails overshoot and settle after the head moves.
    /// </summary>
    private void SwingHair(float dt)
    {
        if (hair.Length == 0 || dt <= 0) return;
        // x pitch, y yaw, z roll: pitch and roll hang against the head's tilt, yaw lags its turns.
        var target = new Vector3(-headTilt.X * 0.7f, 0, -headTilt.Y * 0.7f);
        float kick = (lift - lastLift) / dt;
        lastLift = lift;
        float turn = DeltaAngle(lastHeadYaw, headYaw);
        lastHeadYaw = headYaw;
        hairVelocity.X += kick * 900f * dt;
        hairVelocity.Y -= turn * 6f;
        // Two small steps keep the spring steady at low frame rates.
        for (int i = 0; i < 2; i++)
        {
            float h = dt / 2;
            var accel = (target - hairAngle) * 140f - hairVelocity * 9f;
            hairVelocity += accel * h;
            hairAngle += hairVelocity * h;
        }
        hairAngle = Vector3.Clamp(hairAngle, new Vector3(-40), new Vector3(40));
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180) d -= 360;
        if (d < -180) d += 360;
        return d;
    }

    /// <summary>Seconds a blink lasts.</summary>
    public const float BlinkLength = 0.12f;

    /// <summary>Writes the current pose into <paramref name="pose"/>.</summary>
    public void Evaluate(Pose pose)
    {
        pose.Reset();
        body.Sample(pose, scratch, additive: false);
        if (speak.Clip != null || speak.FadingOut) speak.Sample(pose, scratch, additive: true);

        // The head turns toward the pointer, the neck a little, the chest barely: parts lag one another.
        if (lookX != 0 || lookY != 0)
        {
            AddTurn(pose, head, lookX * 14f, -lookY * 9f);
            AddTurn(pose, neck, lookX * 6f, -lookY * 4f);
            AddTurn(pose, chest, lookX * 3f, 0);
        }

        // The head's tilt in the model, for the hair's swing; the hair bones then take the swing.
        var q = Quaternion.Identity;
        foreach (int b in chain) q = Quaternion.Concatenate(q, pose.Rotations[b]);
        var up = Vector3.Transform(Vector3.UnitY, q);
        headTilt = new Vector2(MathF.Atan2(up.Z, up.Y), MathF.Atan2(-up.X, up.Y)) * (180f / MathF.PI);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        headYaw = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        if (chain.Length > 0) lift = pose.Offsets[chain[^1]].Y + (chain.Length > 1 ? pose.Offsets[chain[^2]].Y : 0);
        if (hairAngle != Vector3.Zero)
        {
            const float rad = MathF.PI / 180f;
            var swing = Quaternion.CreateFromYawPitchRoll(hairAngle.Y * rad, hairAngle.X * rad, hairAngle.Z * rad);
            foreach (int b in hair) pose.Rotations[b] = Quaternion.Normalize(swing * pose.Rotations[b]);
        }

        var f = face.Sample(faceTime);
        if (faceFade < faceFadeTime)
        {
            f = FaceValues.Lerp(faceFrom, f, Easing.Apply(Ease.InOut, faceFade / faceFadeTime));
        }
        float blink = BlinkAmount();
        f.eye_open_l *= 1 - blink;
        f.eye_open_r *= 1 - blink;
        f.mouth_open = Math.Max(f.mouth_open, Math.Clamp(GetFloat(MouthOpenParameter), 0, 1));
        // The vowel heard reshapes the face's mouth: wider for E and I, narrow and round for O and U.
        float wide = Math.Clamp(GetFloat(MouthWideParameter), -1, 1);
        float round = Math.Clamp(GetFloat(MouthRoundParameter), 0, 1);
        if (wide != 0 || round != 0)
        {
            f.mouth_width *= 1 + wide * (wide > 0 ? 0.4f : 0.45f);
            f.mouth_round = Math.Max(f.mouth_round, round);
            f.mouth_smile *= 1 - 0.75f * round;
        }
        // A face that looks away on purpose (thinking up and aside, shy down) keeps most of its look;
        // the pointer still turns the head.
        float follow = 1 - Math.Min(1, MathF.Abs(f.look_x) + MathF.Abs(f.look_y));
        f.look_x = Math.Clamp(f.look_x + lookX * 0.8f * follow, -1, 1);
        f.look_y = Math.Clamp(f.look_y + lookY * 0.6f * follow, -1, 1);
        faceNow = f;
        pose.Face = f;
    }

    private float BlinkAmount()
    {
        float t = blinkTimer - blinkAt;
        if (t < 0 || t > BlinkLength) return 0;
        float u = t / BlinkLength;
        return u < 0.45f ? u / 0.45f : 1f - (u - 0.45f) / 0.55f;
    }

    private float NextBlink() => 2f + (float)random.NextDouble() * 4f;

    private static void AddTurn(Pose pose, int bone, float yawDeg, float pitchDeg)
    {
        if (bone < 0) return;
        var q = Quaternion.CreateFromYawPitchRoll(yawDeg * MathF.PI / 180f, pitchDeg * MathF.PI / 180f, 0);
        pose.Rotations[bone] = Quaternion.Normalize(q * pose.Rotations[bone]);
    }

    private void ApplyRules()
    {
        int n = GetInteger(AnimationParameter);
        if (n >= 1)
        {
            SetInteger(AnimationParameter, 0);
            if (n - 1 < controller.Actions.Count) CrossFade(controller.Actions[n - 1], DefaultFade);
        }
        List<string>? fired = null;
        foreach (var (name, p) in parameters)
        {
            if (p.Type == AnimatorParameterType.Trigger && p.Value != 0 && controller.States.ContainsKey(name)) (fired ??= new()).Add(name);
        }
        if (fired != null)
        {
            foreach (var name in fired)
            {
                ResetTrigger(name);
                CrossFade(name, DefaultFade);
            }
        }
    }

    private void Bind(AnimationClip clip)
    {
        var map = new int[clip.Tracks.Count];
        for (int i = 0; i < map.Length; i++) map[i] = skeleton.IndexOf(clip.Tracks[i].Bone);
        bones[clip] = map;
    }

    /// <summary>Describes the parameters for the log: "animation=4 mouth_open=0.2".</summary>
    public string DescribeParameters() => string.Join(' ', parameters.Select(p => p.Key + "=" + p.Value.Value.ToString(CultureInfo.InvariantCulture)));

    /// <summary>One layer: the clip playing and the one it is blending away from.</summary>
    private sealed class Layer
    {
        public AnimationClip? Clip;
        public float Time;
        public AnimationClip? From;
        public float FromTime;
        public float Fade, FadeTime;
        public bool FadingOut;
        public Dictionary<AnimationClip, int[]> Bones = null!;

        public void Start(AnimationClip clip, float seconds)
        {
            if (Clip != null && seconds > 0)
            {
                From = Clip;
                FromTime = Time;
                FadeTime = seconds;
                Fade = 0;
            }
            else
            {
                From = null;
                FadeTime = 0;
            }
            FadingOut = false;
            Clip = clip;
            Time = 0;
        }

        /// <summary>Layer 1 only: blend the gesture out, then play nothing.</summary>
        public void Stop(float seconds)
        {
            From = Clip;
            FromTime = Time;
            Clip = null;
            FadeTime = seconds;
            Fade = 0;
            FadingOut = true;
        }

        public void Advance(float dt)
        {
            if (Clip != null) Time = Wrap(Clip, Time + dt);
            if (From != null)
            {
                FromTime = Wrap(From, FromTime + dt);
                Fade += dt;
                if (Fade >= FadeTime)
                {
                    From = null;
                    FadingOut = false;
                }
            }
        }

        private static float Wrap(AnimationClip c, float t) => c.End == ClipEnd.Loop ? t % c.Length : Math.Min(t, c.Length);

        public void Sample(Pose pose, Pose scratch, bool additive)
        {
            float w = From == null ? 1f : Easing.Apply(Ease.InOut, Fade / Math.Max(0.0001f, FadeTime));
            if (!additive)
            {
                if (From == null)
                {
                    Write(Clip!, Time, pose, 1f, false);
                    return;
                }
                scratch.Reset();
                Write(From, FromTime, scratch, 1f, false);
                Write(Clip!, Time, pose, 1f, false);
                for (int i = 0; i < pose.Rotations.Length; i++)
                {
                    pose.Rotations[i] = Quaternion.Slerp(scratch.Rotations[i], pose.Rotations[i], w);
                    pose.Offsets[i] = Vector3.Lerp(scratch.Offsets[i], pose.Offsets[i], w);
                    pose.Scales[i] = scratch.Scales[i] + (pose.Scales[i] - scratch.Scales[i]) * w;
                }
                return;
            }
            if (Clip != null) Write(Clip, Time, pose, w, true);
            if (From != null) Write(From, FromTime, pose, 1f - w, true);
        }

        private void Write(AnimationClip clip, float time, Pose pose, float weight, bool additive)
        {
            var map = Bones[clip];
            for (int i = 0; i < map.Length; i++)
            {
                var track = clip.Tracks[i];
                int b = map[i];
                if (b < 0) continue;
                track.Sample(time, out var rot, out var off, out var scale);
                switch (track.Channel)
                {
                    case TrackChannel.Rotation when !additive:
                        pose.Rotations[b] = rot;
                        break;
                    case TrackChannel.Rotation:
                        var d = weight >= 1f ? rot : Quaternion.Slerp(Quaternion.Identity, rot, weight);
                        pose.Rotations[b] = Quaternion.Normalize(pose.Rotations[b] * d);
                        break;
                    case TrackChannel.Offset when !additive:
                        pose.Offsets[b] = off;
                        break;
                    case TrackChannel.Offset:
                        pose.Offsets[b] += off * weight;
                        break;
                    case TrackChannel.Scale when !additive:
                        pose.Scales[b] = scale;
                        break;
                    default:
                        pose.Scales[b] *= 1f + (scale - 1f) * weight;
                        break;
                }
            }
        }
    }
}
