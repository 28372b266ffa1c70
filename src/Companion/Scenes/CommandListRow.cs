/*
 * Builds one row of the command list as a tree of UI elements and returns the Item_command_chat
 * component, which is handed the icon, phrase and second-line elements. Two button groups share
 * the row's right end, and their click handlers keep one of them active at a time. Tapping the bin
 * swaps the tools for the confirmation and turns the second line into a question; cancelling puts
 * both back, while confirming calls item.delete. What cancelling needs is held in locals captured
 * by the handlers, so each row remembers its own.
 */
using System.Numerics;
using Companion.Conversation;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// A row of the command list box: the function's icon, the phrase (or knock count) and a second
/// line, and the row's buttons: a tap edits, the copy button duplicates, the bin asks first and
/// then deletes.
/// </summary>
public static class CommandListRow
{
    public const float height = 140;
    private const float button = 88;
    private const float gap = 8;
    public static readonly Rgba danger = Rgba.Hex("#E5484D");

    public static Item_command_chat Build(Element area, Command command, App app)
    {
        var prefs = command.services.Preferences;
        var row = Ui.Button("item_command", area).RowHeight(height);
        row.Color = UiColors.Field;
        row.CornerRadius = 28;

        var disc = Ui.Panel("icon_disc", row, UiColors.Surface, 999).At(0, 0.5f).Pos(24, 0).Size(96, 96);
        // With raycasts off, the decoration does not take the tap meant for the row underneath;
        // the icons and labels below do the same.
        disc.RaycastTarget = false;
        var icon = Ui.Image("icon", disc).At(0.5f, 0.5f).Size(56, 56);
        icon.Color = UiColors.Text;
        icon.RaycastTarget = false;

        // Left inset is 144: margin, 96 disc, gap. Right inset is 216: two 88 buttons, the 8
        // between them, and 16 on either side.
        float text_left = 24 + 96 + 24, text_right = 16 + 2 * button + gap + 16;
        var main = Ui.Label("txt_chat", row, "", 44).Stretch(text_left, 18, text_right, 70);
        main.Wrap = false;
        main.Overflow = TextOverflow.Ellipsis;
        main.Alignment = TextAnchor.MiddleLeft;
        main.Bold = true;
        main.RaycastTarget = false;
        var type = Ui.Image("icon_type", row).At(0, 0).Pos(text_left, 82).Size(36, 36);
        type.RaycastTarget = false;
        var tip = Ui.Label("txt_tip", row, "", 36).Stretch(text_left + 48, 76, text_right, 16);
        tip.Wrap = false;
        tip.Overflow = TextOverflow.Ellipsis;
        tip.Alignment = TextAnchor.MiddleLeft;
        tip.RaycastTarget = false;

        var item = row.AddComponent(new Item_command_chat(row, command)
        {
            icon = icon,
            icon_type = type,
            txt_chat = main,
            txt_tip = tip,
        });
        row.OnClick.AddListener(item.show_edit_cm);

        var tools = Ui.Group("row_tools", row).At(1, 0.5f).Size(2 * button + gap, button);
        tools.Pivot = new Vector2(1, 0.5f);
        tools.AnchoredPosition = new Vector2(-16, 0);
        Ui.IconButton("btn_brain_duplicated", tools, Icons.copy, item.brain_duplicated, Rgba.White).At(0, 0.5f);
        // No handler yet, because it has to reach the confirm group, which is created further
        // down.
        var trash = Ui.IconButton("btn_delete", tools, Icons.trash, null, Rgba.White, danger).At(1, 0.5f);

        // Asking first: the row's buttons give way to "Delete" and a cancel, and its second line asks.
        var confirm = Ui.Group("row_confirm", row).At(1, 0.5f).Size(300, button);
        confirm.Pivot = new Vector2(1, 0.5f);
        confirm.AnchoredPosition = new Vector2(-16, 0);
        var no = Ui.IconButton("btn_delete_cancel", confirm, Icons.close, null, Rgba.White).At(0, 0.5f);
        // Takes what the cancel button and the gap leave of the 300 wide group: 204.
        var yes = Ui.Button("btn_delete_confirm", confirm, "", item.delete).At(1, 0.5f).Size(300 - button - gap, button);
        yes.Color = danger;
        yes.CornerRadius = 28;
        yes.Text = prefs.GetString("cm_delete", "Delete");
        yes.Label!.Color = Rgba.White;
        yes.Label.Bold = true;
        yes.Label.FontSize = 38;
        confirm.SetActive(false);

        // Filled when the bin is tapped, not here, since the label is still empty while the row is
        // being built.
        string tip_text = "";
        Rgba tip_color = UiColors.Text;
        trash.OnClick.AddListener(() =>
        {
            tip_text = tip.Text;
            tip_color = tip.Color;
            tip.Text = prefs.GetString("cm_delete_ask", "Delete this command?");
            tip.Color = danger;
            type.SetActive(false);
            // The confirm group is wider than the tools, so the right inset grows from 216 to 332
            // and long text ends before the buttons.
            main.Stretch(text_left, 18, 16 + 300 + 16, 70);
            // With the type icon hidden, the question starts at 144 instead of 192.
            tip.Stretch(text_left, 76, 16 + 300 + 16, 16);
            tools.SetActive(false);
            confirm.SetActive(true);
        });
        no.OnClick.AddListener(() =>
        {
            tip.Text = tip_text;
            tip.Color = tip_color;
            type.SetActive(true);
            // These insets must match the ones used at construction, or a cancelled row would come
            // back with a shifted layout.
            main.Stretch(text_left, 18, text_right, 70);
            tip.Stretch(text_left + 48, 76, text_right, 16);
            confirm.SetActive(false);
            tools.SetActive(true);
        });
        return item;
    }
}
