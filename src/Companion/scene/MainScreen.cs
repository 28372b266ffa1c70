/*
 * Builds the element tree of the main screen once, in code, and wires it to the logic. Build
 * creates the instance, then runs the top bar, chat, function and bubble builders in turn; each
 * hangs its part under panel_main, stores the elements in properties here and hands them to App
 * and Command, whose methods become the click listeners. Texts come from the preferences through
 * T, and L registers labels with the language object. The small static helpers at the end turn
 * anchors, pivots and offsets into positions, with y growing downwards, so negative y offsets from
 * a bottom anchor move up.
 */
using System.Numerics;
using Companion.Conversation;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>
/// The main screen over the 3D scene: a slim top bar with the hint line; the chat view (speech
/// bubble, chat log, input bar); the function view (a card sheet with one panel per tab, the tab
/// bar, the right-hand menu). Sizes are reference pixels of the 1080 x 1920 canvas.
/// </summary>
public sealed partial class MainScreen
{
    public const float top_bar_height = 120;
    /// <summary>
    /// The height reserved at the bottom for the input or function bar, margin included: the bar
    /// itself is 150 - 24 = 126 high and sits 24 above the screen edge.
    /// </summary>
    public const float bar_height = 150;
    public const float margin = 24;
    /// <summary>
    /// Used both as the function bar's spacing and in the tab width sum, so the two stay in step.
    /// </summary>
    private const float tab_spacing = 8;
    public const float sheet_height = 540;

    /// <summary>
    /// The position in this array is the tab's identity: it names the panel and button, indexes the
    /// app's lists and is what a tab click passes on. build_function_view fills panels 0 and 1 by
    /// number, so reordering entries means changing those calls too. An empty tip creates no tip
    /// label; otherwise its translation key is the tab's key plus "_tip", such as "tab_music_tip".
    /// </summary>
    public static readonly (string key, string text, string icon, string tip)[] tabs =
    [
        ("tab_home", "Home", Icons.home, ""),
        ("tab_brain", "Teach", Icons.list, "The phrases you teach your companion, and what each one does."),
        ("tab_music", "Music", Icons.music, "Ask for a song in the chat and it plays here."),
        ("tab_style", "Style", Icons.palette, "Choose the model, the costume and the hairstyle."),
        ("tab_view", "Scene", Icons.image, "Choose the background colour, the floor and a picture."),
    ];

    /// <summary>
    /// Set in Build's object initializer, before any builder runs, because every T call reads it.
    /// </summary>
    private IPreferences prefs = null!;
    private Zorvik_lang_show? lang_show;

    /// <summary>
    /// These properties start as null! and are filled by the builders, so they can be relied on
    /// once Build has returned, but not from a builder that runs earlier than the one that sets
    /// them.
    /// </summary>
    public Element panel_main { get; private set; } = null!;
    public Element top_bar { get; private set; } = null!;
    public Label txt_tip_chat { get; private set; } = null!;
    public Panel panel_tip_chat { get; private set; } = null!;
    public Panel panel_offline { get; private set; } = null!;
    public Button btn_show_list_lang { get; private set; } = null!;
    public Panel panel_show_msg_chat { get; private set; } = null!;
    public Label txt_show_chat { get; private set; } = null!;
    public Panel panel_show_log_chat { get; private set; } = null!;
    public ScrollView scroll_log_command { get; private set; } = null!;
    public ListArea area_body_log_command { get; private set; } = null!;
    public InputField inp_command { get; private set; } = null!;
    public Button btn_send_command { get; private set; } = null!;
    public Button btn_chat_switch_function { get; private set; } = null!;
    public Button btn_func_switch_chat { get; private set; } = null!;
    public Button btn_ask { get; private set; } = null!;
    public Panel panel_chat_bubble { get; private set; } = null!;
    public ImageView icon_chat_bubble { get; private set; } = null!;

    /// <summary>The log row whose element is <paramref name="row"/>.</summary>
    public static Item_command_chat? RowOf(Element row) => row.GetComponent<Item_command_chat>();

    /// <summary>
    /// Looks the key up in the preferences and falls back to the English text, so a screen without
    /// a stored translation still reads properly.
    /// </summary>
    private string T(string key, string english) => prefs.GetString(key, english);

    /// <summary>A static label's text, read now and rewritten whenever a language pack arrives.</summary>
    private Label L(Label label, string key)
    {
        // Key and label go in as a pair: the two lists are parallel, and an entry added to one
        // alone would shift every later label onto the wrong key. Without a language object the
        // label just keeps the text it was created with. The label is returned so that the call
        // can wrap an Add.
        if (lang_show != null)
        {
            lang_show.key.Add(key);
            lang_show.emp.Add(label);
        }
        return label;
    }

    /// <summary>
    /// Call it with the app's element lists still empty, since build_function_view reads panels
    /// back from app.panel_fnc_box by position. The app also has to have its color_select ready, as
    /// several elements copy it while they are built.
    /// </summary>
    public static MainScreen Build(Element canvas, App app, Command command, Services services, Zorvik_lang_show? lang_show = null)
    {
        var m = new MainScreen { prefs = services.Preferences, lang_show = lang_show };
        m.panel_main = canvas.Add(stretch(new Panel("panel_main")));
        app.panel_main = m.panel_main;

        m.build_top_bar(app, command);
        m.build_chat_view(app, command);
        m.build_function_view(app, command);
        m.build_bubble(command);
        return m;
    }

    /// <summary>
    /// The bar holds the language button on the left, share and rate on the right and the hint
    /// between them. Button centres lie at y = 120 / 2 + 8 = 68, and the hint, anchored to the
    /// middle and moved down by 8, shares that line.
    /// </summary>
    private void build_top_bar(App app, Command command)
    {
        top_bar = panel_main.Add(new Panel("top_bar"));
        top(top_bar, 0, top_bar_height);

        btn_show_list_lang = round_button(top_bar, "btn_show_list_lang", Icons.globe, 88);
        place(btn_show_list_lang, new Vector2(0, 0), new Vector2(margin + 44, top_bar_height / 2 + 8));
        btn_show_list_lang.onClick.AddListener(app.btn_show_list_lang);
        // The globe until a language is chosen, then that language's flag.
        if (btn_show_list_lang.iconImage is { } lang_icon && lang_show != null)
        {
            // The icon is handed to the language object, which can then swap its picture; keeping
            // the aspect stops a picture that is not square from being distorted.
            lang_icon.preserveAspect = true;
            lang_show.List_img_change_icon_lang.Add(lang_icon);
        }

        var hint = top_bar.Add(new Panel("panel_tip_chat") { color = Rgba.White.WithAlpha(0.78f), cornerRadius = 36, raycastTarget = false });
        hint.anchorMin = new Vector2(0, 0.5f);
        hint.anchorMax = new Vector2(1, 0.5f);
        // Two lines, so a whole tip can be read; the bar is 120 high.
        // Left edge as before (the language button and a gap); right: 16 short of the two menu buttons.
        float hint_left = margin + 88 + 68, hint_right = margin + 2 * 88 + 16 + 16;
        // The hint is anchored to both sides, so its width is the bar's minus both gaps, and its
        // centre moves by half their difference. With hint_left = 180 and hint_right = 232 on a
        // 1080 wide bar that gives a width of 668 and a shift of -26, so it runs from 180 to 848;
        // the share button starts at 864.
        hint.sizeDelta = new Vector2(-hint_left - hint_right, 100);
        hint.anchoredPosition = new Vector2((hint_left - hint_right) / 2f, 8);
        txt_tip_chat = hint.Add(new Label("txt_tip_chat", T("hint", "Hint") + " : " + T("hint_first", "say hello to your companion"))
        {
            fontSize = 32,
            wrap = true,
            overflow = TextOverflow.Ellipsis,
            alignment = TextAnchor.MiddleCenter,
            raycastTarget = false,
            color = app.color_select,
        });
        stretch(txt_tip_chat, 16, 0);
        // The same label is given to the command, and to the app's list of texts in the selected
        // colour, which is why it was created with color_select.
        command.txt_tip_chat = txt_tip_chat;
        app.txt_change_color.Add(txt_tip_chat);
        panel_tip_chat = hint;

        // Shown instead of the hint line while the device is offline.
        panel_offline = top_bar.Add(new Panel("panel_offline") { color = Rgba.Hex("#5B6B82").WithAlpha(0.9f), cornerRadius = 36, raycastTarget = false });
        // Copying the hint's geometry puts this panel exactly over the hint's place, so a change
        // to the hint's size or position carries over as long as this stays after it.
        panel_offline.anchorMin = hint.anchorMin;
        panel_offline.anchorMax = hint.anchorMax;
        panel_offline.sizeDelta = hint.sizeDelta;
        panel_offline.anchoredPosition = hint.anchoredPosition;
        var cloud = panel_offline.Add(new ImageView("icon") { icon = Icons.cloud, color = Rgba.White, raycastTarget = false });
        cloud.anchorMin = new Vector2(0, 0.5f);
        cloud.anchorMax = new Vector2(0, 0.5f);
        cloud.sizeDelta = new Vector2(48, 48);
        cloud.anchoredPosition = new Vector2(52, 0);
        var offline = L(panel_offline.Add(new Label("txt_offline", T("offline", "Offline: answers need the Internet")) { fontSize = 34, wrap = false, overflow = TextOverflow.Ellipsis, alignment = TextAnchor.MiddleCenter, color = Rgba.White, raycastTarget = false }), "offline");
        stretch(offline, 48, 0);
        // Starts hidden; panel_offline is public so that code outside the builder can show it.
        panel_offline.SetActive(false);

        var share = round_button(top_bar, "btn_share_app", Icons.share, 88);
        // One button further in than the rate button: its 88 width plus a gap of 16. On a 1080
        // wide bar the centres are at 908 and 1012.
        place(share, new Vector2(1, 0), new Vector2(-(margin + 44 + 88 + 16), top_bar_height / 2 + 8));
        share.onClick.AddListener(app.share_app);
        var rate = round_button(top_bar, "btn_rate_app", Icons.star, 88);
        place(rate, new Vector2(1, 0), new Vector2(-(margin + 44), top_bar_height / 2 + 8));
        rate.onClick.AddListener(app.rate_app);
    }

    /// <summary>
    /// Lays out the speech area at the top, the log at the bottom and the input bar beneath them.
    /// The input bar hangs on panel_main rather than on the chat panel, so the app receives the two
    /// separately and has to treat both when it switches views.
    /// </summary>
    private void build_chat_view(App app, Command command)
    {
        var chat = panel_main.Add(stretch(new Panel("panel_chat_msg")));
        // Fills the space between the top bar and the bottom bar. The height shrinks by 120 + 150
        // and the centre moves by half the difference, -15: on a 1920 high canvas the panel runs
        // from 120 to 1770, where the input bar begins.
        chat.sizeDelta = new Vector2(0, -(top_bar_height + bar_height));
        chat.anchoredPosition = new Vector2(0, (top_bar_height - bar_height) / 2);
        app.panel_chat_msg = chat;

        // The speech area: a bubble above the character's head that fits its text.
        panel_show_msg_chat = chat.Add(new ListArea("panel_show_msg_chat")
        {
            color = Rgba.White.WithAlpha(0.94f),
            cornerRadius = 40,
            shadow = true,
            fitContent = true,
            padding = RectOffset.All(36),
            childAlignment = TextAnchor.MiddleCenter,
        });
        panel_show_msg_chat.anchorMin = new Vector2(0.5f, 0);
        panel_show_msg_chat.anchorMax = new Vector2(0.5f, 0);
        panel_show_msg_chat.pivot = new Vector2(0.5f, 0);
        // The width is 80 percent of the reference width, 864. The height of 160 is a starting
        // value, because fitContent sizes the panel to its text.
        panel_show_msg_chat.sizeDelta = new Vector2(1080 * 0.8f, 160);
        panel_show_msg_chat.anchoredPosition = new Vector2(0, 40);
        txt_show_chat = panel_show_msg_chat.Add(new Label("txt_show_chat")
        {
            fontSize = 46,
            wrap = true,
            autoSize = true,
            alignment = TextAnchor.MiddleCenter,
            lineSpacing = 1.15f,
            raycastTarget = false,
        });
        // The tail's top centre is pinned to the bubble's bottom edge, so it follows as the bubble
        // grows. ignoreLayout keeps the list from stacking it below the text as another row, and
        // its colour and alpha must match the bubble's, or the joint would show.
        var tail = panel_show_msg_chat.Add(new ImageView("img_tail") { sprite = Avatars.bubble_tail(Rgba.White.WithAlpha(0.94f)), ignoreLayout = true, raycastTarget = false });
        tail.anchorMin = new Vector2(0.5f, 1);
        tail.anchorMax = new Vector2(0.5f, 1);
        tail.pivot = new Vector2(0.5f, 0);
        tail.sizeDelta = new Vector2(56, 30);
        // Hidden until there is something to say; the command gets the panel and its label to
        // fill.
        panel_show_msg_chat.SetActive(false);
        command.panel_show_msg_chat = panel_show_msg_chat;
        command.txt_show_chat = txt_show_chat;

        // The chat log: the lower third, newest row at the bottom.
        panel_show_log_chat = chat.Add(new Panel("panel_show_log_chat"));
        // Anchored and pivoted at the bottom edge, so the 600 high log keeps its place 8 above the
        // input bar whatever the height of the chat panel.
        panel_show_log_chat.anchorMin = new Vector2(0, 1);
        panel_show_log_chat.anchorMax = new Vector2(1, 1);
        panel_show_log_chat.pivot = new Vector2(0.5f, 1);
        panel_show_log_chat.sizeDelta = new Vector2(-2 * margin, 600);
        panel_show_log_chat.anchoredPosition = new Vector2(0, -8);
        command.panel_show_log_chat = panel_show_log_chat;

        scroll_log_command = panel_show_log_chat.Add(stretch(new ScrollView("scroll_log_command")));
        area_body_log_command = new LogListArea("area_body_log_command")
        {
            spacing = 16,
            padding = new RectOffset(0, 0, 16, 16),
        };
        scroll_log_command.content = area_body_log_command;
        command.scroll_log_command = scroll_log_command;
        command.area_body_log_command = area_body_log_command;
        // The command makes log rows through these two delegates and needs no knowledge of how a
        // row is built. They take the area and the command as arguments, so they capture nothing
        // from this method.
        command.item_log_user_template = (area, cmd) => row(area, cmd, is_user: true);
        command.item_log_pc_template = (area, cmd) => row(area, cmd, is_user: false);

        // The input bar: switch to the functions, the line, send.
        var bar = panel_main.Add(new Panel("panel_inp_msg") { color = Rgba.White.WithAlpha(0.92f), cornerRadius = 40, shadow = true });
        bottom(bar, margin, bar_height - margin);
        app.panel_inp_msg = bar;

        btn_chat_switch_function = round_button(bar, "btn_chat_switch_function", Icons.menu, 96);
        place(btn_chat_switch_function, new Vector2(0, 0.5f), new Vector2(16 + 48, 0));
        btn_chat_switch_function.onClick.AddListener(app.btn_chat_switch_function);

        inp_command = bar.Add(new InputField("inp_command")
        {
            placeholder = T("inp_command_tip", "Type a message..."),
            cornerRadius = 28,
            color = UiColors.Field,
            fontSize = 42,
            // The server reads at most this much of a line; longer ones would go unanswered.
            characterLimit = 1000,
        });
        inp_command.anchorMin = new Vector2(0, 0.5f);
        inp_command.anchorMax = new Vector2(1, 0.5f);
        // Leaves 16 + 96 + 16 = 128 free on each side for a round button and its gaps. In a bar
        // 1032 wide the field is 776 wide.
        inp_command.sizeDelta = new Vector2(-(16 + 96 + 16) * 2, 96);
        // Submitting the field and pressing the send button both end in send_command. The
        // submitted text is dropped here, which is why the command is given the field itself.
        inp_command.onSubmit.AddListener(_ => command.send_command());
        command.inp_command = inp_command;

        btn_send_command = round_button(bar, "btn_send_command", Icons.send, 96);
        btn_send_command.color = app.color_select;
        // round_button draws icons in the dark text colour; this button is filled with the
        // selected colour, so its icon is turned white.
        if (btn_send_command.iconImage != null) btn_send_command.iconImage.color = Rgba.White;
        place(btn_send_command, new Vector2(1, 0.5f), new Vector2(-(16 + 48), 0));
        btn_send_command.onClick.AddListener(command.send_command);
        app.img_change_color.Add(btn_send_command);
    }

    /// <summary>
    /// Builds the sheet with one panel per tab, the bar that selects among them and the menu column
    /// above. The panels must exist before the home and teach builders run, as those add their
    /// content to them; the remaining panels get just their title and tip here.
    /// </summary>
    private void build_function_view(App app, Command command)
    {
        var sheet = panel_main.Add(new Panel("panel_chat_func") { color = Rgba.White.WithAlpha(0.92f), cornerRadius = 40, shadow = true });
        sheet.anchorMin = new Vector2(0, 1);
        sheet.anchorMax = new Vector2(1, 1);
        sheet.pivot = new Vector2(0.5f, 1);
        sheet.sizeDelta = new Vector2(-2 * margin, sheet_height);
        // Sits 16 above the space reserved for the bar. On a 1920 high canvas the sheet runs from
        // 1214 to 1754 and the bar starts at 1770.
        sheet.anchoredPosition = new Vector2(0, -(bar_height + 16));
        app.panel_chat_func = sheet;

        for (int i = 0; i < tabs.Length; i++)
        {
            // Insets of 32 leave 968 x 476 of the 1032 x 540 sheet. The title takes 0 to 72 and
            // the tip 88 to 198, which has to stay clear of the button grid starting at 208.
            var panel = sheet.Add(stretch(new Panel("panel_fnc_" + i), 32, 32));
            var title = L(panel.Add(new Label("txt_title", T(tabs[i].key, tabs[i].text)) { fontSize = 56, bold = true, wrap = false, raycastTarget = false }), tabs[i].key);
            top(title, 0, 72);
            if (tabs[i].tip != "")
            {
                var tip = L(panel.Add(new Label("txt_tip", T(tabs[i].key + "_tip", tabs[i].tip)) { fontSize = 38, wrap = true, color = UiColors.TextSecondary, raycastTarget = false }), tabs[i].key + "_tip");
                top(tip, 88, 110);
            }
            // Added in tab order, so that index i in this list, in tabs and in btn_fnc_menu means
            // the same tab.
            app.panel_fnc_box.Add(panel);
        }
        build_home_tab(app, command, app.panel_fnc_box[0]);
        build_teach_tab(app, app.panel_fnc_box[1]);

        // The function bar: back to the chat, then one tab button per panel.
        var bar = panel_main.Add(new ListArea("panel_inp_func", ListLayout.Horizontal)
        {
            color = Rgba.White.WithAlpha(0.92f),
            cornerRadius = 40,
            shadow = true,
            spacing = tab_spacing,
            padding = new RectOffset(16, 16, 16, 16),
            childForceExpandHeight = true,
            childAlignment = TextAnchor.MiddleCenter,
        });
        bottom(bar, margin, bar_height - margin);
        app.panel_inp_func = bar;

        btn_func_switch_chat = round_button(bar, "btn_func_switch_chat", Icons.back, 96);
        // In the horizontal list the width comes from preferredWidth; the tab width below
        // subtracts the same 96.
        btn_func_switch_chat.preferredWidth = 96;
        btn_func_switch_chat.onClick.AddListener(app.btn_chat_switch_function);

        for (int i = 0; i < tabs.Length; i++)
        {
            // A copy for each pass: the listener runs after the loop has ended, and a captured i
            // would by then equal tabs.Length for every button.
            int index = i;
            var tab = bar.Add(new Button("btn_fnc_" + i) { cornerRadius = 28 });
            // Captions get the tab's whole width: the longer languages' names ("Khung cảnh") need it.
            tab.preferredWidth = (1080 - 2 * margin - 32 - 96 - tab_spacing * tabs.Length) / tabs.Length;
            // Icon above, caption below, both measured from the middle of the button: the icon
            // covers -41 to 3 and the caption 5 to 43. That fits the 94 left of the bar's 126
            // after its padding of 16 above and below.
            var icon = tab.Add(new ImageView("icon") { icon = tabs[i].icon, raycastTarget = false });
            icon.anchorMin = new Vector2(0.5f, 0.5f);
            icon.anchorMax = new Vector2(0.5f, 0.5f);
            icon.sizeDelta = new Vector2(44, 44);
            icon.anchoredPosition = new Vector2(0, -19);
            var label = L(tab.Add(new Label("txt", T(tabs[i].key, tabs[i].text)) { fontSize = 30, wrap = false, alignment = TextAnchor.MiddleCenter, overflow = TextOverflow.Ellipsis, raycastTarget = false }), tabs[i].key);
            label.anchorMin = new Vector2(0, 0.5f);
            label.anchorMax = new Vector2(1, 0.5f);
            label.sizeDelta = new Vector2(0, 38);
            label.anchoredPosition = new Vector2(0, 24);
            tab.iconImage = icon;
            tab.label = label;
            tab.onClick.AddListener(() => app.sel_menu_with_sound(index));
            app.btn_fnc_menu.Add(tab);
        }

        // The right-hand menu: a column of round buttons above the sheet.
        var menu = panel_main.Add(new Panel("panel_menu_right"));
        menu.anchorMin = new Vector2(1, 1);
        menu.anchorMax = new Vector2(1, 1);
        menu.pivot = new Vector2(1, 1);
        menu.sizeDelta = new Vector2(120, 520);
        // Pinned by its bottom right corner 24 above the sheet's top edge. The offset adds up
        // everything below it, 150 + 16 + 540 + 24 = 730, so it follows changes to bar_height and
        // sheet_height.
        menu.anchoredPosition = new Vector2(-margin, -(bar_height + 16 + sheet_height + 24));
        app.panel_menu_right = menu;

        var act = menu.Add(stretch(new ListArea("panel_menu_right_act") { spacing = 20, childAlignment = TextAnchor.LowerRight, childForceExpandWidth = false }));
        app.panel_menu_right_act = act;
        add_menu_button(act, "btn_ask", Icons.info).onClick.AddListener(command.get_msg_ask);
        add_menu_button(act, "btn_show_list_app_zorvik", Icons.heart).onClick.AddListener(app.show_list_app_zorvik);
        // Takes the first child, so the ask button has to stay the first one added to this list.
        btn_ask = (Button)act.children[0];

        // A second, still empty list over the same area as the first; the app gets both and can
        // fill or switch them.
        app.panel_menu_right_music = menu.Add(stretch(new ListArea("panel_menu_right_music") { spacing = 20, childAlignment = TextAnchor.LowerRight, childForceExpandWidth = false }));
    }

    /// <summary>
    /// Adds its own tip because the home entry in tabs has an empty one; giving that entry a tip as
    /// well would put two labels in nearly the same place. Its buttons repeat actions found
    /// elsewhere on the screen by calling the same app and command methods.
    /// </summary>
    private void build_home_tab(App app, Command command, Element panel)
    {
        var text = L(panel.Add(new Label("txt_home_tip", T("home_tip", "Type a line or tap a button: your companion answers, acts and makes faces."))
        {
            fontSize = 40,
            wrap = true,
            color = UiColors.TextSecondary,
            raycastTarget = false,
        }), "home_tip");
        top(text, 84, 110);

        var actions = action_grid(panel, "area_home_actions");
        action_button(actions, "btn_home_chat", "home_chat", "Chat", Icons.send, app.color_select, true)
            .onClick.AddListener(app.btn_chat_switch_function);
        action_button(actions, "btn_home_ask", "home_ask", "Ask me something", Icons.info, UiColors.Surface, false)
            .onClick.AddListener(command.get_msg_ask);
        action_button(actions, "btn_home_lang", "home_lang", "Language", Icons.globe, UiColors.Surface, false)
            .onClick.AddListener(app.btn_show_list_lang);
        action_button(actions, "btn_home_apps", "home_apps", "More apps", Icons.heart, UiColors.Surface, false)
            .onClick.AddListener(app.show_list_app_zorvik);
        // Child 0 is the chat button, the one created with color_select, so it must stay first in
        // the grid.
        app.img_change_color.Add(actions.children[0]);
    }

    /// <summary>The two-column grid of big buttons under a tab's header.</summary>
    private static ListArea action_grid(Element panel, string name)
    {
        // Two cells and a gap take 2 * 460 + 24 = 944 of the panel's 968, which leaves no room for
        // a third column. The height of 264 is two rows of 120 plus the gap, ending at 472 of 476;
        // a third row would run out of the sheet.
        var actions = panel.Add(new ListArea(name, ListLayout.Grid)
        {
            cellSize = new Vector2(460, 120),
            spacing = 24,
            childAlignment = TextAnchor.UpperCenter,
        });
        top(actions, 208, 264);
        return actions;
    }

    /// <summary>
    /// Creates a button with a translated caption but leaves the listener to the caller. A primary
    /// button has white icon and text for a strong fill; the others use the normal text colour. The
    /// size comes from the grid's cells, so none is set here.
    /// </summary>
    private Button action_button(Element parent, string name, string key, string english, string icon, Rgba color, bool primary)
    {
        string text = T(key, english);
        var b = parent.Add(new Button(name) { color = color, cornerRadius = 28 });
        var img = b.Add(new ImageView("icon") { icon = icon, raycastTarget = false, color = primary ? Rgba.White : UiColors.Text });
        img.anchorMin = new Vector2(0, 0.5f);
        img.anchorMax = new Vector2(0, 0.5f);
        img.sizeDelta = new Vector2(56, 56);
        img.anchoredPosition = new Vector2(56, 0);
        var label = L(b.Add(new Label("txt", text) { fontSize = 38, wrap = false, alignment = TextAnchor.MiddleLeft, raycastTarget = false, color = primary ? Rgba.White : UiColors.Text, overflow = TextOverflow.Ellipsis }), key);
        label.anchorMin = new Vector2(0, 0);
        label.anchorMax = new Vector2(1, 1);
        // Makes room for the icon on the left: in a 460 wide cell the icon covers 28 to 84 and the
        // caption 104 to 444.
        label.sizeDelta = new Vector2(-120, 0);
        label.anchoredPosition = new Vector2(44, 0);
        b.iconImage = img;
        b.label = label;
        return b;
    }

    private void build_bubble(Command command)
    {
        // The reply-icon bubble floats beside the character; hidden until a reply brings a picture.
        panel_chat_bubble = panel_main.Add(new Panel("panel_chat_bubble") { color = Rgba.White.WithAlpha(0.94f), cornerRadius = 40, shadow = true, raycastTarget = false });
        panel_chat_bubble.anchorMin = new Vector2(1, 0.5f);
        panel_chat_bubble.anchorMax = new Vector2(1, 0.5f);
        // The pivot is the bottom right corner, so the position gives where that corner lies: 48
        // in from the right edge and 80 above the middle. The picture inside is inset by 20 on
        // each side, 200 of the 240.
        panel_chat_bubble.pivot = new Vector2(1, 1);
        panel_chat_bubble.sizeDelta = new Vector2(240, 240);
        panel_chat_bubble.anchoredPosition = new Vector2(-48, -80);
        icon_chat_bubble = panel_chat_bubble.Add(stretch(new ImageView("icon_chat_bubble") { preserveAspect = true, cornerRadius = 28, raycastTarget = false }, 20, 20));
        panel_chat_bubble.SetActive(false);
        command.panel_chat_bubble = panel_chat_bubble;
        command.icon_chat_bubble = icon_chat_bubble;
    }

    /// <summary>
    /// Builds one log row and the component that handles its clicks. The component is attached to
    /// the row's element, which is how RowOf later finds it from the element alone.
    /// </summary>
    private static Item_command_chat row(Element area, Command command, bool is_user)
    {
        var root = area.Add(new ChatRowElement(is_user ? "item_log_user" : "item_log_pc", is_user));
        // The component gets the row's parts before the listeners below are attached, so its
        // handlers find them set.
        var item = root.AddComponent(new Item_command_chat(root, command)
        {
            icon = root.icon,
            txt_chat = root.txt_chat,
            btn_add_app = root.side,
            btn_add_web = root.web,
        });
        root.bubble.onClick.AddListener(item.show_txt_msg);
        // A user row proposes an answer to the server's contribution page; a character row's
        // development link opens the reply's editing page.
        root.side.onClick.AddListener(item.show_add_cm_server);
        // Both kinds of row have the side button wired, but a character row hides it.
        root.side.SetActive(is_user);
        root.web.onClick.AddListener(item.btn_click);
        return item;
    }

    /// <summary>
    /// Makes a circle by using half the size as corner radius, with an icon at 55 percent of it,
    /// about 48 for a button of 88. The position is left to the caller: place for a free button, or
    /// the list that holds it.
    /// </summary>
    private static Button round_button(Element parent, string name, string icon, float size)
    {
        var b = parent.Add(new Button(name) { color = Rgba.White.WithAlpha(0.92f), cornerRadius = size / 2, shadow = false });
        b.sizeDelta = new Vector2(size, size);
        var img = b.Add(new ImageView("icon") { icon = icon, raycastTarget = false, color = UiColors.Text });
        img.anchorMin = new Vector2(0.5f, 0.5f);
        img.anchorMax = new Vector2(0.5f, 0.5f);
        img.sizeDelta = new Vector2(size * 0.55f, size * 0.55f);
        b.iconImage = img;
        return b;
    }

    private static Button add_menu_button(Element menu, string name, string icon)
    {
        var b = round_button(menu, name, icon, 104);
        b.shadow = true;
        b.preferredWidth = 104;
        // The preferred size repeats the 104 given to round_button, since a list sizes its
        // children by it; changing one means changing the other.
        b.preferredHeight = 104;
        return b;
    }

    /// <summary>
    /// Puts the element's centre at a distance from one anchor point of its parent; (1, 0) is the
    /// top right corner, so x must be negative there to stay inside. The size is left alone and has
    /// to be set separately.
    /// </summary>
    private static void place(Element e, Vector2 anchor, Vector2 position)
    {
        e.anchorMin = anchor;
        e.anchorMax = anchor;
        e.pivot = new Vector2(0.5f, 0.5f);
        e.anchoredPosition = position;
    }

    /// <summary>
    /// Spans the parent's full width at a fixed height, with offset measured down from the parent's
    /// top edge to the element's own.
    /// </summary>
    private static void top(Element e, float offset, float height)
    {
        e.anchorMin = new Vector2(0, 0);
        e.anchorMax = new Vector2(1, 0);
        e.pivot = new Vector2(0.5f, 0);
        e.sizeDelta = new Vector2(0, height);
        e.anchoredPosition = new Vector2(0, offset);
    }

    /// <summary>
    /// The inset applies to the left, the right and the bottom alike: an inset of 24 in a 1080 wide
    /// parent gives a width of 1032 ending 24 above the bottom.
    /// </summary>
    private static void bottom(Element e, float inset, float height)
    {
        e.anchorMin = new Vector2(0, 1);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(0.5f, 1);
        e.sizeDelta = new Vector2(-2 * inset, height);
        e.anchoredPosition = new Vector2(0, -inset);
    }

    /// <summary>
    /// Fills the parent less an inset on each side, hence the doubling: sizeDelta is the total
    /// difference from the parent's size. It returns the element with its own type, so the call can
    /// sit inside Add.
    /// </summary>
    private static T stretch<T>(T e, float inset_x = 0, float inset_y = 0) where T : Element
    {
        e.anchorMin = Vector2.Zero;
        e.anchorMax = Vector2.One;
        e.sizeDelta = new Vector2(-2 * inset_x, -2 * inset_y);
        e.anchoredPosition = Vector2.Zero;
        return e;
    }
}
