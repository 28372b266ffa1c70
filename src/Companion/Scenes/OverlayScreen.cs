/*
 * Builds the overlay's element tree in code and hands its parts to the Zorvik object, which keeps
 * them in its fields. Build makes the dimmed layer, and a private Builder adds one card after
 * another to it, storing the pieces needed later on z and connecting the buttons to z's methods.
 * Row templates are registered next, and the OverlayMotion component, which animates the layer and
 * cards through those same fields, comes last. The highlight colour and the stored captions are
 * read during building, so z.color_highlight, z.services and z.lang have to be ready before Build
 * is called.
 */
using System.Numerics;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Scenes;

/// <summary>
/// Builds the framework overlay: a dimmed full-screen layer with centred cards for the message
/// box, loading indicator, list box, search, share, rate and exit panels, and wires them to the
/// framework's fields. Static captions are registered with the language component.
/// </summary>
public sealed class OverlayScreen
{
    /// <summary>
    /// Private, so an instance comes out of Build with its layer already filled with cards.
    /// </summary>
    private OverlayScreen(Panel layer) => this.layer = layer;

    /// <summary>
    /// HalfRow follows from this width: (920 - 80 - 24) / 2 = 408, so two buttons and the 24 gap of
    /// ButtonRow fill 840. The share grid's cell width is worked out by hand for the same 840 and
    /// must be changed along with it.
    /// </summary>
    public const float CardWidth = 920;
    /// <summary>
    /// Height of a row made by AppRow. The 96 icon centred in it leaves 22 above and below.
    /// </summary>
    public const float RowHeight = 140;

    /// <summary>Each of two buttons sharing a card's button row (room for the longer translations).</summary>
    public const float HalfRow = (CardWidth - 80 - 24) / 2;

    /// <summary>The dimmed layer over the whole app that holds every card of the framework.</summary>
    public Panel layer { get; }

    /// <summary>A dialog's main button: the highlight colour, its caption white and bold, following the language.</summary>
    public static Button PrimaryButton(Zorvik z, string name, Element parent, string key, string english, Action onClick)
    {
        var button = Ui.Button(name, parent, "", onClick).RowHeight(112);
        button.Color = z.color_highlight;
        // The stored translation wins and the English text is the fallback. The Follow call below
        // ties the label to the same key, so both must name one key or the caption would change
        // its meaning with the language.
        button.Text = z.services.Preferences.GetString(key, english);
        button.Label!.Color = Rgba.White;
        button.Label.Bold = true;
        z.lang.Follow(button.Label, key);
        // The colour above was read once, at build time. Joining this list lets the button be
        // found again when the highlight colour changes.
        z.emp_change_color.Add(button);
        return button;
    }

    /// <summary>A dialog's other button (cancel, back): grey, its caption following the language.</summary>
    public static Button SecondaryButton(Zorvik z, string name, Element parent, string key, string english, Action onClick)
    {
        // Unlike the primary button, this one takes a fixed surface colour and so does not join
        // z.emp_change_color.
        var button = Ui.Button(name, parent, "", onClick).RowHeight(112);
        button.Color = UiColors.Surface;
        button.Text = z.services.Preferences.GetString(key, english);
        z.lang.Follow(button.Label!, key);
        return button;
    }

    /// <summary>Builds the overlay under <paramref name="parent"/> (normally the canvas).</summary>
    public static OverlayScreen Build(Zorvik z, Element parent)
    {
        var prefs = z.services.Preferences;
        var lang = z.lang;
        // One builder serves the whole overlay, and the templates below go on using it after Build
        // has returned.
        var b = new Builder(z, prefs, lang);

        // The app's own link, as its store page, unless the build gives another.
        if (z.link_share_app.Length == 0) z.link_share_app = z.app_page_address();

        var overlay = Ui.Panel("Zorvik", parent, new Rgba(0, 0, 0, 140)).Stretch();
        // The layer itself takes taps, so one that misses a card does not reach the app
        // underneath.
        overlay.RaycastTarget = true;
        z.overlay = overlay;

        z.icon_msg_alert = Icons.Sprite(Icons.warning);
        z.icon_msg_error = Icons.Sprite(Icons.error);
        z.icon_msg_success = Icons.Sprite(Icons.check);
        z.icon_zorvik = Icons.Sprite(Icons.home);
        lang.icon = Icons.Sprite(Icons.globe);

        // These calls set the order of the cards as children of the layer, with the loading card
        // last. Each also fills the fields of z that belong to its card.
        b.BuildBox(overlay);
        b.BuildExit(overlay);
        b.BuildRate(overlay);
        b.BuildShare(overlay);
        b.BuildSearch(overlay);
        b.BuildMessage(overlay);
        b.BuildLoading(overlay);

        // The lambdas run when a row is wanted, not here. Each call builds a new element, and for
        // the two app rows a new Zorvik_item_app with it, so rows share no state.
        z.app_row_template = new RowTemplate("item_app", () => b.AppRow());
        z.exit_row_template = new RowTemplate("item_app_exit", () => b.ExitRow());
        z.msg_btn_template = new RowTemplate("btn_msg", () => b.MessageButton());

        // Added after the cards because its Update uses z.overlay straight away. The check keeps a
        // second Build on the same object from adding a second animator; the existing one reads
        // z's fields anew every frame and so picks up the new cards.
        if (z.gameObject.GetComponent<OverlayMotion>() == null) z.gameObject.AddComponent(new OverlayMotion(z));
        return new OverlayScreen(overlay);
    }

    /// <summary>
    /// Holds what the card methods share: z receives the elements, prefs supplies the captions and
    /// lang keeps them translated.
    /// </summary>
    private sealed class Builder(Zorvik z, IPreferences prefs, Zorvik_lang lang)
    {
        /// <summary>A caption read from the store now and rewritten when a language pack arrives.</summary>
        private Label Text(string name, Element? parent, string key, string english, float size = 44, Rgba? color = null)
        {
            var label = Ui.Label(name, parent, prefs.GetString(key, english), size, color);
            lang.Follow(label, key);
            return label;
        }

        /// <summary>A card that sizes to its rows, centred on the screen.</summary>
        private static ListArea Card(string name, Element parent, float width = CardWidth) => Ui.DialogCard(name, parent, width, spacing: 24);

        /// <summary>The title row: icon, title and a round close button; it grows when the title wraps.</summary>
        private (ImageView Icon, Label Title, Button Close) Header(Element card, string prefix, string icon, string titleKey, string titleEnglish, Action close)
        {
            // The parts are created without a parent and handed to OverlayTitleRow.Add, which
            // makes the row. Their names come from the prefix: "search" gives search_header,
            // search_icon, search_title and search_close.
            var row = OverlayTitleRow.Add(card, prefix + "_header",
                Ui.Icon(prefix + "_icon", null, icon, z.color_highlight),
                TitleLabel(prefix + "_title", null, titleKey, titleEnglish),
                Ui.IconButton(prefix + "_close", null, Icons.close, close));
            z.emp_change_color.Add(row.icon!);
            // The close button is the one button passed in above, hence index 0. Putting another
            // before it would make callers receive the wrong one.
            return (row.icon!, row.title!, (Button)row.buttons[0]);
        }

        /// <summary>
        /// An empty key means the title is set at run time, as for the message and list box cards.
        /// Such a label is not registered with the language component, so a new language pack has
        /// no key by which to replace its text.
        /// </summary>
        private Label TitleLabel(string name, Element? row, string key, string english) =>
            key.Length > 0 ? Text(name, row, key, english, 52) : Ui.Label(name, row, english, 52);

        private Button Primary(string name, Element parent, string key, string english, Action onClick, float width) =>
            PrimaryButton(z, name, parent, key, english, onClick).RowWidth(width);

        private Button Secondary(string name, Element parent, string key, string english, Action onClick, float width) =>
            SecondaryButton(z, name, parent, key, english, onClick).RowWidth(width);

        /// <summary>
        /// Buttons sit at the right edge, so a lone OK of 300 is right-aligned, while two of
        /// HalfRow with the 24 gap fill the row: 408 + 24 + 408 = 840.
        /// </summary>
        private static ListArea ButtonRow(string name, Element card)
        {
            var row = Ui.List(name, card, ListLayout.Horizontal, 24).RowHeight(112);
            row.ChildAlignment = TextAnchor.MiddleRight;
            row.ChildForceExpandHeight = true;
            return row;
        }

        /// <summary>
        /// A paragraph whose height follows its text. It is not tied to a language key, which suits
        /// text that is replaced while the app runs; translated paragraphs use Text and set
        /// AutoSize themselves.
        /// </summary>
        private static Label Body(string name, Element parent, string text, float size = 44, Rgba? color = null)
        {
            var label = Ui.Label(name, parent, text, size, color);
            label.AutoSize = true;
            label.LineSpacing = 1.15f;
            return label;
        }

        public void BuildMessage(Element overlay)
        {
            var card = Card("panel_msg", overlay);
            z.panel_msg = card;
            // Key and English title are both empty, so the title starts blank and is kept in
            // z.msg_title to be filled for each message.
            var (icon, title, _) = Header(card, "msg", Icons.warning, "", "", z.hide_msg);
            z.icon_msg_img = icon;
            // Header named the icon "msg_icon" from its prefix; this gives it the name of the
            // field that holds it.
            icon.Name = "icon_msg_img";
            title.Name = "msg_title";
            z.msg_title = title;
            var text = Body("msg_txt", card, "");
            z.msg_txt = text;
            // Starts empty and takes its height from its children, separately from the fixed OK
            // row below.
            var buttons = Ui.List("panel_msg_btn", card, ListLayout.Vertical, 16);
            buttons.FitContent = true;
            z.panel_msg_btn = buttons;
            var row = ButtonRow("msg_buttons", card);
            z.panel_msg_ok = row;
            Primary("btn_msg_ok", row, "zorvik_ok", "OK", z.hide_msg, 300);
        }

        /// <summary>
        /// Returns a button with no caption, width or click action; whoever takes it from the
        /// template supplies them. Text is assigned before Label is used because the code counts on
        /// the label existing by then.
        /// </summary>
        public Button MessageButton()
        {
            var button = new Button("btn_msg") { Color = UiColors.Surface, CornerRadius = 28 };
            button.RowHeight(112);
            button.Text = "";
            button.Label!.Bold = true;
            return button;
        }

        public void BuildLoading(Element overlay)
        {
            // The text and bar widths below come from this: 440 less 48 of padding on both sides
            // is 344. Change them together.
            var card = Card("panel_loading", overlay, 440);
            card.Padding = new RectOffset(48, 48, 48, 48);
            card.Spacing = 28;
            card.ChildAlignment = TextAnchor.UpperCenter;
            card.ChildForceExpandWidth = false;
            z.panel_loading = card;
            // OverlayMotion finds this group by its name and treats every child as a dot, so keep
            // the name and put nothing else inside.
            var spinner = Ui.Group("loading_spinner", card).RowWidth(150).RowHeight(150);
            for (int i = 0; i < OverlayMotion.SpinnerDots; i++)
            {
                // Dots stand 45 degrees apart on a circle of radius 58. With y growing downwards,
                // dot 0 is at (0, -58), the top, and dot 2 at (58, 0), the right, so child order
                // runs clockwise and the chase does too. A dot reaches 58 + 13 = 71 from the
                // centre, inside the group's half width of 75.
                double a = i * 2 * Math.PI / OverlayMotion.SpinnerDots;
                var dot = Ui.Panel("dot" + i, spinner, z.color_highlight, 999).At(0.5f, 0.5f).Size(26, 26);
                dot.Pivot = new Vector2(0.5f, 0.5f);
                dot.AnchoredPosition = new Vector2((float)(Math.Sin(a) * 58), (float)(-Math.Cos(a) * 58));
                dot.RaycastTarget = false;
            }
            var text = Text("txt_loading", card, "zorvik_loading", "Loading…", 40, UiColors.TextSecondary);
            text.Alignment = TextAnchor.MiddleCenter;
            text.Wrap = false;
            text.RowWidth(344).RowHeight(56);
            var bar = Ui.Progress("slider_loading", card).RowWidth(344).RowHeight(20);
            bar.FillColor = z.color_highlight;
            z.emp_change_color.Add(bar);
            z.slider_loading = bar;
        }

        public void BuildBox(Element overlay)
        {
            // The height is worked out by the card between these limits. With a header of 104, two
            // rows of 140 and their 16 gap need 32 + 104 + 16 + 296 + 32 = 480 and get 520; three
            // rows need 636 and get it.
            var card = overlay.Add(new OverlayBoxCard("panel_box", 520, 1500));
            card.Center(960, 1500);
            z.panel_box = card;
            var header = card.Add(new OverlayTitleRow("box_header", 104));
            card.header = header;
            var icon = Ui.Image("img_box_icon", header).At(0, 0.5f).Size(80, 80);
            icon.PreserveAspect = true;
            icon.CornerRadius = 16;
            z.img_box_icon = icon;
            var title = OverlayTitleRow.TitleStyle(TitleLabel("txt_box_title", header, "", ""));
            // Leaves 104 on the left for the 80 icon and a 24 gap, and 208 on the right for two
            // buttons set 104 apart.
            title.Stretch(104, 0, 208, 0);
            header.title = title;
            z.txt_box_title = title;
            z.button_box_close = Ui.IconButton("button_box_close", header, Icons.close, z.hide_box).At(1, 0.5f);
            z.button_box_search = Ui.IconButton("button_box_search", header, Icons.search, z.btn_list_box_search).At(1, 0.5f).Pos(-104, 0);
            header.buttons.Add(z.button_box_close);
            header.buttons.Add(z.button_box_search);
            var scroll = Ui.Scroll("ScrollRect_box", card, out var area, ListLayout.Vertical, 16);
            // The card needs both: it measures body to choose its height, then places scroll in
            // the space below the header. Without body, the rows would count as zero height.
            card.scroll = scroll;
            card.body = area;
            z.ScrollRect_box = scroll;
            area.Name = "area_body_box";
            z.area_body_box = area;
        }

        public Element AppRow()
        {
            var row = new Button("item_app") { Color = UiColors.Field, CornerRadius = 28 };
            row.RowHeight(RowHeight);
            // The item ties the row's parts together for z. The row alone is returned, and its
            // click listener below keeps the item reachable.
            var item = new Zorvik_item_app(z, row) { row_background = row };
            item.img_icon = AppIcon(Ui.Image("img_icon", row, Icons.Sprite(Icons.image)).At(0, 0.5f).Pos(24, 0).Size(96, 96), 20);
            var name = Ui.Label("txt_name", row, "", 44);
            // The row's height is fixed, so a long name is cut with an ellipsis instead of
            // wrapping.
            name.Wrap = false;
            name.Overflow = TextOverflow.Ellipsis;
            name.Alignment = TextAnchor.MiddleLeft;
            // The name starts at 148: the icon ends at 24 + 96 = 120, and 28 is left between them.
            name.Stretch(148, 0, 32, 0);
            name.RaycastTarget = false;
            item.txt_name = name;
            row.OnClick.AddListener(item.click);
            return row;
        }

        /// <summary>An app row's icon: its picture keeps its aspect, drawn in the quiet colour; taps go to the row.</summary>
        private static ImageView AppIcon(ImageView icon, float cornerRadius)
        {
            icon.PreserveAspect = true;
            icon.CornerRadius = cornerRadius;
            icon.Color = UiColors.TextSecondary;
            icon.RaycastTarget = false;
            return icon;
        }

        public Element ExitRow()
        {
            var row = new Button("item_app_exit") { Color = UiColors.Field, CornerRadius = 32 };
            // Square, and as tall as the strip in BuildExit; change both together.
            row.RowWidth(168).RowHeight(168);
            var item = new Zorvik_item_app(z, row) { row_background = row };
            item.img_icon = AppIcon(Ui.Image("img_icon", row, Icons.Sprite(Icons.image)).Center(128, 128), 28);
            var name = Ui.Label("txt_name", row, "", 32);
            // The tile shows just its icon. The hidden label still fills item.txt_name, so code
            // that writes the name can treat both kinds of row alike.
            name.SetActive(false);
            item.txt_name = name;
            row.OnClick.AddListener(item.click);
            return row;
        }

        public void BuildSearch(Element overlay)
        {
            var card = Card("panel_search", overlay);
            z.panel_search = card;
            Header(card, "search", Icons.search, "zorvik_search", "Search", z.hide_search);
            var input = Ui.Input("inp_search", card, prefs.GetString("zorvik_search_hint", "Type here…")).RowHeight(120);
            input.Color = UiColors.Field;
            input.CornerRadius = 28;
            // Submitting from the keyboard runs the same method as the Search button. The
            // submitted value is ignored here.
            input.OnSubmit.AddListener(_ => z.inp_done_search());
            z.inp_search = input;
            var tip = Body("txt_search_tip", card, "", 36, UiColors.TextSecondary);
            z.txt_search_tip = tip;
            var row = ButtonRow("search_buttons", card);
            Primary("btn_search", row, "zorvik_search", "Search", z.inp_done_search, 320);
        }

        public void BuildShare(Element overlay)
        {
            var card = Card("panel_share", overlay);
            z.panel_share = card;
            Header(card, "share", Icons.share, "zorvik_share", "Share", z.hide_share);
            Text("txt_share_tip", card, "zorvik_share_tip", "Tell your friends about the app", 36, UiColors.TextSecondary).AutoSize = true;
            var input = Ui.Input("inp_link_share", card).RowHeight(120);
            input.Color = UiColors.Field;
            input.CornerRadius = 28;
            z.inp_link_share = input;
            var grid = Ui.List("share_actions", card, ListLayout.Grid, 24);
            grid.FitContent = true;
            // Three cells and two gaps fill the card's inner width: 3 * 264 + 2 * 24 = 840. The
            // six buttons make two rows.
            grid.CellSize = new Vector2(264, 176);
            grid.ConstraintCount = 3;
            grid.ChildAlignment = TextAnchor.UpperCenter;
            ShareButton(grid, "btn_share_mail", Icons.mail, "Mail", z.share_send_mail);
            ShareButton(grid, "btn_share_sms", Icons.chat, "SMS", z.share_send_sms);
            ShareButton(grid, "btn_share_telegram", Icons.send, "Telegram", z.share_send_telegram);
            ShareButton(grid, "btn_share_facebook", Icons.globe, "Facebook", z.share_send_facebook);
            ShareButton(grid, "btn_share_messenger", Icons.chat, "Messenger", z.share_send_messenger);
            ShareButton(grid, "btn_share_twitter", Icons.link, "Twitter", z.share_send_twitter);
        }

        /// <summary>
        /// The caption is fixed text, not tied to a language key. Icon and label ignore taps so
        /// that the whole cell acts as one button.
        /// </summary>
        private void ShareButton(Element grid, string name, string icon, string caption, Action onClick)
        {
            var button = Ui.Button(name, grid, "", onClick);
            button.Color = UiColors.Field;
            var img = Ui.Icon("img_icon", button, icon, z.color_highlight).At(0.5f, 0).Pos(0, 24).Size(72, 72);
            img.RaycastTarget = false;
            z.emp_change_color.Add(img);
            var label = Ui.Label("txt", button, caption, 34).Bottom(48, 20);
            label.Alignment = TextAnchor.MiddleCenter;
            label.Wrap = false;
            label.RaycastTarget = false;
        }

        public void BuildRate(Element overlay)
        {
            var card = Card("panel_rate", overlay);
            z.panel_rate = card;
            Header(card, "rate", Icons.star, "zorvik_rate", "Rate this app", z.close);
            Text("txt_rate_msg", card, "zorvik_rate_msg", "Enjoying the app? A few stars from you help us make it better. Thank you!").AutoSize = true;
            var stars = Ui.List("rate_stars", card, ListLayout.Horizontal, 16).RowHeight(96);
            stars.ChildAlignment = TextAnchor.MiddleCenter;
            stars.ChildForceExpandHeight = false;
            // The stars are decoration with no click action; rating goes through the button below.
            // They take 5 * 88 + 4 * 16 = 504 and are centred.
            for (int i = 0; i < 5; i++)
            {
                var star = Ui.Icon("star" + i, stars, Icons.star, UiColors.Highlight).RowWidth(88).RowHeight(88);
                star.Color = Rgba.Hex("#FFC145");
            }
            var row = ButtonRow("rate_buttons", card);
            Secondary("btn_rate_later", row, "zorvik_later", "Later", z.close, HalfRow);
            Primary("btn_rate_now", row, "zorvik_rate_now", "Rate now", () =>
            {
                // The card closes after app_rate returns, so an exception there would leave it
                // open.
                z.app_rate();
                z.close();
            }, HalfRow);
        }

        public void BuildExit(Element overlay)
        {
            var card = Card("panel_exit", overlay);
            z.panel_exit = card;
            Header(card, "exit", Icons.logout, "zorvik_exit", "Exit", z.close);
            Text("txt_exit_msg", card, "zorvik_exit_msg", "Do you want to close the app?").AutoSize = true;
            // Heading and strip share one parent, kept in z, so they can be shown or hidden
            // together.
            var other = Ui.List("panel_exit_app_other", card, ListLayout.Vertical, 16);
            other.FitContent = true;
            z.panel_exit_app_other = other;
            Text("txt_exit_other", other, "zorvik_exit_other", "More apps from the developer", 36, UiColors.TextSecondary).AutoSize = true;
            var strip = Ui.Group("exit_apps", other).RowHeight(168);
            var scroll = Ui.Scroll("scroll_app_other_exit", strip, out var area, ListLayout.Horizontal, 24);
            area.Name = "area_app_other_exit";
            // Anchored to the left edge at full height with the pivot on the left, so the content
            // grows to the right as tiles are added.
            area.AnchorMin = new Vector2(0, 0);
            area.AnchorMax = new Vector2(0, 1);
            area.Pivot = new Vector2(0, 0.5f);
            scroll.RaycastTarget = true;
            z.area_app_other_exit = area;
            var row = ButtonRow("exit_buttons", card);
            Secondary("btn_exit_cancel", row, "zorvik_cancel", "Cancel", z.close, HalfRow);
            Primary("btn_exit", row, "zorvik_exit", "Exit", z.app_exit, HalfRow);
        }
    }
}
