namespace Companion.Platform.Ui;

/// <summary>A rounded rectangle filled with <see cref="Element.color"/>, with an optional border and soft shadow.</summary>
public class Panel : Element
{
    public Panel(string name = "") : base(name)
    {
        color = Rgba.Clear;
        raycastTarget = true;
    }

    public float cornerRadius { get; set; }

    public bool shadow { get; set; }

    public Rgba borderColor { get; set; } = Rgba.Clear;

    public float borderWidth { get; set; }

    /// <summary>A picture drawn over the fill, stretched to the rect (a panel background image).</summary>
    public Picture? background { get; set; }

    /// <summary>A clear panel lets the pointer through unless this is set.</summary>
    public bool blocksWhenClear { get; set; }

    public override string kind => "panel";
}
