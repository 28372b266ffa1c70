/*
 * Builds the settings screen once, as a tree of UI elements, and hands its controls to the App
 * object. Build creates the instance and runs BuildScreen, which lays out header, scroll list and
 * footer and calls one method per section; these share the small builders at the end of the class
 * for cards, rows, segments and sliders. The class stores no setting: taps go to App methods, and
 * the inputs, sliders and value labels are left in App fields for App to fill and read. Captions
 * come from the preferences by key, with the English text as fallback, and are registered with the
 * language object so that they can be rewritten. The scroll list must exist before any section is
 * built, and the panel starts hidden.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenery;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// The settings screen: a header with the back button, sections of cards in a scroll view
/// (look, you, companion, voice, chat, weather, knock, reply pictures, language, data) and a
/// footer with Cancel and Save. It takes the main screen's place while it is open.
/// </summary>
public sealed class SettingsScreen
{
    /// <summary>
    /// Used both for the header itself and for the top inset of the scroll view, so changing it
    /// moves the two together; FooterHeight does the same at the bottom.
    /// </summary>
    public const float HeaderHeight = 150;
    public const float FooterHeight = 190;
    /// <summary>
    /// Swatch and the grid's cell size both take this value, so a colour button fills its cell
    /// exactly.
    /// </summary>
    public const float SwatchSize = 96;
    private const float Inner = 1080 - 2 * 32 - 2 * 32;
    /// <summary>
    /// Width of the segment track at the right of a row. Row labels subtract it, plus a gap of 16,
    /// from their own width so that long translations do not run under the buttons.
    /// </summary>
    private const float ChoiceWidth = 520;

    private readonly App app;
    private readonly IPreferences prefs;
    private readonly Zorvik_lang_show langShow;
    /// <summary>
    /// Null until BuildScreen gets it from Ui.Scroll; Section adds every caption and card to it.
    /// </summary>
    private ListArea body = null!;

    private SettingsScreen(App app, IPreferences prefs, Zorvik_lang_show langShow)
    {
        this.app = app;
        this.prefs = prefs;
        this.langShow = langShow;
    }

    public Panel Panel { get; private set; } = null!;

    public ScrollView Scroll { get; private set; } = null!;

    /// <summary>
    /// The only way to get an instance: the constructor only stores its arguments, so Panel and
    /// Scroll would still be null without the BuildScreen call made here.
    /// </summary>
    public static SettingsScreen Build(Element canvas, App app, IPreferences prefs, Zorvik_lang_show langShow)
    {
        var s = new SettingsScreen(app, prefs, langShow);
        s.BuildScreen(canvas);
        return s;
    }

    private void BuildScreen(Element canvas)
    {
        Panel = Ui.Panel("panel_setting", canvas, Rgba.Hex("#F2F4F8")).Stretch();
        Panel.RaycastTarget = true;
        // The background takes pointer hits itself, so a tap between the cards is not passed on to
        // what lies behind the screen.
        Panel.BlocksWhenClear = true;
        app.panel_setting = Panel;

        var header = Ui.Panel("setting_header", Panel, Rgba.White, 0).Top(HeaderHeight);
        header.Shadow = true;
        Ui.IconButton("btn_setting_back", header, Icons.back, app.close_setting).At(0, 0.5f).Pos(24, 0).Size(104, 104);
        // The inset of 140 on both sides keeps the title centred and clear of the back button,
        // which ends at 24 + 104 = 128.
        L(Ui.Label("txt_setting_title", header, T("setting_title", "Settings"), 56), "setting_title")
            .Align(TextAnchor.MiddleCenter).Stretch(140, 0, 140, 0).Bold = true;

        // Has to come before the section methods, because it assigns body, the list they append
        // to.
        Scroll = Ui.Scroll("scroll_setting", Panel, out body, spacing: 16);
        Scroll.Stretch(0, HeaderHeight, 0, FooterHeight);
        body.Padding = new RectOffset(32, 32, 32, 48);

        // The call order is the order on screen, since each method appends its caption and card to
        // the end of body.
        BuildLook();
        BuildYou();
        BuildCompanion();
        BuildVoice();
        BuildChat();
        BuildWeather();
        BuildMore();
        BuildData();

        var footer = Ui.Panel("setting_footer", Panel, Rgba.White).Bottom(FooterHeight);
        footer.Shadow = true;
        // Cancel is anchored to the left half and Save to the right half. At a width of 1080 each
        // half is 540 and each button 540 - 48 = 492 wide: Cancel spans 32 to 524 and Save 556 to
        // 1048, which leaves 32 at the edges and between them.
        var cancel = Ui.Button("btn_setting_cancel", footer, T("setting_cancel", "Cancel"), app.close_setting)
            .Anchor(0, 0, 0.5f, 0).WithPivot(0, 0).Size(-48, 112).Pos(32, 32);
        L(cancel.Label!, "setting_cancel").FontSize = 44;
        cancel.Color = UiColors.Surface;
        var save = Ui.Button("btn_setting_done", footer, T("setting_save", "Save"), app.done_setting)
            .Anchor(0.5f, 0, 1, 0).WithPivot(1, 0).Size(-48, 112).Pos(-32, 32);
        L(save.Label!, "setting_save").FontSize = 44;
        save.Label!.Bold = true;
        save.Label!.Color = Rgba.White;
        save.Color = app.color_select;
        // Save is drawn in the highlight colour, so it joins the sliders in the list of elements
        // to recolour when that colour changes.
        app.img_change_color.Add(save);

        // Swatch is passed as a method, not as a finished element, so that each colour can have a
        // button of its own.
        app.setting_color_template = new RowTemplate("item_setting_color", Swatch);
        // Done last: the whole tree is built while the screen is being set up, and it stays out of
        // sight until something activates the panel.
        Panel.SetActive(false);
    }

    /// <summary>
    /// Leaves the grid empty. App receives it here and the matching row template in BuildScreen,
    /// and the two together give the list of colours.
    /// </summary>
    private void BuildLook()
    {
        var card = Section("setting_section_look", "setting_look", "Look");
        RowLabel(card, "txt_setting_color", "setting_color", "Highlight colour");
        var swatches = Ui.List("setting_body_color_select", card, ListLayout.Grid, 16);
        swatches.CellSize = new System.Numerics.Vector2(SwatchSize, SwatchSize);
        swatches.FitContent = true;
        swatches.ChildAlignment = TextAnchor.MiddleCenter;
        swatches.RowHeight(SwatchSize);
        app.setting_body_color_select = swatches;
    }

    /// <summary>
    /// Makes one colour button with no parent; whoever uses the template places it. The layers are
    /// the round face, a disc over it and the check mark on top.
    /// </summary>
    private Element Swatch()
    {
        var face = new Button("item_setting_color") { Color = Rgba.Black, CornerRadius = 999 };
        face.SizeDelta = new System.Numerics.Vector2(SwatchSize, SwatchSize);
        // An inset of 6 on each side makes the disc 96 - 12 = 84 across, so a rim of the face
        // stays visible around it.
        var disc = Ui.Panel("disc", face, Rgba.White, 999).Stretch(6, 6, 6, 6);
        // The disc and the check mark cover the face, so both ignore the pointer and let the tap
        // reach the button beneath.
        disc.RaycastTarget = false;
        var check = Ui.Icon("img_bk", face, Icons.check, Rgba.Black).Center(56, 56);
        check.RaycastTarget = false;
        // The component is created before the listener is added because the click calls a method
        // on this very instance, which also holds the check mark.
        var item = face.AddComponent(new Item_bk(face, app) { img_bk = check, type = 2 });
        face.OnClick.AddListener(item.sel_bk_color);
        return face;
    }

    private void BuildYou()
    {
        var card = Section("setting_section_you", "setting_you", "You");
        app.inp_setting_user_name = InputRow(card, "inp_setting_user_name", "setting_user_name", "Your name", "setting_user_name_tip", "What should I call you?");
        // The array index matches the code passed on: index 0 sends "0" for male, index 1 sends
        // "1" for female. The codes are strings here, unlike the numbers and booleans of the other
        // choices.
        app.btn_setting_sex = ChoiceRow(card, "btn_setting_sex", "setting_sex", "You are",
            ("sex_male", "Male", Icons.male, () => app.btn_sel_sex_setting("0")),
            ("sex_female", "Female", Icons.female, () => app.btn_sel_sex_setting("1")));
    }

    private void BuildCompanion()
    {
        var card = Section("setting_section_companion", "setting_companion", "Companion");
        // Built by hand instead of with ChoiceRow, because this row has a picture in front of its
        // label and App needs the row element itself.
        var row = Ui.Panel("panel_setting_character_sex", card).RowHeight(104);
        app.panel_setting_character_sex = row;
        app.icon_setting_sex_character = Ui.Image("icon_setting_sex_character", row).At(0, 0.5f).Size(88, 88);
        app.icon_setting_sex_character.PreserveAspect = true;
        app.icon_setting_sex_character.RaycastTarget = false;
        // Starts at 112, after the 88 wide picture, and gives up 520 + 112 + 16 of the row's
        // width. In a row of 952 that leaves 304, so the label ends at 416 and the track begins at
        // 432.
        L(Ui.Label("txt_setting_character_sex", row, T("setting_character_sex", "Character"), 44), "setting_character_sex")
            .Align(TextAnchor.MiddleLeft).Anchor(0, 0, 1, 1).Size(-(ChoiceWidth + 112 + 16), 0).WithPivot(0, 0.5f).Pos(112, 0);
        app.btn_setting_character_sex = Choice(row, "btn_setting_character_sex",
            ("setting_boy", "Boy", Icons.male, () => app.btn_sel_character_sex_setting("0")),
            ("setting_girl", "Girl", Icons.female, () => app.btn_sel_character_sex_setting("1")));
        app.inp_setting_character_name = InputRow(card, "inp_setting_character_name", "setting_character_name", "Companion's name", "setting_character_name_tip", "A name for your companion");
    }

    private void BuildVoice()
    {
        var card = Section("setting_section_voice", "setting_voice", "Voice");
        var row = Ui.Panel("panel_setting_sound", card).RowHeight(104);
        L(Ui.Label("txt_setting_sound", row, T("setting_sound_voice", "Spoken replies"), 44), "setting_sound_voice")
            .Align(TextAnchor.MiddleLeft).Anchor(0, 0, 1, 1).Size(-(ChoiceWidth + 16), 0).WithPivot(0, 0.5f);
        // Index 0 is On and sends true, index 1 is Off and sends false, so the index must not be
        // taken for the value.
        app.btn_setting_sound = Choice(row, "btn_setting_sound",
            ("setting_on", "On", Icons.volume, () => app.btn_sel_sound_setting(true)),
            ("setting_off", "Off", Icons.mute, () => app.btn_sel_sound_setting(false)));

        // The slider and the test button share a list of their own, so App can treat everything
        // about speed as one element through panel_setting_voice_speech.
        var speed = Ui.List("panel_setting_voice_speech", card, ListLayout.Vertical, 8);
        speed.FitContent = true;
        app.panel_setting_voice_speech = speed;
        // The speed runs from 0.5 to 2 without snapping to whole numbers. The value label comes
        // back empty, and App writes the number into it.
        var (slider, value) = SliderRow(speed, "slider_setting_voice_speech", "setting_voice_speech_title", "Speed", 0.5f, 2f, false);
        app.slider_setting_voice_speech = slider;
        app.SpeedValueLabel = value;
        // The test sound beside the speed: what the chosen speed sounds like.
        var test = Ui.Button("btn_setting_test_voice", speed, "", app.play_sound_test_setting).RowHeight(96);
        test.Color = UiColors.Surface;
        // The button is made with an empty caption and then given its own icon and label, which
        // places the icon at 32 to 88 and the text from 112, aligned left.
        test.IconImage = Ui.Icon("icon", test, Icons.play).At(0, 0.5f).Pos(32, 0).Size(56, 56);
        test.IconImage.RaycastTarget = false;
        test.Label = L(Ui.Label("txt", test, T("setting_test_voice", "Listen to the voice"), 40), "setting_test_voice").Align(TextAnchor.MiddleLeft).Stretch(112, 0, 24, 0);
        test.Label.RaycastTarget = false;
    }

    private void BuildChat()
    {
        var card = Section("setting_section_chat", "setting_chat", "Chat");
        // Whole steps from 0 to 5, which makes six levels. The text that explains the chosen level
        // belongs in the tip label below.
        var (slider, value) = SliderRow(card, "slider_setting_limit_chat", "setting_limit_chat_title", "Content level", 0, 5, true);
        app.slider_setting_limit_chat = slider;
        app.LevelValueLabel = value;
        var tip = Ui.Label("txt_setting_limit_chat_tip", card, "", 38, UiColors.TextSecondary);
        // Wrapping with automatic size lets the tip take as many lines as its text needs, and the
        // card grows with it.
        tip.Wrap = true;
        tip.AutoSize = true;
        tip.RaycastTarget = false;
        app.txt_setting_limit_chat_tip = tip;
    }

    private void BuildWeather()
    {
        var card = Section("setting_section_weather", "setting_weather", "Weather");
        app.inp_setting_address_weather = InputRow(card, "inp_setting_address_weather", "setting_weather_pin", "Place", "setting_weather_pin_tip", "City, or city and country code: hanoi,vn");
        app.inp_setting_address_weather.CharacterLimit = 100;
    }

    private void BuildMore()
    {
        var card = Section("setting_section_more", "setting_more", "More");
        var knock = Ui.Panel("panel_setting_knock", card).RowHeight(104);
        app.panel_setting_knock = knock;
        L(Ui.Label("txt_setting_knock", knock, T("setting_knock", "Knock and clap"), 44), "setting_knock")
            .Align(TextAnchor.MiddleLeft).Anchor(0, 0, 1, 1).Size(-(ChoiceWidth + 16), 0).WithPivot(0, 0.5f);
        // The value is the reverse of the index: On is button 0 but sends 1, Off is button 1 but
        // sends 0. Code that marks the chosen button has to convert between them.
        app.btn_setting_knock = Choice(knock, "btn_setting_knock",
            ("setting_on", "On", Icons.hand, () => app.btn_sel_knock_setting(1)),
            ("setting_off", "Off", Icons.close, () => app.btn_sel_knock_setting(0)));
        // App keeps this divider as well as the knock row, so the two can be handled together; the
        // other dividers of this card are not stored.
        app.line_setting_knock = Ui.Panel("line_setting_knock", card, UiColors.Border).RowHeight(2);

        var bubble = Ui.Panel("panel_setting_bubble_chat", card).RowHeight(104);
        app.panel_setting_bubble_chat = bubble;
        L(Ui.Label("txt_setting_bubble", bubble, T("setting_bubble", "Reply pictures"), 44), "setting_bubble")
            .Align(TextAnchor.MiddleLeft).Anchor(0, 0, 1, 1).Size(-(ChoiceWidth + 16), 0).WithPivot(0, 0.5f);
        // Here 0 means shown and 1 means hidden, so the value equals the index, the opposite of
        // the knock row above.
        app.btn_setting_bubble_icon = Choice(bubble, "btn_setting_bubble_icon",
            ("setting_show", "Show", Icons.image, () => app.btn_sel_bubble_icon_setting(0)),
            ("setting_hide", "Hide", Icons.eye_off, () => app.btn_sel_bubble_icon_setting(1)));

        Ui.Panel("line_setting_desktop_mode", card, UiColors.Border).RowHeight(2);
        var place = Ui.Panel("panel_setting_desktop_mode", card).RowHeight(104);
        L(Ui.Label("txt_setting_desktop_mode", place, T("setting_desktop_mode", "Shown in"), 44), "setting_desktop_mode")
            .Align(TextAnchor.MiddleLeft).Anchor(0, 0, 1, 1).Size(-(ChoiceWidth + 16), 0).WithPivot(0, 0.5f);
        app.btn_setting_desktop_mode = Choice(place, "btn_setting_desktop_mode",
            ("setting_in_window", "Window", Icons.phone, () => app.btn_sel_desktop_mode_setting(0)),
            ("setting_on_desktop", "Desktop", Icons.home, () => app.btn_sel_desktop_mode_setting(1)));
        // Words only: the two places need the room of the icons.
        foreach (var b in app.btn_setting_desktop_mode)
        {
            b.IconImage!.SetActive(false);
            // Choice reserved 64 on the left for the icon. With the icon hidden, an inset of 12 on
            // both sides widens the text in a 250 wide segment from 174 to 226.
            b.Label!.Stretch(12, 0, 12, 0);
        }

        Ui.Panel("line_setting_lang", card, UiColors.Border).RowHeight(2);
        var lang = Ui.Button("btn_setting_select_lang", card, "", app.btn_setting_select_lang).RowHeight(104);
        lang.Color = Rgba.Clear;
        // The button has no visible colour, and this keeps the whole row open to taps, not just
        // its text.
        lang.BlocksWhenClear = true;
        var globe = Ui.Icon("icon", lang, Icons.globe).At(0, 0.5f).Size(56, 56);
        globe.RaycastTarget = false;
        L(Ui.Label("txt_setting_lang", lang, T("setting_lang", "Language"), 44), "setting_lang")
            .Align(TextAnchor.MiddleLeft).Anchor(0, 0, 0.5f, 1).WithPivot(0, 0.5f).Size(-80, 0).Pos(80, 0).RaycastTarget = false;
        // Takes the right half and ends 56 from the edge, which leaves room for the 48 wide
        // chevron. A long language name is cut with an ellipsis instead of wrapping out of the
        // row.
        var name = Ui.Label("txt_btn_setting_lang", lang, "", 44, UiColors.TextSecondary)
            .Align(TextAnchor.MiddleRight).Anchor(0.5f, 0, 1, 1).WithPivot(1, 0.5f).Size(-64, 0).Pos(-56, 0);
        name.Overflow = TextOverflow.Ellipsis;
        name.Wrap = false;
        name.RaycastTarget = false;
        app.txt_btn_setting_lang = name;
        Ui.Icon("chevron", lang, Icons.chevron_right, UiColors.TextSecondary).At(1, 0.5f).Size(48, 48).RaycastTarget = false;

        // Whether a language model answers what no rule does, and forgetting what it was told.
        Ui.Panel("line_setting_brain", card, UiColors.Border).RowHeight(2);
        var brain = Ui.Panel("panel_setting_brain", card).RowHeight(104);
        L(Ui.Label("txt_setting_brain_title", brain, T("setting_brain", "Language model"), 44), "setting_brain")
            .Align(TextAnchor.MiddleLeft).Anchor(0, 0, 0.5f, 1).WithPivot(0, 0.5f).RaycastTarget = false;
        // Starts empty and is filled through App. It has the right half of the row and the title
        // the left, so a long state text is cut before it reaches the title.
        var state = Ui.Label("txt_setting_brain", brain, "", 40, UiColors.TextSecondary)
            .Align(TextAnchor.MiddleRight).Anchor(0.5f, 0, 1, 1).WithPivot(1, 0.5f);
        state.Overflow = TextOverflow.Ellipsis;
        state.Wrap = false;
        state.RaycastTarget = false;
        app.txt_setting_brain = state;
        var forget = Ui.Button("btn_brain_forget", card, "", app.btn_brain_forget).RowHeight(96);
        forget.Color = Rgba.Clear;
        forget.BlocksWhenClear = true;
        forget.IconImage = Ui.Icon("icon", forget, Icons.trash, UiColors.TextSecondary).At(0, 0.5f).Size(48, 48);
        forget.IconImage.RaycastTarget = false;
        forget.Label = L(Ui.Label("txt", forget, T("btn_brain_forget", "Forget what I told"), 40, UiColors.Text), "btn_brain_forget")
            .Align(TextAnchor.MiddleLeft).Stretch(80, 0, 0, 0);
        forget.Label.Overflow = TextOverflow.Ellipsis;
        forget.Label.Wrap = false;
        forget.Label.RaycastTarget = false;
    }

    private void BuildData()
    {
        var card = Section("setting_section_data", "setting_data", "Data");
        var erase = Ui.Button("btn_delete_all_data", card, "", app.btn_delete_all_data).RowHeight(104);
        // The reds are fixed and the button is not added to the recolour list, so this row keeps
        // its look whatever highlight colour is chosen.
        erase.Color = Rgba.Hex("#FDECEC");
        erase.IconImage = Ui.Icon("icon", erase, Icons.trash, Rgba.Hex("#C62828")).At(0, 0.5f).Pos(32, 0).Size(56, 56);
        erase.IconImage.RaycastTarget = false;
        erase.Label = L(Ui.Label("txt", erase, T("delete_all_data", "Clear all application data"), 42, Rgba.Hex("#C62828")), "delete_all_data")
            .Align(TextAnchor.MiddleLeft).Stretch(112, 0, 24, 0);
        erase.Label.Overflow = TextOverflow.Ellipsis;
        erase.Label.Wrap = false;
        erase.Label.RaycastTarget = false;
        var note = L(Ui.Label("txt_setting_data_tip", card, T("setting_data_tip", "Erases every setting and taught command; your photos stay."), 36, UiColors.TextSecondary), "setting_data_tip");
        note.Wrap = true;
        note.AutoSize = true;
        note.RaycastTarget = false;
    }

    // ---- pieces ----

    /// <summary>A section: its caption above a white card that grows with its rows.</summary>
    private ListArea Section(string name, string key, string english)
    {
        // The caption is added to body, not to the card, and must come first, because body shows
        // its children in the order they were added.
        var caption = L(Ui.Label("txt_" + name, body, T(key, english), 38, UiColors.TextSecondary), key);
        caption.Bold = true;
        // Aligned to the bottom of its row so that it sits close to the card it names and away
        // from the card before.
        caption.RowHeight(64).Align(TextAnchor.LowerLeft);
        caption.RaycastTarget = false;
        var card = Ui.List(name, body, ListLayout.Vertical, 20);
        card.Color = Rgba.White;
        card.CornerRadius = 40;
        card.Shadow = true;
        card.FitContent = true;
        card.Padding = RectOffset.All(32);
        return card;
    }

    /// <summary>
    /// A caption on a line of its own above a wide control, used by the colour grid and the input
    /// rows. Choice rows put their label beside the buttons instead.
    /// </summary>
    private Label RowLabel(Element card, string name, string key, string english)
    {
        var label = L(Ui.Label(name, card, T(key, english), 40, UiColors.TextSecondary), key).RowHeight(52).Align(TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        return label;
    }

    private InputField InputRow(Element card, string name, string key, string english, string tipKey, string tipEnglish)
    {
        RowLabel(card, "txt_" + name, key, english);
        var input = Ui.Input(name, card, T(tipKey, tipEnglish)).RowHeight(104);
        input.CornerRadius = 28;
        input.Color = UiColors.Field;
        input.FontSize = 44;
        // L follows labels only, so a placeholder would keep its first language. The input is
        // listed with its key and English fallback so that the text can be looked up again later.
        app.SettingPlaceholders.Add((input, tipKey, tipEnglish));
        return input;
    }

    /// <summary>
    /// Returns only the buttons, in the order of the options. A caller that needs the row element
    /// as well builds the row itself and calls Choice directly.
    /// </summary>
    private Button[] ChoiceRow(Element card, string name, string key, string english, params (string key, string english, string icon, Action act)[] options)
    {
        var row = Ui.Panel(name + "_row", card).RowHeight(104);
        L(Ui.Label("txt_" + name, row, T(key, english), 44), key)
            .Align(TextAnchor.MiddleLeft).Anchor(0, 0, 1, 1).Size(-(ChoiceWidth + 16), 0).WithPivot(0, 0.5f);
        return Choice(row, name, options);
    }

    /// <summary>Two segments in one rounded track at the right of a row.</summary>
    private Button[] Choice(Element row, string name, params (string key, string english, string icon, Action act)[] options)
    {
        var track = Ui.Panel(name, row, UiColors.Surface, 28).At(1, 0.5f).Size(ChoiceWidth, 96);
        // The track keeps 6 free at each end and shares out the rest. With two options w is (520 -
        // 12) / 2 = 254, each button is 250 wide, and they start at 8 and 262, which leaves a gap
        // of 4. With no options the loop does not run and the result is an empty array.
        float w = (ChoiceWidth - 12) / options.Length;
        var buttons = new Button[options.Length];
        for (int i = 0; i < options.Length; i++)
        {
            var o = options[i];
            var b = Ui.Button(name + "_" + i, track, "", o.act).At(0, 0.5f).Size(w - 4, 84).Pos(6 + i * w + 2, 0);
            b.CornerRadius = 24;
            // Every segment starts in the unselected colour; nothing here knows the current
            // setting, so the chosen one has to be marked through the returned array.
            b.Color = app.color_setting_nomal;
            b.IconImage = Ui.Icon("icon", b, o.icon).At(0, 0.5f).Pos(24, 0).Size(44, 44);
            b.IconImage.RaycastTarget = false;
            b.Label = L(Ui.Label("txt", b, T(o.key, o.english), 40), o.key).Align(TextAnchor.MiddleCenter).Stretch(64, 0, 12, 0);
            b.Label.Wrap = false;
            b.Label.Overflow = TextOverflow.Ellipsis;
            b.Label.RaycastTarget = false;
            buttons[i] = b;
        }
        return buttons;
    }

    /// <summary>
    /// Adds two rows to the parent, a title with the value at its right and the slider below, so
    /// the parent has to be a list that stacks its children.
    /// </summary>
    private (Slider slider, Label value) SliderRow(Element parent, string name, string key, string english, float min, float max, bool whole)
    {
        var head = Ui.Panel(name + "_head", parent).RowHeight(60);
        // Stops 160 short of the right edge, where the 150 wide value label sits, so the two stay
        // 10 apart.
        L(Ui.Label("txt_" + name, head, T(key, english), 44), key).Align(TextAnchor.MiddleLeft).Stretch(0, 0, 160, 0).RaycastTarget = false;
        var value = Ui.Label("txt_" + name + "_value", head, "", 44, app.color_select_text).Align(TextAnchor.MiddleRight).At(1, 0.5f).Size(150, 60);
        app.txt_change_color.Add(value);
        value.Bold = true;
        value.RaycastTarget = false;
        app.txt_change_color.Add(value);
        var slider = Ui.Slider(name, parent, min, max, whole).RowHeight(72);
        slider.Color = app.color_select;
        app.img_change_color.Add(slider);
        // The new value is ignored and App is only told that something moved. Both sliders share
        // this handler, so moving the speed slider runs the content level check too.
        slider.OnValueChanged.AddListener(_ => app.check_show_slider_limit_chat_tip());
        return (slider, value);
    }

    /// <summary>
    /// Reads the text once, at the moment of the call. Later language changes reach only the labels
    /// passed through L and the listed placeholders.
    /// </summary>
    private string T(string key, string english) => prefs.GetString(key, english);

    /// <summary>A caption read now and rewritten whenever a language pack arrives.</summary>
    private Label L(Label label, string key) => langShow.Follow(label, key);
}
