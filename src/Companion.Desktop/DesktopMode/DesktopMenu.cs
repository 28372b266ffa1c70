/*
 * Builds a card of one button per item and shows it at the pointer. Build lays out the rows once
 * and leaves the panel inactive; Open then only moves and activates it, and Close deactivates it.
 * The panel's own active flag is the open state, so nothing else has to be kept in step.
 */
using System.Numerics;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Desktop.DesktopMode;

/// <summary>The right-click menu of desktop mode: chat, music, style, settings, back to the window, quit.</summary>
public sealed class DesktopMenu
{
    public const float Width = 560;
    public const float RowHeight = 104;
    private const float Pad = 16;

    private DesktopMenu(Panel panel) => Panel = panel;

    public Panel Panel { get; }

    public bool IsOpen => Panel.ActiveSelf;

    /// <summary>Builds the menu, closed, over everything else on <paramref name="canvas"/>.</summary>
    public static DesktopMenu Build(Element canvas, IPreferences prefs, Zorvik_lang_show? lang, IReadOnlyList<(string Name, string Key, string English, string Icon, string Hint, Action Act)> items)
    {
        var panel = Ui.Card("panel_desktop_menu", canvas);
        // Opaque: it often opens over her.
        panel.Color = Rgba.White;
        panel.RaycastTarget = true;
        panel.AnchorMin = panel.AnchorMax = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        // The height follows the item count: six items give 6 * 104 + 2 * 16 = 656.
        panel.SizeDelta = new Vector2(Width, items.Count * RowHeight + 2 * Pad);
        var menu = new DesktopMenu(panel);
        for (int i = 0; i < items.Count; i++)
        {
            var (name, key, english, icon, hint, act) = items[i];
            // The menu closes before the action runs, so the action finds it already inactive.
            var b = Ui.Button(name, panel, "", () =>
            {
                menu.Close();
                act();
            });
            b.AnchorMin = new Vector2(0, 0);
            b.AnchorMax = new Vector2(1, 0);
            b.Pivot = new Vector2(0.5f, 0);
            b.SizeDelta = new Vector2(-2 * Pad, RowHeight - 8);
            // Row 1 sits at 16 + 104 + 4 = 124; with a height of 96, that leaves 8 between
            // neighbouring buttons.
            b.AnchoredPosition = new Vector2(0, Pad + i * RowHeight + 4);
            b.Color = Rgba.Clear;
            b.BlocksWhenClear = true;
            b.CornerRadius = 24;
            b.IconImage = Ui.Icon("icon", b, icon).At(0, 0.5f).Pos(24, 0).Size(52, 52);
            b.IconImage.RaycastTarget = false;
            // The left inset of 100 clears the icon, which ends at 24 + 52 = 76; a hint widens the
            // right inset to 200 so the texts stay apart.
            var label = Ui.Label("txt", b, prefs.GetString(key, english), 42).Align(TextAnchor.MiddleLeft).Stretch(100, 0, hint.Length > 0 ? 200 : 16, 0);
            label.Wrap = false;
            label.Overflow = TextOverflow.Ellipsis;
            label.RaycastTarget = false;
            b.Label = lang?.Follow(label, key) ?? label;
            if (hint.Length > 0)
            {
                var h = Ui.Label("txt_hint", b, hint, 32, UiColors.TextSecondary).Align(TextAnchor.MiddleRight).Stretch(0, 0, 20, 0);
                h.RaycastTarget = false;
            }
        }
        panel.SetActive(false);
        return menu;
    }

    /// <summary>Opens the menu at <paramref name="at"/> (canvas units), kept inside <paramref name="canvasSize"/>.</summary>
    public void Open(Vector2 at, Vector2 canvasSize)
    {
        var size = Panel.SizeDelta;
        // Math.Clamp throws when its upper bound is below its lower one, so the inner Max pins the
        // menu at 8 on a canvas too small for it. On a canvas 1080 wide, a press at 900 gives 1080
        // - 560 - 8 = 512.
        float x = Math.Clamp(at.X, 8, Math.Max(8, canvasSize.X - size.X - 8));
        float y = Math.Clamp(at.Y, 8, Math.Max(8, canvasSize.Y - size.Y - 8));
        Panel.AnchoredPosition = new Vector2(x, y);
        Panel.SetActive(true);
    }

    public void Close() => Panel.SetActive(false);
}
