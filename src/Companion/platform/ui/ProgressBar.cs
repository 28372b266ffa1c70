namespace Companion.Platform.Ui;

/// <summary>A bar filled from the left by <see cref="value"/> (0..1) in <see cref="fillColor"/>, with rounded ends.</summary>
public class ProgressBar : Panel
{
    private float v;

    public ProgressBar(string name = "") : base(name)
    {
        color = UiColors.Surface;
        cornerRadius = 999;
        raycastTarget = false;
    }

    public float value { get => v; set => v = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }

    public Rgba fillColor { get; set; } = UiColors.Highlight;

    public override string kind => "progressbar";

    public override float? DisplayValue => v;
}
