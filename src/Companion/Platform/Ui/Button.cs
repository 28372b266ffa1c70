namespace Companion.Platform.Ui;

/// <summary>
/// A tappable panel. A tap (press and release on it) raises <see cref="onClick"/>. An optional
/// label child shows <see cref="text"/>; an optional image child shows an icon.
/// </summary>
public class Button : Panel
{
    public Button(string name = "") : base(name)
    {
        Color = UiColors.Surface;
        CornerRadius = 28;
    }

    public UiEvent OnClick { get; } = new();

    /// <summary>Raised on pointer down, for buttons that act while held.</summary>
    public UiEvent OnPress { get; } = new();

    /// <summary>True while the pointer holds it down (the renderer shrinks it a little).</summary>
    public bool Pressed { get; internal set; }

    /// <summary>The label child that shows the caption, if any.</summary>
    public Label? Label { get; set; }

    /// <summary>The image child that shows the icon, if any.</summary>
    public ImageView? IconImage { get; set; }

    /// <summary>The caption; setting it creates a centred label when there is none.</summary>
    public string Text
    {
        get => Label?.Text ?? "";
        set
        {
            if (Label == null)
            {
                Label = Add(new Label("txt", value) { Alignment = TextAnchor.MiddleCenter, Wrap = false });
                Label.AnchorMin = new(0, 0);
                Label.AnchorMax = new(1, 1);
                Label.SizeDelta = new(-24, 0);
                Label.RaycastTarget = false;
            }
            Label.Text = value;
        }
    }

    /// <summary>Taps the button from code, as the pointer would.</summary>
    public void Click()
    {
        if (ActiveInHierarchy && InteractableInHierarchy) OnClick.Invoke();
    }

    public override string Kind => "button";

    public override string? DisplayText => Label?.Text;
}
