/*
 * Picks one entry of a list of strings by index and shows it in a caption. Show builds a catcher
 * panel and a scrolling list of buttons directly on the canvas, not under the dropdown, so they
 * lie over the other content. Tapping a row runs Hide and then the Value setter, which stores the
 * index, refreshes the caption and raises OnValueChanged. The canvas's OpenDropdown ties both
 * sides together: Show closes the one recorded there first, and Hide clears it.
 */
namespace Companion.Platform.Ui;

/// <summary>
/// A choice among option texts. <see cref="value"/> is the chosen index, shown in
/// <see cref="captionText"/>; a tap opens the option list over the canvas.
/// </summary>
public class Dropdown : Panel
{
    private int index;
    /// <summary>
    /// Non-null exactly while the list is open; Show and Hide set and clear it together with the
    /// blocker.
    /// </summary>
    private Panel? popup;
    private Panel? blocker;

    public Dropdown(string name = "") : base(name)
    {
        Color = UiColors.Field;
        CornerRadius = 28;
        BorderColor = UiColors.Border;
        BorderWidth = 2;
        CaptionText = Add(new Label("txt_caption") { Alignment = TextAnchor.MiddleLeft, Wrap = false, Overflow = TextOverflow.Ellipsis, RaycastTarget = false });
        CaptionText.AnchorMin = new(0, 0);
        CaptionText.AnchorMax = new(1, 1);
        CaptionText.Pivot = new(0, 0.5f);
        CaptionText.AnchoredPosition = new(28, 0);
        // At a width of 400 the caption spans 28 to 312 and the arrow 320 to 376, so long text
        // ends before the arrow.
        CaptionText.SizeDelta = new(-28 - 88, 0);
        Arrow = Add(new ImageView("img_arrow") { Icon = Icons.chevron_down, Color = UiColors.TextSecondary });
        Arrow.AnchorMin = Arrow.AnchorMax = new(1, 0.5f);
        Arrow.Pivot = new(1, 0.5f);
        Arrow.AnchoredPosition = new(-24, 0);
        Arrow.SizeDelta = new(56, 56);
    }

    /// <summary>The option texts, in order. Call <see cref="RefreshShownValue"/> after editing it directly.</summary>
    public List<string> Options { get; } = new();

    public Label CaptionText { get; }

    public ImageView Arrow { get; }

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>Height of one row of the open list.</summary>
    public float ItemHeight { get; set; } = 110;

    public int Value
    {
        get => index;
        set
        {
            int v = Clamp(value);
            // Choosing the current index again redraws the caption but raises no event.
            if (v == index) { RefreshShownValue(); return; }
            index = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        index = Clamp(v);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        Options.AddRange(texts);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        // The index returns to 0 silently, so options added next show their first entry.
        Options.Clear();
        index = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Direct edits of Options can leave the index past the end; the caption is then empty.
        CaptionText.Text = index >= 0 && index < Options.Count ? Options[index] : "";
    }

    public bool IsOpen => popup != null;

    /// <summary>Opens the option list below the dropdown (above it when there is no room).</summary>
    public void Show()
    {
        var c = Canvas;
        if (c == null || popup != null || !InteractableInHierarchy) return;
        c.OpenDropdown?.Hide();
        // Rect holds the last layout's result, so pending changes are applied before the list is
        // placed by it.
        c.Layout();
        var r = Rect;
        blocker = c.Add(new Panel("dropdown_blocker") { Color = new Rgba(0, 0, 0, 1) });
        blocker.AnchorMin = new(0, 0);
        blocker.AnchorMax = new(1, 1);
        blocker.SizeDelta = new(0, 0);
        // With rows of 110 on a 1920-high canvas, 3 options give 346, while 10 would need 1116 and
        // are capped at 864 and scroll.
        float listH = Math.Min(Options.Count * ItemHeight + 16, Math.Max(ItemHeight * 3, c.Size.Y * 0.45f));
        bool below = r.YMax + listH <= c.Size.Y - 16 || r.y < listH;
        // Added after the blocker because hit testing goes from the last child to the first;
        // reversed, the blocker would take the rows' taps.
        popup = c.Add(new Panel("dropdown_list") { Color = Rgba.White, CornerRadius = 28, Shadow = true });
        popup.Pivot = new(0, 0);
        popup.AnchoredPosition = new(r.x, below ? r.YMax + 8 : r.y - 8 - listH);
        popup.SizeDelta = new(r.width, listH);
        var scroll = popup.Add(new ScrollView("scroll"));
        scroll.AnchorMin = new(0, 0);
        scroll.AnchorMax = new(1, 1);
        scroll.SizeDelta = new(0, -16);
        var list = new ListArea("content") { FitContent = true };
        scroll.Content = list;
        list.AnchorMin = new(0, 0);
        list.AnchorMax = new(1, 0);
        list.Pivot = new(0.5f, 0);
        for (int i = 0; i < Options.Count; i++)
        {
            // A copy per pass is needed: the lambda would otherwise share i, which equals
            // Options.Count once the loop ends.
            int chosen = i;
            var item = list.Add(new Button("item_" + i) { Color = i == index ? UiColors.Surface : Rgba.Clear, CornerRadius = 20, BlocksWhenClear = true });
            item.PreferredHeight = ItemHeight;
            item.Text = Options[i];
            item.Label!.Alignment = TextAnchor.MiddleLeft;
            item.Label.SizeDelta = new(-56, 0);
            item.OnClick.AddListener(() =>
            {
                Hide();
                Value = chosen;
            });
        }
        blocker.AddComponent(new DropdownBlocker(this));
        c.OpenDropdown = this;
        // Maps the first option to 1 and the last to 0; index 1 of 5 gives 0.75. A single option
        // skips the division by zero.
        if (Options.Count > 0) scroll.VerticalNormalizedPosition = 1 - (Options.Count <= 1 ? 0 : index / (float)(Options.Count - 1));
    }

    public void Hide()
    {
        // Looked up before Destroy detaches the popup, whose canvas serves when the dropdown
        // itself has left the tree.
        var c = Canvas ?? popup?.Canvas;
        popup?.Destroy();
        blocker?.Destroy();
        popup = null;
        blocker = null;
        if (c != null && c.OpenDropdown == this) c.OpenDropdown = null;
    }

    /// <summary>The open list's panel (rows "item_N"), while open.</summary>
    public Panel? List => popup;

    /// <summary>
    /// With 3 options, 7 becomes 2 and -1 becomes 0. An empty list is handled apart because
    /// Math.Clamp throws when the maximum is below the minimum.
    /// </summary>
    private int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public override string Kind => "dropdown";

    public override string? DisplayText => CaptionText.Text;

    public override float? DisplayValue => index;

    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        RefreshShownValue();
        base.LayoutChildren(m);
    }

    /// <summary>Marks the full-screen catcher behind an open list: a tap on it closes the list.</summary>
    internal sealed record DropdownBlocker(Dropdown Owner);
}
