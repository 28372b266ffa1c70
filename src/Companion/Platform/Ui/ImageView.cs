namespace Companion.Platform.Ui;

/// <summary>A picture (or an icon of the icon font) tinted by <see cref="Element.color"/>.</summary>
public class ImageView : Element
{
    public ImageView(string name = "") : base(name)
    {
    }

    /// <summary>The picture shown; an icon sprite from <see cref="Icons.Sprite"/> draws that icon.</summary>
    public Picture? Sprite { get; set; }

    /// <summary>Shows an icon of the icon font (an <see cref="Icons"/> name); the same as <c>sprite = Icons.Sprite(name)</c>.</summary>
    public string? Icon
    {
        get => Icons.NameOf(Sprite);
        set => Sprite = value == null ? null : Icons.Sprite(value);
    }

    /// <summary>Keep the picture's aspect ratio inside the rect (centred) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Rounded corners for the picture (avatars, cards).</summary>
    public float CornerRadius { get; set; }

    public override string Kind => "imageview";
}
