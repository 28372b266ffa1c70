/*
 * Judges the face painter by its pixels. Paint draws a whole face on a new picture, and the tests
 * compare that with a mouth-only repaint or with another expression.
 */
using Companion.Character;
using Companion.Platform;

namespace Companion.Tests.Character;

public class FacePainterTests
{
    private static readonly CharacterLook Look = CharacterSets.Models(CharacterSets.Girl)[0].Look;

    private static Picture Paint(FaceValues f)
    {
        var p = new Picture(FacePainter.Size, FacePainter.Size);
        FacePainter.Paint(f, Look, p);
        return p;
    }

    [Theory]
    [InlineData(0f, 0.9f, 1f)]
    [InlineData(1f, 1f, 1.6f)]
    [InlineData(0.6f, -1f, 0.4f)]
    public void Repainting_only_the_mouth_gives_the_same_face_as_painting_it_whole(float open, float smile, float width)
    {
        // Both faces share blush and eyes and differ only in mouth values, so PaintMouth must wipe
        // the old mouth and restore what lies around it to match a full painting.
        var before = FaceValues.Neutral with { blush = 1, eye_open_r = 0, eye_smile_r = 1 };
        var after = before with { mouth_open = open, mouth_smile = smile, mouth_width = width };
        var picture = Paint(before);
        FacePainter.PaintMouth(after, Look, picture);
        Assert.Equal(Paint(after).Pixels, picture.Pixels);
    }

    [Fact]
    public void Faces_paint_differently_where_their_features_are()
    {
        var happy = Paint(ClipLibrary.FaceClips().Single(f => f.name == "face_happy").Sample(0));
        var angry = Paint(ClipLibrary.FaceClips().Single(f => f.name == "face_angry").Sample(0));
        int changed = 0;
        for (int i = 0; i < happy.Pixels.Length; i += 4)
        {
            // Stepping by four reads only the first channel of each pixel; differences up to 40
            // are ignored.
            if (Math.Abs(happy.Pixels[i] - angry.Pixels[i]) > 40) changed++;
        }
        // At most a quarter of the pixels may change.
        Assert.InRange(changed, 300, FacePainter.Size * FacePainter.Size / 4);
        // The edges of the texture stay plain skin, so the face meets the head without a seam.
        Assert.Equal(Look.Skin, happy.GetPixel(2, 2));
        Assert.Equal(Look.Skin, happy.GetPixel(FacePainter.Size - 3, FacePainter.Size - 3));
    }
}
