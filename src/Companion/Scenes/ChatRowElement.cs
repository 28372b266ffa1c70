/*
 * Lays out one line of the chat log by hand: a speaker icon, a card around the text and a run of
 * small round buttons beside it. The constructor creates the children once, and is_user fixes
 * which side they sit on. At layout time ComputeContentSize reports the row's height and
 * LayoutChildren places the children. Both take the card from bubble_size with the same width; if
 * they differed, the text could wrap differently and the row would no longer match its card.
 */
using System.Numerics;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Scenes;

/// <summary>
/// A chat log row: the speaker's icon and a card that fits its text. User rows sit on the right,
/// character rows on the left; the card is at most 72 % of the row wide.
/// </summary>
public sealed class ChatRowElement : Panel
{
    public const float icon_size = 96;
    public const float padding = 28;
    public const float gap = 16;
    public const float side_button = 72;

    public ChatRowElement(string name, bool is_user) : base(name)
    {
        this.is_user = is_user;
        RaycastTarget = false;
        icon = Add(new ImageView("icon") { CornerRadius = icon_size / 2, RaycastTarget = false });
        bubble = Add(new Button("bubble")
        {
            Color = is_user ? Rgba.White.WithAlpha(0.92f) : Rgba.Hex("#FFFFFF").WithAlpha(0.86f),
            CornerRadius = 36,
        });
        // The text ignores touches, so a tap on it reaches the bubble button underneath.
        txt_chat = bubble.Add(new Label("txt_chat")
        {
            FontSize = 40,
            Wrap = true,
            AutoSize = true,
            RaycastTarget = false,
            LineSpacing = 1.1f,
        });
        bubble.Label = txt_chat;
        side = Add(new Button("btn_add_app") { CornerRadius = side_button / 2, Color = Rgba.White.WithAlpha(0.85f) });
        side.IconImage = side.Add(new ImageView("icon") { Icon = Icons.add, RaycastTarget = false, Color = Rgba.White });
        stretch(side.IconImage, 14);
        web = Add(new Button("btn_add_web") { CornerRadius = side_button / 2, Color = Rgba.White.WithAlpha(0.85f) });
        web.IconImage = web.Add(new ImageView("icon") { Icon = Icons.edit, RaycastTarget = false, Color = UiColors.TextSecondary });
        stretch(web.IconImage, 14);
        // A reply (not the user's own line) can be reported.
        report = Add(new Button("btn_report") { CornerRadius = side_button / 2, Color = Rgba.White.WithAlpha(0.85f) });
        report.IconImage = report.Add(new ImageView("icon") { Icon = Icons.warning, RaycastTarget = false, Color = UiColors.TextSecondary });
        stretch(report.IconImage, 14);
        report.SetActive(!is_user);
    }

    public bool is_user { get; }
    public ImageView icon { get; }
    public Button bubble { get; }
    public Label txt_chat { get; }
    public Button side { get; }
    public Button web { get; }
    public Button report { get; }

    /// <summary>
    /// Fills the parent through the anchors, less the inset on both sides: 14 in a 72 button leaves
    /// a 44 icon, the same square LayoutChildren gives it.
    /// </summary>
    private static void stretch(Element e, float inset)
    {
        e.AnchorMin = Vector2.Zero;
        e.AnchorMax = Vector2.One;
        e.SizeDelta = new Vector2(-2 * inset, -2 * inset);
    }

    /// <summary>
    /// Sizes the card from its text. With a width of 888 the card may reach 639.36 and the text
    /// wraps at 583.36, after 28 of padding on each side; shorter text shrinks the card. The floor
    /// of 160 keeps 104 for the text in a very narrow row, and the height never drops below the
    /// icon's 96.
    /// </summary>
    private Vector2 bubble_size(ITextMeasurer m, float width)
    {
        float max_card = Math.Max(160, width * 0.72f);
        var text = txt_chat.GetPreferredSize(m, max_card - 2 * padding);
        return new Vector2(Math.Min(max_card, text.X + 2 * padding), Math.Max(icon_size, text.Y + 2 * padding));
    }

    protected override Vector2 ComputeContentSize(ITextMeasurer m, float availableWidth)
    {
        // An unbounded width would leave the text no limit to wrap at, so 1000 is used instead.
        float width = float.IsInfinity(availableWidth) ? 1000 : availableWidth;
        // The same width the card gets in LayoutChildren, so the row is as tall as its card.
        return new Vector2(width, bubble_size(m, width - icon_size - gap).Y);
    }

    protected internal override void LayoutChildren(ITextMeasurer m)
    {
        float w = LocalRect.width;
        var b = bubble_size(m, w - icon_size - gap);
        // In a 1000 wide row the user's icon starts at 904 and the card ends at 888; a character's
        // card starts at 112.
        float icon_x = is_user ? w - icon_size : 0;
        float bubble_x = is_user ? icon_x - gap - b.X : icon_size + gap;
        icon.Arrange(new UiRect(icon_x, 0, icon_size, icon_size), m);
        bubble.Arrange(new UiRect(bubble_x, 0, b.X, b.Y), m);
        txt_chat.Arrange(new UiRect(padding, padding, b.X - 2 * padding, b.Y - 2 * padding), m);

        // The row's small buttons sit beside the card, on the side away from the icon.
        float x = is_user ? bubble_x - gap - side_button : bubble_x + b.X + gap;
        float y = b.Y - side_button;
        foreach (var btn in new[] { side, web, report })
        {
            // A hidden button takes no slot: x moves on only past a placed one, by 88, to the left
            // in user rows and to the right in the others.
            if (!btn.ActiveSelf) continue;
            btn.Arrange(new UiRect(x, Math.Max(0, y), side_button, side_button), m);
            btn.IconImage?.Arrange(new UiRect(14, 14, side_button - 28, side_button - 28), m);
            x += is_user ? -(side_button + gap) : side_button + gap;
        }
    }
}
