namespace Companion.Character.Vrm;

/// <summary>
/// Our face values onto a model's expressions: the face's smile, brows, blush and eyes become
/// happy, angry, sad, relaxed, surprised and the blinks; the voice's mouth (how open, how wide,
/// how round: the estimate that drives our own mouth) becomes the vowels aa, ih, ou, ee and oh;
/// the pupils' look becomes the look expressions.
/// </summary>
public static class VrmFaceMap
{
    public static readonly string[] Vowels = ["aa", "ee", "ih", "oh", "ou"];

    private static readonly Viseme[] visemes = [Viseme.A, Viseme.E, Viseme.I, Viseme.O, Viseme.U];

    private static float C(float x) => Math.Clamp(x, 0, 1);

    /// <summary>Writes the weight of every expression the app drives into <paramref name="into"/>.</summary>
    public static void Weights(in FaceValues f, float voiceOpen, float voiceWide, float voiceRound, Dictionary<string, float> into, bool hasSideBlinks = true)
    {
        into.Clear();
        float happy = C((f.mouth_smile - 0.35f) / 0.6f);
        float angry = C(-f.brow_angle);
        float sad = C((f.brow_angle - 0.3f) / 0.6f) * C(-f.mouth_smile * 1.4f);
        float surprised = C((f.brow_raise - 0.4f) / 0.6f) * C(((f.eye_open_l + f.eye_open_r) / 2 - 1) * 5 + 0.5f);
        float relaxed = C((f.blush - 0.5f) / 0.5f);
        into["happy"] = happy;
        into["angry"] = angry;
        into["sad"] = sad;
        into["surprised"] = surprised;
        into["relaxed"] = relaxed;

        // Eyes closed by a blink or a wink; a smile's curved eyes are the happy expression's own.
        float l = C(1 - f.eye_open_l - f.eye_smile_l * 0.5f), r = C(1 - f.eye_open_r - f.eye_smile_r * 0.5f);
        l = Math.Max(l, C(f.eye_smile_l * 2 - 1));
        r = Math.Max(r, C(f.eye_smile_r * 2 - 1));
        float both = Math.Min(l, r);
        if (hasSideBlinks)
        {
            into["blink"] = both;
            into["blinkLeft"] = l - both;
            into["blinkRight"] = r - both;
        }
        else
        {
            into["blink"] = Math.Max(l, r);
        }

        // The vowel nearest to the voice's shape, opened as far as the voice opens the mouth.
        float show = C(voiceOpen * 2.5f);
        Span<float> score = stackalloc float[visemes.Length];
        float sum = 0;
        for (int i = 0; i < visemes.Length; i++)
        {
            var s = MouthShape.Of(visemes[i]);
            float dw = voiceWide - s.Wide * show, dr = voiceRound - s.Round * show;
            score[i] = MathF.Exp(-(dw * dw + dr * dr) / 0.08f);
            sum += score[i];
        }
        for (int i = 0; i < visemes.Length; i++)
        {
            var s = MouthShape.Of(visemes[i]);
            into[Vowels[i]] = sum > 0 ? score[i] / sum * C(voiceOpen / s.Open) : 0;
        }
        // A face's own open mouth (a laugh) opens the model's mouth too, unless the voice already does.
        float faceOpen = C(f.mouth_open - Math.Max(voiceOpen, 0.3f)) * (1 - surprised);
        into["aa"] = C(into["aa"] + faceOpen);

        into["lookLeft"] = C(f.look_x);
        into["lookRight"] = C(-f.look_x);
        into["lookUp"] = C(f.look_y);
        into["lookDown"] = C(-f.look_y);
    }
}
