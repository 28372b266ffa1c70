/*
 * Builds a demonstration screen of widgets and wires the few that react to input. Build lays out a
 * top bar and a scrolling body, then fills the body with one card per group of widgets, using
 * Section for the cards and Line for labels that size themselves. Gradient supplies the one
 * picture that the image samples share, and RowTemplate supplies the rows of the nested list. Live
 * state, such as the tap count, sits in locals captured by the handlers, so each call to Build
 * starts afresh.
 */
using System.Numerics;

namespace Companion.Platform.Ui;

/// <summary>Every widget in its states on one scrolling screen, for looking at and for screenshot tests.</summary>
public static class UiGallery
{
    /// <summary>
    /// Each entry needs its leading '#': Build passes the whole string to Rgba.Hex but drops the
    /// first character for the element name, so "#FF6B9A" becomes "swatch_FF6B9A". A repeated
    /// colour would give two elements the same name.
    /// </summary>
    public static readonly string[] Swatches = { "#FF6B9A", "#FF8A5B", "#FFC145", "#34C39A", "#3FA7F5", "#6C6CF0", "#A66CF0", "#5B6B82" };

    /// <summary>Builds the gallery under <paramref name="canvas"/> in an element named "gallery".</summary>
    public static Element Build(Canvas canvas)
    {
        var root = Ui.Panel("gallery", canvas, Rgba.Hex("#FFF1F5")).Stretch();
        root.BlocksWhenClear = true;

        var top = Ui.Panel("bar_top", root, Rgba.White).Top(140);
        top.Shadow = true;
        Ui.IconButton("btn_back", top, Icons.back, color: Rgba.Clear).At(0, 0.5f).Pos(24, 0);
        // The 130 units left free on both sides keep the title clear of the two bar buttons and
        // centred on the screen.
        var title = Ui.Label("txt_title", top, "Widget gallery", 56).Stretch(130, 0, 130, 0).Align(TextAnchor.MiddleCenter);
        title.Bold = true;
        Ui.IconButton("btn_settings", top, Icons.settings, color: Rgba.Clear).At(1, 0.5f).Pos(-24, 0);

        var scroll = Ui.Scroll("scroll", root, out var body, spacing: 32);
        // The top inset of 140 equals the bar's height; change both together or the body slides
        // under the bar or leaves a gap.
        scroll.Stretch(0, 140, 0, 0);
        body.Padding = new RectOffset(32, 32, 32, 64);

        // Text
        var text = Section(body, "card_text", "Text");
        Line(text, "txt_body", "Body text, 44 units: readable at half size.", 44);
        Line(text, "txt_small", "Small secondary text, 36 units", 36, UiColors.TextSecondary);
        var vi = Line(text, "txt_vi", "Tiếng Việt", 56);
        var plain = Line(text, "txt_vi_plain", "Tieng Viet", 56);
        // Both lines share size and weight, so the accents are the only difference between them
        // when compared.
        vi.Bold = plain.Bold = false;
        Line(text, "txt_cjk", "你好，世界 · こんにちは", 44);
        var para = Line(text, "txt_wrap", "A longer paragraph wraps onto several lines inside its card, with a line height of 1.3 so it stays easy to read.", 40);
        para.Color = UiColors.TextSecondary;
        var cut = Ui.Label("txt_ellipsis", text, "This single line is far too long to fit and ends with an ellipsis instead of running off", 40);
        // This label skips Line because it must stay one line in a fixed 56-unit row; with
        // wrapping on, the text could break instead of being cut.
        cut.Wrap = false;
        cut.Overflow = TextOverflow.Ellipsis;
        cut.RowHeight(56);

        // Buttons
        var buttons = Section(body, "card_buttons", "Buttons");
        var row = Ui.List("row_buttons", buttons, ListLayout.Horizontal, 24).RowHeight(100);
        row.ChildForceExpandHeight = true;
        var primary = Ui.Button("btn_primary", row, "Primary").RowWidth(300);
        primary.Color = UiColors.Highlight;
        primary.Label!.Color = Rgba.White;
        primary.Label.Bold = true;
        Ui.Button("btn_secondary", row, "Secondary").RowWidth(300);
        var disabled = Ui.Button("btn_disabled", row, "Disabled").RowWidth(300);
        // UiInput.Receiver returns null for a button that is not interactable, so a tap here sets
        // no pressed state and raises no click.
        disabled.Interactable = false;
        var clicks = Ui.Label("txt_clicks", buttons, "Taps: 0", 36, UiColors.TextSecondary).RowHeight(50);
        int count = 0;
        // The increment comes before the value is read, so the first tap shows "Taps: 1".
        primary.OnClick.AddListener(() => clicks.Text = "Taps: " + ++count);
        var icons = Ui.List("grid_icons", buttons, ListLayout.Grid, 16);
        icons.FitContent = true;
        icons.CellSize = new Vector2(104, 104);
        foreach (var name in Icons.All.Take(30)) Ui.IconButton("icon_" + name, icons, name, color: UiColors.Surface);

        // Inputs
        var inputs = Section(body, "card_inputs", "Inputs");
        var inp = Ui.Input("inp_text", inputs, "Type something").RowHeight(110);
        var typed = Ui.Label("txt_typed", inputs, "Submitted: —", 36, UiColors.TextSecondary).RowHeight(50);
        typed.Wrap = false;
        typed.Overflow = TextOverflow.Ellipsis;
        inp.OnSubmit.AddListener(t => typed.Text = "Submitted: " + t);
        // Both handlers write to the same label, so the latest event wins: typing "hi" shows
        // "Typed: hi", and Enter then replaces it with "Submitted: hi".
        inp.OnValueChanged.AddListener(t => typed.Text = "Typed: " + t);
        var passRow = Ui.Panel("row_password", inputs).RowHeight(110);
        // The right inset of 120 reserves space for the eye button placed at the row's right edge.
        var pass = Ui.Input("inp_password", passRow, "Password", ContentType.Password).Stretch(0, 0, 120, 0);
        pass.Text = "secret1";
        var eye = Ui.IconButton("btn_eye", passRow, Icons.eye, color: UiColors.Surface).At(1, 0.5f);
        eye.OnClick.AddListener(() =>
        {
            pass.ShowPassword = !pass.ShowPassword;
            // Runs after the flip, so the icon shows what the next tap does: eye_off while the
            // password is readable, eye while it is masked.
            eye.IconImage!.Icon = pass.ShowPassword ? Icons.eye_off : Icons.eye;
        });
        Ui.Input("inp_number", inputs, "Whole number", ContentType.IntegerNumber).RowHeight(110);
        Ui.Input("inp_email", inputs, "name@example.com", ContentType.EmailAddress).RowHeight(110);
        var note = Ui.Input("inp_note", inputs, "A note over several lines").RowHeight(220);
        // In a multi-line field UiInput.KeyDown turns Enter into a line break; Ctrl+Enter submits.
        note.MultiLine = true;

        // Values
        var values = Section(body, "card_values", "Values");
        var sliderLabel = Ui.Label("txt_slider", values, "Volume: 5", 40).RowHeight(56);
        var slider = Ui.Slider("slider_value", values, 0, 10, wholeNumbers: true).RowHeight(72);
        // Set before the listener is attached, so the label's initial "Volume: 5" is written by
        // hand and must match this value.
        slider.Value = 5;
        slider.OnValueChanged.AddListener(v => sliderLabel.Text = "Volume: " + v);
        Ui.Dropdown("dropdown_choice", values, "Wave", "Nod", "Bow", "Shake head", "Think", "Laugh", "Cheer").RowHeight(110);
        Ui.Progress("progress_low", values, 0.3f).RowHeight(24);
        Ui.Progress("progress_high", values, 0.75f).RowHeight(24);

        // Pictures
        var pictures = Section(body, "card_pictures", "Pictures");
        var strip = Ui.List("row_pictures", pictures, ListLayout.Horizontal, 24).RowHeight(200);
        strip.ChildForceExpandHeight = true;
        var photo = Gradient(256, 128);
        var framed = Ui.Panel("frame_photo", strip, UiColors.Surface, 24).RowWidth(280);
        Ui.Image("img_photo", framed, photo).Stretch(8, 8, 8, 8).PreserveAspect = true;
        Ui.Image("img_round", strip, photo).RowWidth(200).CornerRadius = 999;
        var tinted = Ui.Image("img_tinted", strip, photo).RowWidth(180);
        tinted.Color = UiColors.Highlight;
        tinted.CornerRadius = 32;
        var big = Ui.Panel("icon_big_bg", strip, UiColors.Highlight, 999).RowWidth(200);
        big.PreferredHeight = 200;
        Ui.Icon("img_icon_big", big, Icons.star, Rgba.White).Center(120, 120);

        // Lists
        var lists = Section(body, "card_lists", "Lists");
        var frame = Ui.Panel("list_frame", lists, UiColors.Field, 28).RowHeight(440);
        // Twelve rows of 140, eleven gaps of 12 and 32 of padding come to 1844 units, far more
        // than the 440-unit frame, so the list scrolls. UiInput takes the nearest scroll view
        // above the pointer, so the wheel over these rows moves this list and not the page.
        var inner = Ui.Scroll("scroll_rows", frame, out var rows, spacing: 12);
        rows.Padding = RectOffset.All(16);
        var template = RowTemplate(out _);
        for (int i = 0; i < 12; i++)
        {
            var r = Ui.Instantiate(template, rows);
            // The lookup depends on the label name given in RowTemplate; renaming it there makes
            // this line throw. The text counts from 1 and the element name from 0, so "Row 1" sits
            // in "row_0".
            r.Find<Label>("txt_name")!.Text = "Row " + (i + 1);
            r.Name = "row_" + i;
        }
        inner.VerticalNormalizedPosition = 1;
        var swatches = Ui.List("grid_colors", lists, ListLayout.Grid, 16);
        swatches.FitContent = true;
        swatches.CellSize = new Vector2(100, 100);
        foreach (var hex in Swatches) Ui.Panel("swatch_" + hex[1..], swatches, Rgba.Hex(hex), 999);
        return root;
    }

    /// <summary>A soft diagonal gradient standing in for a photo.</summary>
    public static Picture Gradient(int w, int h)
    {
        var p = new Picture(w, h) { name = "gradient" };
        var a = Rgba.Hex("#3FA7F5");
        var b = Rgba.Hex("#A66CF0");
        for (int y = 0; y < h; y++)
        {
            // The blend factor averages the horizontal and vertical fractions: in a 256 by 128
            // picture, (0, 0) gives 0 and (128, 64) gives 0.5. The float casts matter, since
            // integer division would yield 0 for every pixel.
            for (int x = 0; x < w; x++) p.SetPixel(x, y, Rgba.Lerp(a, b, (x / (float)w + y / (float)h) / 2));
        }
        // Called once after the last pixel is written, not per pixel.
        p.Changed();
        return p;
    }

    /// <summary>The gallery's list row: icon, title, subtitle, action.</summary>
    public static RowTemplate RowTemplate(out string name)
    {
        name = "row";
        // The delegate creates a new panel with new children on every run, so rows built by it
        // share no elements.
        return new RowTemplate("row", () =>
        {
            var r = new Panel("row") { Color = Rgba.White, CornerRadius = 24 }.RowHeight(140);
            var icon = Ui.Panel("icon_bg", r, UiColors.Highlight.WithAlpha(0.15f), 999).At(0, 0.5f).Pos(24, 0).Size(96, 96);
            Ui.Icon("img_icon", icon, Icons.music, UiColors.Highlight).Center(56, 56);
            // In the 140-unit row these insets leave 50 units for the title, and the subtitle
            // starts 2 units below it. The left inset of 140 clears the icon, which ends at 24 +
            // 96 = 120.
            Ui.Label("txt_name", r, "Row", 44).Stretch(140, 20, 120, 70).Align(TextAnchor.MiddleLeft).Wrap = false;
            Ui.Label("txt_sub", r, "Secondary line", 34, UiColors.TextSecondary).Stretch(140, 72, 120, 20).Align(TextAnchor.MiddleLeft).Wrap = false;
            Ui.IconButton("btn_play", r, Icons.play, color: UiColors.Surface).At(1, 0.5f).Pos(-24, 0);
            return r;
        });
    }

    private static ListArea Section(ListArea body, string name, string title)
    {
        var card = Ui.List(name, body, ListLayout.Vertical, 20).WithPadding(32);
        card.FitContent = true;
        card.Color = UiColors.Card;
        card.CornerRadius = 40;
        card.Shadow = true;
        // Cuts the five characters of "card_" from the name, so "card_text" gives
        // "txt_text_title". A name without that prefix loses its own first letters, and one
        // shorter than five characters throws.
        var t = Ui.Label("txt_" + name[5..] + "_title", card, title, 48);
        t.Bold = true;
        t.AutoSize = true;
        return card;
    }

    /// <summary>
    /// For text whose height should follow its content; callers that need a fixed row height use
    /// Ui.Label with RowHeight instead.
    /// </summary>
    private static Label Line(Element parent, string name, string text, float size, Rgba? color = null)
    {
        var l = Ui.Label(name, parent, text, size, color);
        l.AutoSize = true;
        return l;
    }
}
