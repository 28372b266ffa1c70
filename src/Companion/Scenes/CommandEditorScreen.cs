/*
 * Builds the form for adding a command and supplies the templates for the command list box, but
 * keeps no command data itself. Build creates the controls once, stores references to them in
 * Command_storage and connects their events to its methods, so from then on the store drives the
 * form. The panel is left hidden at the end. Texts are read from the preferences by key with an
 * English fallback, and most labels are also registered with lang_show so that they follow a
 * change of language. Build needs the character to be available already, because the face list is
 * read from it.
 */
using System.Numerics;
using Companion.Character;
using Companion.Commands;
using Companion.Conversation;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// The command editor, a full-height card over the scene (the main screen and the character are
/// hidden while it is open), and the rows of the command list box. Sections per function: the
/// phrase or the knock count, the reply, the link or the app control, the action and the face.
/// </summary>
public sealed class CommandEditorScreen
{
    public const float margin = 24;
    public const float field_height = 112;

    private readonly IPreferences prefs;
    private readonly Zorvik_lang_show lang_show;
    private readonly App app;

    private CommandEditorScreen(App app, IPreferences prefs, Zorvik_lang_show lang_show)
    {
        this.app = app;
        this.prefs = prefs;
        this.lang_show = lang_show;
    }

    /// <summary>
    /// Null until build_editor has run; Build calls that before it returns the screen, so callers
    /// get it filled.
    /// </summary>
    public Panel panel_add { get; private set; } = null!;

    /// <summary>Builds the editor under <paramref name="canvas"/> (above the main screen, below the overlay) and wires the store.</summary>
    public static CommandEditorScreen Build(Element canvas, App app, Command command, Command_storage storage, Zorvik zorvik, Zorvik_lang_show lang_show)
    {
        // The form comes before the list templates, and both only fill in the store; nothing is
        // shown until the store activates the panel.
        var s = new CommandEditorScreen(app, app.services.Preferences, lang_show);
        s.build_editor(canvas, storage);
        s.wire_list(storage, command, zorvik);
        return s;
    }

    private string T(string key, string english) => prefs.GetString(key, english);

    /// <summary>A label whose text follows the language.</summary>
    private Label L(string name, Element parent, string key, string english, float size = 36, Rgba? color = null)
    {
        // The text is looked up once here for the first display; Follow then ties the label to the
        // same key for later changes of language.
        var label = Ui.Label(name, parent, T(key, english), size, color ?? UiColors.TextSecondary);
        label.RaycastTarget = false;
        lang_show.Follow(label, key);
        return label;
    }

    private void build_editor(Element canvas, Command_storage storage)
    {
        panel_add = Ui.Panel("panel_add", canvas).Stretch();
        panel_add.RaycastTarget = true;
        // The panel is given no colour of its own, yet it has to catch touches in the 24 margin
        // around the card, or they would reach the screen behind.
        panel_add.BlocksWhenClear = true;
        storage.panel_add = panel_add;

        var card = Ui.Card("card_add", panel_add).Stretch(margin, margin, margin, margin);

        // Title row: back, title.
        var header = Ui.Group("add_header", card).Top(120, 16, 24);
        Ui.IconButton("btn_close_add_command", header, Icons.back, storage.close_add_command).At(0, 0.5f);
        var title = Ui.Label("txt_panel_add_title", header, T("brain_add", "Add command"), 56);
        title.Bold = true;
        title.Wrap = false;
        title.Overflow = TextOverflow.Ellipsis;
        title.Alignment = TextAnchor.MiddleLeft;
        title.RaycastTarget = false;
        title.Stretch(112, 0, 8, 0);
        storage.txt_panel_add_title = title;

        // The form scrolls between the title row and the button row.
        var body = Ui.Group("add_body", card).Stretch(0, 144, 0, 168);
        var scroll = Ui.Scroll("scroll_add", body, out var form, ListLayout.Vertical, 32);
        form.Name = "area_add_form";
        form.Padding = new RectOffset(40, 40, 8, 40);
        storage.scroll_add = scroll;

        build_pater(form, storage);

        var fnc = section(form, "panel_item_fnc", "cm_label_fnc", "What the command does");
        storage.dropdown_cm_fnc = dropdown(fnc, "dropdown_cm_fnc");
        // Choosing another function lets the store decide again which sections to show. That is
        // why the keyword, knock, link and control panels are handed to it, while the function,
        // answer and look sections stay local.
        storage.dropdown_cm_fnc.OnValueChanged.AddListener(_ => storage.check_show_fun_run());

        var keyword = section(form, "panel_item_keywork", "cm_label_keyword", "When I hear");
        storage.panel_item_keywork = keyword;
        storage.inp_cm_keyword = input(keyword, "inp_cm_keyword", "");
        storage.inp_cm_keyword.CharacterLimit = 1000;

        build_clap(form, storage);

        var msg = section(form, "panel_item_msg", "cm_label_msg", "I answer");
        storage.inp_cm_msg = input(msg, "inp_cm_msg", "");
        storage.inp_cm_msg.MultiLine = true;
        storage.inp_cm_msg.CharacterLimit = 1000;
        // Replaces the single-line height that input() has just set, to give the answer room for
        // several lines.
        storage.inp_cm_msg.RowHeight(220);
        var msg_tip = L("txt_cm_msg_tip", msg, "cm_msg_tip", "Your name, the time or the day can go in the answer, filled in when I say it:", 32);
        msg_tip.Wrap = true;
        msg_tip.AutoSize = true;
        // The fill-ins as buttons, so the codes the answer keeps are typed for the user, never shown as a tip.
        var fill_ins = fill_in_row("area_cm_msg_fill_ins", msg);
        // Each pass of the loop has its own token, so every button inserts its own code when
        // tapped later. The three parts come from the store's table, which makes a new fill-in
        // there appear here without further work.
        foreach (var (key, english, token) in Command_storage.AnswerFillIns) fill_in(fill_ins, key, english, 260, () => storage.insert_in_msg(token));

        var link = section(form, "panel_item_run_web_or_app", "cm_label_link", "Then I open this link");
        storage.panel_item_run_web_or_app = link;
        storage.inp_cm_run_web_or_app = input(link, "inp_cm_run_web_or_app", "https://");
        storage.inp_cm_run_web_or_app.CharacterLimit = 2000;
        var link_tip = L("txt_cm_link_tip", link, "cm_link_tip", "The link can take the rest of what you said after the phrase:", 32);
        link_tip.Wrap = true;
        link_tip.AutoSize = true;
        var (link_key, link_english, link_token) = Command_storage.LinkFillIn;
        fill_in(fill_in_row("area_cm_link_fill_ins", link), link_key, link_english, 560, () => storage.insert_in_link(link_token));

        var control = section(form, "panel_item_run_control", "cm_label_control", "Then I do this");
        storage.panel_item_run_control = control;
        storage.dropdown_cm_run_control = dropdown(control, "dropdown_cm_run_control");

        // Action and face side by side.
        var look = Ui.List("panel_item_look", form, ListLayout.Horizontal, 24);
        look.ChildForceExpandHeight = false;
        // Caption 48, section spacing 12 and field 112 make 172. The height is fixed here, so it
        // must follow any change in section() or field_height.
        look.RowHeight(48 + 12 + field_height);
        // Takes both card margins (48), the form's side padding (80) and the spacing between the
        // columns (24) from 1080, which leaves 928, or 464 for each column. The button row below
        // uses the same sum.
        float half = (1080 - 2 * margin - 80 - 24) / 2f;
        var act = section(look, "panel_item_act", "cm_label_act", "My action");
        act.RowWidth(half);
        storage.dropdown_cm_act = dropdown(act, "dropdown_cm_act");
        var face = section(look, "panel_item_face", "cm_label_face", "My face");
        face.RowWidth(half);
        storage.dropdown_cm_face = dropdown(face, "dropdown_cm_face");
        // The face list names the face table in its order; it is given once, with the scene.
        var faces = app.get_character().arr_name_ani_face;
        // Options are added in table order without filtering, so a dropdown index is also the
        // index into arr_name_ani_face. Sorting or skipping names here would break that match.
        storage.dropdown_cm_face.AddOptions(faces.Select(storage.display_name_ani));

        // Buttons: cancel and save.
        var buttons = Ui.List("add_buttons", card, ListLayout.Horizontal, 24).Bottom(112, 32, 40);
        buttons.ChildAlignment = TextAnchor.MiddleRight;
        buttons.ChildForceExpandHeight = true;
        float w = (1080 - 2 * margin - 80 - 24) / 2f;
        var cancel = Ui.Button("btn_cancel_add_command", buttons, "", storage.close_add_command).RowWidth(w);
        cancel.Color = UiColors.Surface;
        cancel.CornerRadius = 28;
        cancel.Text = T("cm_cancel", "Cancel");
        // Button texts do not pass through L, so their labels are registered by hand with the key
        // used for the first text.
        register(cancel.Label!, "cm_cancel");
        var save = Ui.Button("btn_act_add_cm", buttons, "", storage.act_add_cm).RowWidth(w);
        save.Color = app.color_select;
        save.CornerRadius = 28;
        save.Text = T("cm_save", "Save");
        save.Label!.Color = Rgba.White;
        save.Label.Bold = true;
        register(save.Label, "cm_save");
        // Coloured with color_select now and also added to the app's shared list, as are the knock
        // slider and its badge.
        app.img_change_color.Add(save);

        storage.icon_fun = [Icons.Sprite(Icons.chat), Icons.Sprite(Icons.link), Icons.Sprite(Icons.sliders), Icons.Sprite(Icons.link), Icons.Sprite(Icons.sliders)];
        storage.icon_inp = [Icons.Sprite(Icons.keyboard), Icons.Sprite(Icons.hand)];
        storage.icon_list_command = Icons.Sprite(Icons.list);

        // Called once the controls above are assigned, so the store can reach them; the panel is
        // hidden only after that.
        storage.load_placeholders_add_command();
        panel_add.SetActive(false);
    }

    /// <summary>The reply this command answers, on the highlight colour, with a button that removes the link.</summary>
    private void build_pater(Element form, Command_storage storage)
    {
        var pater = form.Add(new ListArea("Panel_item_pater")
        {
            Color = app.color_select,
            CornerRadius = 28,
            FitContent = true,
            Spacing = 4,
            Padding = new RectOffset(28, 112, 20, 24),
        });
        var title = L("txt_pater_title", pater, "cm_label_pater", "In answer to", 32, Rgba.White);
        title.Bold = true;
        title.RowHeight(44);
        var line = Ui.Label("txt_Panel_pater_chat", pater, "", 40, Rgba.White);
        line.Wrap = true;
        line.AutoSize = true;
        line.RaycastTarget = false;
        storage.txt_Panel_pater_chat = line;
        var remove = Ui.IconButton("btn_delete_pater_chat", pater, Icons.close, storage.delete_pater_chat, Rgba.White.WithAlpha(0.25f), Rgba.White).At(1, 0);
        // Takes the button out of the vertical list, which would otherwise place it as a third
        // row; its anchor and pivot then pin it 16 in from the top right corner.
        remove.IgnoreLayout = true;
        remove.Pivot = new Vector2(1, 0);
        remove.AnchoredPosition = new Vector2(-16, 16);
        storage.Panel_item_pater = pater;
        pater.SetActive(false);
    }

    /// <summary>The knock count: a slider from 1 to 9 and the count in a round badge.</summary>
    private void build_clap(Element form, Command_storage storage)
    {
        var clap = Ui.List("panel_item_clap", form, ListLayout.Vertical, 12);
        clap.FitContent = true;
        storage.panel_item_clap = clap;
        // Starts empty and is not tied to a language key here; the store holds the label and has
        // to supply its text.
        var title = Ui.Label("txt_cm_clap_title", clap, "", 36, UiColors.TextSecondary).RowHeight(48);
        title.RaycastTarget = false;
        storage.txt_cm_clap_title = title;
        var row = Ui.Group("clap_row", clap).RowHeight(field_height);
        // The right inset of 144 leaves room for the 112 badge and a gap of 32.
        var slider = Ui.Slider("slider_cm_clap", row, Command_storage.MinKnocks, Command_storage.MaxKnocks, wholeNumbers: true).Stretch(8, 24, 144, 24);
        slider.Color = app.color_select;
        slider.TrackHeight = 20;
        // No change event is raised, so check_show_val_clap does not run and the badge's first "3"
        // is written by hand below. Keep the two values equal.
        slider.SetValueWithoutNotify(3);
        slider.OnValueChanged.AddListener(_ => storage.check_show_val_clap());
        app.img_change_color.Add(slider);
        storage.slider_cm_clap = slider;
        var badge = Ui.Panel("clap_badge", row, app.color_select, 999).At(1, 0.5f).Size(field_height, field_height);
        badge.Pivot = new Vector2(1, 0.5f);
        app.img_change_color.Add(badge);
        var val = Ui.Label("txt_cm_clap_val", badge, "3", 52, Rgba.White).Stretch();
        val.Bold = true;
        val.Alignment = TextAnchor.MiddleCenter;
        val.RaycastTarget = false;
        storage.txt_cm_clap_val = val;
        var tip = L("txt_cm_clap_tip", clap, "cm_clap_tip", "Knock on the table this many times and I answer.", 32);
        tip.Wrap = true;
        tip.AutoSize = true;
        storage.txt_cm_clap_tip = tip;
        clap.SetActive(false);
    }

    private static ListArea fill_in_row(string name, Element parent)
    {
        var row = Ui.List(name, parent, ListLayout.Horizontal, 16).RowHeight(80);
        // Without this the row could stretch its buttons and override the widths that fill_in
        // sets.
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    /// <summary>
    /// Adds one pill-shaped button to a row from fill_in_row: the radius of 40 is half that row's
    /// height of 80. The width is fixed, so a longer translation ends in an ellipsis instead of
    /// wrapping.
    /// </summary>
    private void fill_in(ListArea row, string key, string english, float width, Action insert)
    {
        var b = Ui.Button("btn_" + key, row, T(key, english), insert).RowWidth(width);
        b.Color = UiColors.Surface;
        b.CornerRadius = 40;
        b.Label!.FontSize = 32;
        b.Label.Wrap = false;
        b.Label.Overflow = TextOverflow.Ellipsis;
        register(b.Label, key);
    }

    /// <summary>A titled part of the form: a small caption above its field.</summary>
    private ListArea section(Element parent, string name, string key, string english)
    {
        // The list grows with its content, so a section can hold just a field or also a tip and
        // fill-in buttons. The caption takes its name from the section, as in
        // "txt_panel_item_msg_title".
        var s = Ui.List(name, parent, ListLayout.Vertical, 12);
        s.FitContent = true;
        L("txt_" + name + "_title", s, key, english).RowHeight(48);
        return s;
    }

    private static InputField input(Element parent, string name, string placeholder)
    {
        var f = Ui.Input(name, parent, placeholder).RowHeight(field_height);
        f.Color = UiColors.Field;
        f.CornerRadius = 28;
        f.BorderColor = UiColors.Border;
        f.BorderWidth = 2;
        f.FontSize = 42;
        return f;
    }

    private static Dropdown dropdown(Element parent, string name)
    {
        var d = Ui.Dropdown(name, parent).RowHeight(field_height);
        d.CaptionText.FontSize = 42;
        return d;
    }

    private void register(Label label, string key) => lang_show.Follow(label, key);

    // ---- the list box of commands

    private void wire_list(Command_storage storage, Command command, Zorvik zorvik)
    {
        // The store calls these templates with the area to fill, and each call builds new elements
        // there. The lambdas capture the app, the command and zorvik, so the store need not know
        // about them for this.
        storage.item_command_template = area => CommandListRow.Build(area, command, app);
        storage.list_cm_toolbar_template = (area, store, type) => toolbar(area, store, type, zorvik);
        storage.list_cm_empty_template = (area, text) =>
        {
            var label = Ui.Label("txt_list_cm_empty", area, text, 40, UiColors.TextSecondary);
            label.Wrap = true;
            label.AutoSize = true;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
            return label;
        };
    }

    /// <summary>The list's top row: a search line, and "+" (own commands) or the pack download (pack commands).</summary>
    private InputField toolbar(Element area, Command_storage storage, string type, Zorvik zorvik)
    {
        var row = Ui.Group("row_list_cm_tools", area).RowHeight(field_height);
        // The right inset is the action button's 104, which is field_height less 8, plus a gap of
        // 8.
        var search = Ui.Input("inp_search_cm", row, T("cm_search_hint", "Search commands")).Stretch(0, 0, 104 + 8, 0);
        search.Color = UiColors.Field;
        search.CornerRadius = 28;
        search.BorderColor = UiColors.Border;
        search.BorderWidth = 2;
        // Type "0" gets the add button; any other value gets the download.
        Button action = type == "0"
            ? Ui.IconButton("btn_list_add_command", row, Icons.add, () =>
            {
                // The list box is closed first, since the editor lies below the overlay and an
                // open box could cover it.
                zorvik.hide_box();
                storage.show_add_command();
            }, app.color_select, Rgba.White)
            : Ui.IconButton("btn_list_get_pack", row, Icons.cloud, storage.download_command_offline, app.color_select, Rgba.White);
        action.At(1, 0.5f).Size(field_height - 8, field_height - 8);
        action.Pivot = new Vector2(1, 0.5f);
        // Only the search field is returned, so the caller can work with what is typed; the action
        // button is already wired.
        return search;
    }
}
