namespace Companion.Character;

/// <summary>
/// The face as a set of numbers the face channel blends: eye openness (1 open, 0 closed), eye smile
/// (closed eyes curved upward), brows, mouth, blush, and where the eyes look.
/// </summary>
public struct FaceValues
{
    public float eye_open_l;
    public float eye_open_r;
    public float eye_smile_l;
    public float eye_smile_r;
    /// <summary>-1 lowered .. 1 raised.</summary>
    public float brow_raise;
    /// <summary>-1 inner ends down (angry) .. 1 inner ends up (worried).</summary>
    public float brow_angle;
    public float mouth_open;
    /// <summary>-1 frown .. 1 smile.</summary>
    public float mouth_smile;
    /// <summary>0.5 small .. 1.5 wide.</summary>
    public float mouth_width;
    /// <summary>0 as the face has it .. 1 lips rounded and pushed forward (O, U).</summary>
    public float mouth_round;
    public float blush;
    /// <summary>Where the pupils point, -1..1 each way (right, up on screen).</summary>
    public float look_x;
    public float look_y;

    public static FaceValues Neutral => new()
    {
        eye_open_l = 1,
        eye_open_r = 1,
        mouth_smile = 0.35f,
        mouth_width = 1,
    };

    public static FaceValues Lerp(in FaceValues a, in FaceValues b, float t)
    {
        float L(float x, float y) => x + (y - x) * t;
        return new FaceValues
        {
            eye_open_l = L(a.eye_open_l, b.eye_open_l),
            eye_open_r = L(a.eye_open_r, b.eye_open_r),
            eye_smile_l = L(a.eye_smile_l, b.eye_smile_l),
            eye_smile_r = L(a.eye_smile_r, b.eye_smile_r),
            brow_raise = L(a.brow_raise, b.brow_raise),
            brow_angle = L(a.brow_angle, b.brow_angle),
            mouth_open = L(a.mouth_open, b.mouth_open),
            mouth_smile = L(a.mouth_smile, b.mouth_smile),
            mouth_width = L(a.mouth_width, b.mouth_width),
            mouth_round = L(a.mouth_round, b.mouth_round),
            blush = L(a.blush, b.blush),
            look_x = L(a.look_x, b.look_x),
            look_y = L(a.look_y, b.look_y),
        };
    }

    /// <summary>Values rounded to steps, so a painter can tell when the face really changed.</summary>
    public readonly long Signature() => EyesSignature() * 1_000_003 + MouthSignature();

    /// <summary>Everything but the mouth, rounded to steps.</summary>
    public readonly long EyesSignature()
    {
        long h = 17;
        void Add(float v) => h = h * 31 + (long)MathF.Round(v * 24f);
        Add(eye_open_l); Add(eye_open_r); Add(eye_smile_l); Add(eye_smile_r); Add(brow_raise); Add(brow_angle);
        Add(blush); Add(look_x); Add(look_y);
        return h;
    }

    /// <summary>The mouth alone, rounded to steps: lip sync changes only this.</summary>
    public readonly long MouthSignature()
    {
        long h = 19;
        void Add(float v) => h = h * 31 + (long)MathF.Round(v * 24f);
        Add(mouth_open); Add(mouth_smile); Add(mouth_width); Add(mouth_round);
        return h;
    }
}
