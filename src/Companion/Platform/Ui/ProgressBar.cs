namespace Companion.Platform.Ui;

/// <summary>A bar filled from the left by <see cref="value"/> (0..1) in <see cref="fillColor"/>, with rounded ends.</summary>
public class ProgressBar : Panel
{
    private float v;

    public ProgressBar(string name = "") : base(name)
    {
        Color = UiColors.Surface;
        CornerRadius = 999;
        RaycastTarget = false;
    }

    public float Value { get => v; set => v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }

    public Rgba FillColor { get; set; } = UiColors.Highlight;

    public override string Kind => "progressbar";

    public override float? DisplayValue => v;
}
