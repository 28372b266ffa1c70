using System.Numerics;
using Companion.Platform.Ui;

namespace Companion.Scenes;

/// <summary>
/// The title row of an overlay card: icon on the left, round buttons on the right, and a title
/// between them that wraps onto another line rather than being cut; the row grows with it. The
/// title takes the room of right-hand buttons that are hidden.
/// </summary>
public sealed class OverlayTitleRow(string name, float left) : Element(name)
{
    public const float MinHeight = 96;
    public const float ButtonRoom = 104;

    public Label? title { get; set; }

    /// <summary>The icon on the left.</summary>
    public ImageView? icon { get; set; }

    /// <summary>
    /// A dialog card's title row, added to <paramref name="card"/>: <paramref name="icon"/> on the
    /// left, <paramref name="title"/> bold and wrapping, <paramref name="close"/> on the right.
    /// </summary>
    public static OverlayTitleRow Add(Element card, string name, ImageView icon, Label title, Button close)
    {
        var row = card.Add(new OverlayTitleRow(name, 96));
        row.icon = row.Add(icon).At(0, 0.5f).Size(72, 72);
        icon.PreserveAspect = true;
        row.title = row.Add(TitleStyle(title));
        row.buttons.Add(row.Add(close).At(1, 0.5f));
        return row;
    }

    /// <summary>The look of a dialog's title: bold, wrapping onto more lines, the row as tall as it needs.</summary>
    public static Label TitleStyle(Label title)
    {
        title.Style(52, bold: true, align: TextAnchor.MiddleLeft);
        title.AutoSize = true;
        title.LineSpacing = 1.05f;
        return title;
    }

    /// <summary>The round buttons on the right, rightmost first.</summary>
    public List<Element> buttons { get; } = new();

    protected internal override bool FitsHeight => true;

    private float right => 8 + buttons.Count(b => b.ActiveSelf) * ButtonRoom;

    protected override Vector2 ComputeContentSize(ITextMeasurer m, float availableWidth)
    {
        float width = float.IsInfinity(availableWidth) ? 800 : availableWidth;
        float h = MinHeight;
        if (title != null && title.ActiveSelf) h = Math.Max(h, title.GetPreferredSize(m, width - left - right).Y + 16);
        return new Vector2(width, h);
    }

    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        base.LayoutChildren(m);
        float x = LocalRect.width;
        foreach (var b in buttons)
        {
            if (!b.ActiveSelf) continue;
            b.Arrange(new UiRect(x - 88, (LocalRect.height - 88) / 2, 88, 88), m);
            x -= ButtonRoom;
        }
        if (title == null || !title.ActiveSelf) return;
        float w = Math.Max(0, LocalRect.width - left - right);
        float th = Math.Min(LocalRect.height, title.GetPreferredSize(m, w).Y);
        title.Arrange(new UiRect(left, (LocalRect.height - th) / 2, w, th), m);
    }
}
