using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Scenes;

/// <summary>
/// The list box's card: the title row on top and the scrolling rows below. It is as tall as its
/// rows need, between a floor and a ceiling, so a list of two languages is not a tall empty card.
/// </summary>
public sealed class OverlayBoxCard : Panel
{
    public const float Padding = 32;
    public const float Gap = 16;

    public OverlayBoxCard(string name, float minHeight, float maxHeight) : base(name)
    {
        this.minHeight = minHeight;
        this.maxHeight = maxHeight;
        Color = Rgba.White;
        CornerRadius = 40;
        Shadow = true;
    }

    public float minHeight { get; }

    public float maxHeight { get; }

    public Element? header { get; set; }

    public ScrollView? scroll { get; set; }

    public ListArea? body { get; set; }

    protected internal override bool FitsHeight => true;

    protected override Vector2 ComputeContentSize(ITextMeasurer m, float availableWidth)
    {
        float width = SizeDelta.X;
        float h = Padding + HeaderHeight(m, width) + Gap + (body?.GetPreferredSize(m, width - 2 * Padding).Y ?? 0) + Padding;
        return new Vector2(width, Math.Clamp(h, minHeight, maxHeight));
    }

    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        float w = LocalRect.width, h = LocalRect.height;
        float hh = HeaderHeight(m, w);
        header?.Arrange(new UiRect(Padding + 8, Padding, w - 2 * Padding - 16, hh), m);
        float top = Padding + hh + Gap;
        // Rounded to whole units, so a list that fits does not show a scroll bar for a float's error.
        scroll?.Arrange(new UiRect(Padding, top, w - 2 * Padding, Math.Max(0, MathF.Ceiling(h - top - Padding - 0.01f))), m);
    }

    private float HeaderHeight(ITextMeasurer m, float width) =>
        header == null ? 0 : header.GetPreferredSize(m, width - 2 * Padding - 16).Y;
}
