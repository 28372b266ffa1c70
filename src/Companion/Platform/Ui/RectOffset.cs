namespace Companion.Platform.Ui;

/// <summary>Padding inside a container, in canvas units.</summary>
public readonly record struct RectOffset(float left, float right, float top, float bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);

    public float Horizontal => left + right;
    public float Vertical => top + bottom;
}
