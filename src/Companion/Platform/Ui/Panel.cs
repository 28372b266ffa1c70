namespace Companion.Platform.Ui;

/// <summary>A rounded rectangle filled with <see cref="Element.color"/>, with an optional border and soft shadow.</summary>
public class Panel : Element
{
    public Panel(string name = "") : base(name)
    {
        Color = Rgba.Clear;
        RaycastTarget = true;
    }

    public float CornerRadius { get; set; }

    public bool Shadow { get; set; }

    public Rgba BorderColor { get; set; } = Rgba.Clear;

    public float BorderWidth { get; set; }

    /// <summary>A picture drawn over the fill, stretched to the rect (a panel background image).</summary>
    public Picture? Background { get; set; }

    /// <summary>A clear panel lets the pointer through unless this is set.</summary>
    public bool BlocksWhenClear { get; set; }

    public override string Kind => "panel";
}
