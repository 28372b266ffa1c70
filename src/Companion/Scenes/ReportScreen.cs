/*
 * Builds two hidden layers on the canvas, the report dialog and the torch light, and gives the app
 * a template for contact rows. Build is the way in: it creates the elements from top to bottom and
 * stores references to them in fields of the Report, App and Zorvik objects it is given, so that
 * those can work on them afterwards. Input goes the other way, with clicks and value changes
 * calling methods of app and report. ContactRow runs only when the template is invoked.
 */
using System.Numerics;
using Companion.Conversation;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// The report dialog over a dimmed screen, the contact rows of a reply's contact list and the
/// torch's full-screen light, wired to the app's components.
/// </summary>
public sealed class ReportScreen
{
    private ReportScreen(Panel dialog, Button torch)
    {
        this.dialog = dialog;
        this.torch = torch;
    }

    /// <summary>The dimmed layer holding the report card.</summary>
    public Panel dialog { get; }

    /// <summary>The torch's full-screen light.</summary>
    public Button torch { get; }

    /// <summary>
    /// Expects z.services and z.lang to be set already, since both are read first. The returned
    /// object keeps just the two layers; the inner controls are reached through the fields filled
    /// in on report and app.
    /// </summary>
    public static ReportScreen Build(Element canvas, App app, Report report, Zorvik z)
    {
        var prefs = z.services.Preferences;
        var lang = z.lang;
        // Takes the stored string for the key, or the English text when there is none, then
        // registers the label with lang under the same key so that its text isn't tied to this one
        // read.
        Label Text(string name, Element parent, string key, string english, float size, Rgba color)
        {
            var label = Ui.Label(name, parent, prefs.GetString(key, english), size, color);
            lang.Follow(label, key);
            return label;
        }

        var layer = Ui.Panel("panel_report", canvas, new Rgba(0, 0, 0, 140)).Stretch();
        // The dimmed layer has to take taps itself, or they would go through to the controls
        // behind the dialog.
        layer.RaycastTarget = true;
        // app and report hold the same element, so either can show or hide the whole dialog.
        app.panel_report = layer;
        report.panel_report = layer;
        var card = Ui.DialogCard("report_card", layer, OverlayScreen.CardWidth);
        var header = OverlayTitleRow.Add(card, "report_header",
            Ui.Image("img_msg_report").WithColor(z.color_highlight),
            Ui.Label("txt_msg_report_title"),
            Ui.IconButton("btn_report_close", null, Icons.close, app.close_report));
        // OverlayTitleRow.Add has just set both icon and title, which is why the null-forgiving
        // marks here and below hold.
        z.emp_change_color.Add(header.icon!);
        report.img_msg_report = header.icon!;
        report.ico_report_chat = Icons.Sprite(Icons.chat);
        report.ico_report_music = Icons.Sprite(Icons.music);
        report.txt_msg_report_title = header.title!;

        // The reported line, quoted.
        var quote = new ListArea("report_quote", ListLayout.Vertical) { Color = UiColors.Field, CornerRadius = 28, FitContent = true, Padding = new RectOffset(28, 28, 20, 20) };
        card.Add(quote);
        // Starts empty; wrapping and AutoSize let the text decide the label's height, and the
        // FitContent box around it grows to match.
        var line = Ui.Label("txt_msg_report", quote, "", 40, UiColors.Text);
        line.Wrap = true;
        line.AutoSize = true;
        line.LineSpacing = 1.1f;
        report.txt_msg_report = line;

        var reason = Text("txt_report_reason", card, "report_reason", "What is wrong?", 36, UiColors.TextSecondary);
        reason.AutoSize = true;
        var chat = Ui.Group("panel_report_chat", card).RowHeight(112);
        var chat_list = new Dropdown("dropdown_type_chat");
        chat.Add(chat_list);
        chat_list.Stretch();
        // The new index is dropped: report is called without it and has its own reference to the
        // dropdown, stored just below.
        chat_list.OnValueChanged.AddListener(_ => report.check_show_type_chat_report());
        report.panel_report_chat = chat;
        report.dropdown_type_chat = chat_list;
        var music = Ui.Group("panel_report_music", card).RowHeight(112);
        var music_list = new Dropdown("dropdown_type_music");
        music.Add(music_list);
        music_list.Stretch();
        report.panel_report_music = music;
        report.dropdown_type_music = music_list;

        var limit = Ui.List("panel_chat_limit", card, ListLayout.Vertical, 12);
        // Caption, slider and tip share a list of their own, so hiding panel_chat_limit removes
        // the three together.
        limit.FitContent = true;
        var limit_caption = Text("txt_report_limit", limit, "report_limit", "The content level that suits me", 36, UiColors.TextSecondary);
        limit_caption.AutoSize = true;
        // Whole steps from 0 to 5 give six positions.
        var slider = Ui.Slider("slider_limit_chat", limit, 0, 5, wholeNumbers: true).RowHeight(72);
        slider.Color = z.color_highlight;
        z.emp_change_color.Add(slider);
        slider.OnValueChanged.AddListener(_ => report.show_tip_limit_chat());
        report.slider_limit_chat = slider;
        var tip = Ui.Label("txt_limit_chat_tip", limit, "", 38, UiColors.Text);
        tip.Wrap = true;
        tip.AutoSize = true;
        report.txt_limit_chat_tip = tip;
        report.panel_chat_limit = limit;

        var other = Ui.Group("panel_report_other", card).RowHeight(120);
        var input = Ui.Input("inp_report_other", other, prefs.GetString("report_other_tip", "Tell us more (optional)")).Stretch();
        input.Color = UiColors.Field;
        input.CornerRadius = 28;
        input.CharacterLimit = 1000;
        report.inp_report_other = input;
        report.panel_report_other = other;

        // Holds two buttons of HalfRow width, 24 apart; right alignment leaves spare width on the
        // left, and the forced expansion makes both fill the height of 112.
        var buttons = Ui.List("report_buttons", card, ListLayout.Horizontal, 24).RowHeight(112);
        buttons.ChildAlignment = TextAnchor.MiddleRight;
        buttons.ChildForceExpandHeight = true;
        OverlayScreen.SecondaryButton(z, "btn_report_cancel", buttons, "zorvik_cancel", "Cancel", app.close_report).RowWidth(OverlayScreen.HalfRow);
        OverlayScreen.PrimaryButton(z, "btn_report_send", buttons, "report_send", "Send report", report.done).RowWidth(OverlayScreen.HalfRow);
        layer.SetActive(false);

        app.icon_contacts = Icons.Sprite(Icons.user);
        // The row takes its app from the argument a rather than capturing the one here, so the
        // template depends on nothing in this call.
        app.contact_row_template = (area, a) => ContactRow(area, a);
        return new ReportScreen(layer, BuildTorch(canvas, app, prefs, lang));
    }

    /// <summary>
    /// Adds one row to area and returns its Item_contacts with the three text labels still empty;
    /// filling them is left to the caller.
    /// </summary>
    private static Item_contacts ContactRow(Element area, App app)
    {
        var row = area.Add(new Button("item_contact") { Color = UiColors.Field, CornerRadius = 28 }).RowHeight(OverlayScreen.RowHeight + 20);
        var item = new Item_contacts(app, row);
        var avatar = Ui.Image("img_avatar", row, Icons.Sprite(Icons.user)).At(0, 0.5f).Pos(24, 0).Size(104, 104);
        avatar.PreserveAspect = true;
        avatar.CornerRadius = 52;
        avatar.Color = UiColors.TextSecondary;
        // Neither the avatar nor the text lines take taps, so a tap on them reaches the row button
        // behind.
        avatar.RaycastTarget = false;
        item.img_avatar = avatar;
        Label Line(string name, float y, float size, Rgba color, bool bold = false)
        {
            var label = Ui.Label(name, row, "", size, color).Anchor(0, 0, 1, 0).WithPivot(0, 0);
            // Text starts at 152: the avatar's 24 + 104, then a gap of 24. Taking 176 off the
            // row's width leaves 24 free on the right too. The height is 1.3 times the font size,
            // so the name at 44 gets 57.2 and, starting at 16, ends at 73.2, just before the phone
            // line at 76.
            label.SizeDelta = new Vector2(-176, size * 1.3f);
            label.AnchoredPosition = new Vector2(152, y);
            label.Wrap = false;
            label.Overflow = TextOverflow.Ellipsis;
            label.Bold = bold;
            label.RaycastTarget = false;
            return label;
        }
        item.txt_name = Line("txt_name", 16, 44, UiColors.Text, bold: true);
        item.txt_phone = Line("txt_phone", 76, 34, UiColors.TextSecondary);
        item.txt_address = Line("txt_address", 116, 34, UiColors.TextSecondary);
        row.OnClick.AddListener(item.click);
        return item;
    }

    /// <summary>A white screen as bright as the window can be; a tap anywhere puts it out.</summary>
    private static Button BuildTorch(Element canvas, App app, IPreferences prefs, Zorvik_lang lang)
    {
        // The light is itself a button stretched over the canvas, so one click handler covers the
        // whole screen.
        var light = Ui.Button("panel_torch", canvas, "", app.off_Flashlight).Stretch();
        light.Color = Rgba.White;
        light.CornerRadius = 0;
        var hint = Ui.Label("txt_torch_tip", light, prefs.GetString("torch_tip", "Tap anywhere to turn the light off"), 36, Rgba.Hex("#9AA0A8")).Bottom(80, 96);
        hint.Alignment = TextAnchor.MiddleCenter;
        // Otherwise a tap on the hint would stop at the label and leave the light on.
        hint.RaycastTarget = false;
        lang.Follow(hint, "torch_tip");
        light.SetActive(false);
        app.panel_torch = light;
        return light;
    }
}
