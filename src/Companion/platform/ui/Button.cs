namespace Companion.Platform.Ui;

/// <summary>
/// A tappable panel. A tap (press and release on it) raises <see cref="onClick"/>. An optional
/// label child shows <see cref="text"/>; an optional image child shows an icon.
/// </summary>
public class Button : Panel
{
    public Button(string name = "") : base(name)
    {
        color = UiColors.Surface;
        cornerRadius = 28;
    }

    public UiEvent onClick { get; } = new();

    /// <summary>Raised on pointer down, for buttons that act while held.</summary>
    public UiEvent onPress { get; } = new();

    /// <summary>True while the pointer holds it down (the renderer shrinks it a little).</summary>
    public bool pressed { get; internal set; }

    /// <summary>The label child that shows the caption, if any.</summary>
    public Label? label { get; set; }

    /// <summary>The image child that shows the icon, if any.</summary>
    public ImageView? iconImage { get; set; }

    /// <summary>The caption; setting it creates a centred label when there is none.</summary>
    public string text
    {
        get => label?.text ?? "";
        set
        {
            if (label == null)
            {
                label = Add(new Label("txt", value) { alignment = TextAnchor.MiddleCenter, wrap = false });
                label.anchorMin = new(0, 0);
                label.anchorMax = new(1, 1);
                label.sizeDelta = new(-24, 0);
                label.raycastTarget = false;
            }
            label.text = value;
        }
    }

    /// <summary>Taps the button from code, as the pointer would.</summary>
    public void Click()
    {
        if (activeInHierarchy && interactableInHierarchy) onClick.Invoke();
    }

    public override string kind => "button";

    public override string? DisplayText => label?.text;
}
