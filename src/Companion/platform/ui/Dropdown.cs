/*
 * Keeps a chosen index into a public option list and shows that option's text as a caption. Show
 * builds a temporary list on the canvas itself, one button per option, over a full-canvas blocker.
 * Tapping a row runs Hide and then the value setter, which clamps, refreshes the caption and
 * notifies listeners. The canvas's openDropdown links the two sides: Show sets it, Hide clears it,
 * and Canvas.Layout calls Hide when this dropdown goes inactive or leaves that canvas.
 */
namespace Companion.Platform.Ui;

/// <summary>
/// A choice among option texts. <see cref="value"/> is the chosen index, shown in
/// <see cref="captionText"/>; a tap opens the option list over the canvas.
/// </summary>
public class Dropdown : Panel
{
    /// <summary>
    /// The setters keep this in range, but direct edits to options can leave it past the end until
    /// the next set.
    /// </summary>
    private int index;
    private Panel? popup;
    private Panel? blocker;

    public Dropdown(string name = "") : base(name)
    {
        color = UiColors.Field;
        cornerRadius = 28;
        borderColor = UiColors.Border;
        borderWidth = 2;
        captionText = Add(new Label("txt_caption") { alignment = TextAnchor.MiddleLeft, wrap = false, overflow = TextOverflow.Ellipsis, raycastTarget = false });
        captionText.anchorMin = new(0, 0);
        captionText.anchorMax = new(1, 1);
        captionText.pivot = new(0, 0.5f);
        captionText.anchoredPosition = new(28, 0);
        // Leaves 28 units on the left and 88 on the right, where the arrow takes 56 plus its 24
        // margin.
        captionText.sizeDelta = new(-28 - 88, 0);
        arrow = Add(new ImageView("img_arrow") { icon = Icons.chevron_down, color = UiColors.TextSecondary });
        arrow.anchorMin = arrow.anchorMax = new(1, 0.5f);
        arrow.pivot = new(1, 0.5f);
        arrow.anchoredPosition = new(-24, 0);
        arrow.sizeDelta = new(56, 56);
    }

    /// <summary>The option texts, in order. Call <see cref="RefreshShownValue"/> after editing it directly.</summary>
    public List<string> options { get; } = new();

    public Label captionText { get; }

    public ImageView arrow { get; }

    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>Height of one row of the open list.</summary>
    public float itemHeight { get; set; } = 110;

    public int value
    {
        get => index;
        set
        {
            int v = Clamp(value);
            // Choosing the current option again raises no event, but still refreshes the caption
            // in case its text was edited.
            if (v == index) { RefreshShownValue(); return; }
            index = v;
            RefreshShownValue();
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        index = Clamp(v);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // The choice returns to 0 without raising onValueChanged.
        index = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        captionText.text = index >= 0 && index < options.Count ? options[index] : "";
    }

    public bool isOpen => popup != null;

    /// <summary>Opens the option list below the dropdown (above it when there is no room).</summary>
    public void Show()
    {
        var c = canvas;
        if (c == null || popup != null || !interactableInHierarchy) return;
        c.openDropdown?.Hide();
        // Brings the rects up to date first, since the list is placed from this dropdown's own
        // rect.
        c.Layout();
        var r = rect;
        // Added before the list so that the list is hit first; the nonzero alpha makes the hit
        // test accept this panel.
        blocker = c.Add(new Panel("dropdown_blocker") { color = new Rgba(0, 0, 0, 1) });
        blocker.anchorMin = new(0, 0);
        blocker.anchorMax = new(1, 1);
        blocker.sizeDelta = new(0, 0);
        float listH = Math.Min(options.Count * itemHeight + 16, Math.Max(itemHeight * 3, c.size.Y * 0.45f));
        // With three 110-high rows, listH is 346. On a 1920-high canvas a dropdown spanning 1500
        // to 1600 would reach 1946, past 1904, so the list opens above, at 1146. When there is too
        // little room above as well, it stays below.
        bool below = r.yMax + listH <= c.size.Y - 16 || r.y < listH;
        popup = c.Add(new Panel("dropdown_list") { color = Rgba.White, cornerRadius = 28, shadow = true });
        popup.pivot = new(0, 0);
        popup.anchoredPosition = new(r.x, below ? r.yMax + 8 : r.y - 8 - listH);
        popup.sizeDelta = new(r.width, listH);
        var scroll = popup.Add(new ScrollView("scroll"));
        scroll.anchorMin = new(0, 0);
        scroll.anchorMax = new(1, 1);
        scroll.sizeDelta = new(0, -16);
        var list = new ListArea("content") { fitContent = true };
        scroll.content = list;
        list.anchorMin = new(0, 0);
        list.anchorMax = new(1, 0);
        list.pivot = new(0.5f, 0);
        for (int i = 0; i < options.Count; i++)
        {
            // A copy per row; the handlers would otherwise share i and all see its final value.
            int chosen = i;
            var item = list.Add(new Button("item_" + i) { color = i == index ? UiColors.Surface : Rgba.Clear, cornerRadius = 20, blocksWhenClear = true });
            item.preferredHeight = itemHeight;
            item.text = options[i];
            item.label!.alignment = TextAnchor.MiddleLeft;
            item.label.sizeDelta = new(-56, 0);
            item.onClick.AddListener(() =>
            {
                // Closed first, so listeners of the change find no open list.
                Hide();
                value = chosen;
            });
        }
        blocker.AddComponent(new DropdownBlocker(this));
        c.openDropdown = this;
        // 1 is the top: index 1 of 5 gives 0.75. A single option avoids dividing by zero.
        if (options.Count > 0) scroll.verticalNormalizedPosition = 1 - (options.Count <= 1 ? 0 : index / (float)(options.Count - 1));
    }

    public void Hide()
    {
        // Read before the list is destroyed; a detached dropdown still finds the canvas through
        // its popup.
        var c = canvas ?? popup?.canvas;
        popup?.Destroy();
        blocker?.Destroy();
        popup = null;
        blocker = null;
        if (c != null && c.openDropdown == this) c.openDropdown = null;
    }

    /// <summary>The open list's panel (rows "item_N"), while open.</summary>
    public Panel? list => popup;

    /// <summary>
    /// The empty case is separate because Math.Clamp throws when the maximum, here -1, is below the
    /// minimum.
    /// </summary>
    private int Clamp(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    public override string kind => "dropdown";

    public override string? DisplayText => captionText.text;

    public override float? DisplayValue => index;

    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        // Picks up direct edits to options whenever layout reaches this dropdown.
        RefreshShownValue();
        base.LayoutChildren(m);
    }

    /// <summary>Marks the full-screen catcher behind an open list: a tap on it closes the list.</summary>
    internal sealed record DropdownBlocker(Dropdown Owner);
}
