namespace Companion.Platform.Ui;

/// <summary>A horizontal slider between <see cref="minValue"/> and <see cref="maxValue"/>, dragged by its handle.</summary>
public class Slider : Element
{
    private float min, max = 1, current;
    private bool whole;

    public Slider(string name = "") : base(name)
    {
        RaycastTarget = true;
        Color = UiColors.Highlight;
    }

    public float MinValue { get => min; set { min = value; SetValueWithoutNotify(current); } }

    public float MaxValue { get => max; set { max = value; SetValueWithoutNotify(current); } }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get => whole; set { whole = value; SetValueWithoutNotify(current); } }

    public float Value
    {
        get => current;
        set
        {
            float before = current;
            SetValueWithoutNotify(value);
            if (current != before) OnValueChanged.Invoke(current);
        }
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0 : (current - min) / (max - min);
        set => this.Value = min + (max - min) * Math.Clamp(value, 0, 1);
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>Colour of the empty track; <see cref="Element.color"/> fills up to the handle.</summary>
    public Rgba TrackColor { get; set; } = UiColors.Surface;

    public Rgba HandleColor { get; set; } = Rgba.White;

    /// <summary>Height of the track; the handle is the element's height.</summary>
    public float TrackHeight { get; set; } = 16;

    public void SetValueWithoutNotify(float v)
    {
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (whole) v = MathF.Round(v);
        current = v;
    }

    /// <summary>The x (canvas units) of the handle centre for a normalised value, from the last layout.</summary>
    public float HandleX(float normalized)
    {
        var r = Rect;
        float inset = r.height / 2;
        return r.x + inset + (r.width - 2 * inset) * Math.Clamp(normalized, 0, 1);
    }

    /// <summary>The handle centre x inside a given rect (the renderer's, which may be offset).</summary>
    public float HandleXIn(UiRect r, float normalized)
    {
        float inset = r.height / 2;
        return r.x + inset + (r.width - 2 * inset) * Math.Clamp(normalized, 0, 1);
    }

    /// <summary>The normalised value under canvas x.</summary>
    public float NormalizedAt(float x)
    {
        var r = Rect;
        float inset = r.height / 2;
        float span = r.width - 2 * inset;
        return span <= 0 ? 0 : Math.Clamp((x - r.x - inset) / span, 0, 1);
    }

    public override string Kind => "slider";

    public override float? DisplayValue => current;
}
