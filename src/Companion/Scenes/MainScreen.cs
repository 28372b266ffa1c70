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
    public const float TopBarHeight = 120;
    public const float BarHeight = 150;
    public const float Margin = 24;
    private const float TabSpacing = 8;
    public const float SheetHeight = 540;

    public static readonly (string Key, string Text, string Icon, string Tip)[] Tabs =
    [
        ("tab_home", "Home", Icons.home, ""),
        ("tab_brain", "Teach", Icons.list, "The phrases you teach your companion, and what each one does."),
        ("tab_music", "Music", Icons.music, "Ask for a song in the chat and it plays here."),
        ("tab_style", "Style", Icons.palette, "Choose the model, the costume and the hairstyle."),
        ("tab_view", "Scene", Icons.image, "Choose the background colour, the floor and a picture."),
    ];

    private IPreferences prefs = null!;
    private Zorvik_lang_show langShow = null!;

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
    public WeatherScreen weather { get; private set; } = null!;

    /// <summary>The log row whose element is <paramref name="row"/>.</summary>
    public static Item_command_chat? RowOf(Element row) => row.GetComponent<Item_command_chat>();

    private string T(string key, string english) => prefs.GetString(key, english);

    /// <summary>A static label's text, read now and rewritten whenever a language pack arrives.</summary>
    private Label L(Label label, string key) => langShow.Follow(label, key);

    public static MainScreen Build(Element canvas, App app, Command command, Services services, Zorvik_lang_show lang_show)
    {
        var m = new MainScreen { prefs = services.Preferences, langShow = lang_show };
        m.panel_main = Ui.Panel("panel_main", canvas).Stretch();
        app.panel_main = m.panel_main;

        m.BuildTopBar(app, command);
        m.BuildChatView(app, command);
        m.BuildFunctionView(app, command);
        m.BuildBubble(command);
        // Over the function view's sheets too.
        m.panel_show_msg_chat.SetAsLastSibling();
        m.BuildSettingsButtons(app);
        return m;
    }

    private void BuildTopBar(App app, Command command)
    {
        top_bar = Ui.Panel("top_bar", panel_main).Top(TopBarHeight);

        btn_show_list_lang = RoundButton(top_bar, "btn_show_list_lang", Icons.globe, 88).CenterAt(0, 0).Pos(Margin + 44, TopBarHeight / 2 + 8);
        btn_show_list_lang.OnClick.AddListener(app.btn_show_list_lang);
        // The globe until a language is chosen, then that language's flag.
        if (btn_show_list_lang.IconImage is { } langIcon)
        {
            langIcon.PreserveAspect = true;
            langShow.List_img_change_icon_lang.Add(langIcon);
        }

        BuildLoginButton(app);

        // Two lines, so a whole tip can be read; the bar is 120 high.
        // Left: 16 past the language and login buttons; right: 16 short of the two menu buttons.
        float hintLeft = LoginButtonX + 44 + 16, hintRight = Margin + 2 * 88 + 16 + 16;
        var hint = Ui.Panel("panel_tip_chat", top_bar, Rgba.White.WithAlpha(0.78f), 36)
            .Anchor(0, 0.5f, 1, 0.5f).Size(-hintLeft - hintRight, 100).Pos((hintLeft - hintRight) / 2f, 8);
        hint.RaycastTarget = false;
        txt_tip_chat = Ui.Label("txt_tip_chat", hint, T("hint", "Hint") + " : " + T("hint_first", "say hello to your companion"))
            .Style(32, color: app.color_select, align: TextAnchor.MiddleCenter).Stretch(16, 0, 16, 0);
        // Two lines at most: a longer tip ends in an ellipsis.
        txt_tip_chat.Overflow = TextOverflow.Ellipsis;
        command.txt_tip_chat = txt_tip_chat;
        app.txt_change_color.Add(txt_tip_chat);
        panel_tip_chat = hint;

        // Shown instead of the hint line while the device is offline, in the hint's place.
        panel_offline = Ui.Panel("panel_offline", top_bar, Rgba.Hex("#5B6B82").WithAlpha(0.9f), 36)
            .Anchor(0, 0.5f, 1, 0.5f).Size(-hintLeft - hintRight, 100).Pos((hintLeft - hintRight) / 2f, 8);
        panel_offline.RaycastTarget = false;
        Ui.Icon("icon", panel_offline, Icons.cloud, Rgba.White).CenterAt(0, 0.5f).Size(48, 48).Pos(52, 0);
        L(Ui.Label("txt_offline", panel_offline, T("offline", "Offline: answers need the Internet")), "offline")
            .Style(34, color: Rgba.White, wrap: false, align: TextAnchor.MiddleCenter).Stretch(48, 0, 48, 0);
        panel_offline.SetActive(false);

        RoundButton(top_bar, "btn_share_app", Icons.share, 88).CenterAt(1, 0).Pos(-(Margin + 44 + 88 + 16), TopBarHeight / 2 + 8)
            .WhenClicked(app.share_app);
        RoundButton(top_bar, "btn_rate_app", Icons.star, 88).CenterAt(1, 0).Pos(-(Margin + 44), TopBarHeight / 2 + 8)
            .WhenClicked(app.rate_app);
    }

    private void BuildChatView(App app, Command command)
    {
        var chat = Ui.Panel("panel_chat_msg", panel_main).Stretch(0, TopBarHeight, 0, BarHeight);
        app.panel_chat_msg = chat;

        // The speech area: a bubble above the character's head that fits its text. It belongs to the
        // whole screen, not the chat view: a reply that opens a tab is still read above her head.
        var speech = Ui.List("panel_show_msg_chat", panel_main).WithColor(Rgba.White.WithAlpha(0.94f)).Rounded(40).WithPadding(36)
            .At(0.5f, 0).Size(1080 * 0.8f, 160).Pos(0, TopBarHeight + 40);
        speech.Shadow = true;
        speech.FitContent = true;
        speech.ChildAlignment = TextAnchor.MiddleCenter;
        panel_show_msg_chat = speech;
        txt_show_chat = Ui.Label("txt_show_chat", speech).Style(46, align: TextAnchor.MiddleCenter);
        txt_show_chat.AutoSize = true;
        txt_show_chat.LineSpacing = 1.15f;
        var tail = Ui.Image("img_tail", speech, Avatars.bubble_tail(Rgba.White.WithAlpha(0.94f)))
            .Anchor(0.5f, 1, 0.5f, 1).WithPivot(0.5f, 0).Size(56, 30);
        tail.IgnoreLayout = true;
        panel_show_msg_chat.SetActive(false);
        command.panel_show_msg_chat = panel_show_msg_chat;
        command.txt_show_chat = txt_show_chat;

        // The chat log: the lower third, newest row at the bottom.
        panel_show_log_chat = Ui.Panel("panel_show_log_chat", chat).Bottom(600, y: 8, inset: Margin);
        command.panel_show_log_chat = panel_show_log_chat;

        area_body_log_command = new LogListArea("area_body_log_command") { Spacing = 16 }.WithPadding(0, 0, 16, 16);
        scroll_log_command = Ui.Scroll("scroll_log_command", panel_show_log_chat, area_body_log_command);
        command.scroll_log_command = scroll_log_command;
        command.area_body_log_command = area_body_log_command;
        command.item_log_user_template = (area, cmd) => Row(area, cmd, isUser: true);
        command.item_log_pc_template = (area, cmd) => Row(area, cmd, isUser: false);

        // The input bar: switch to the functions, the line, send.
        var bar = Ui.Card("panel_inp_msg", panel_main).WithColor(Rgba.White.WithAlpha(0.92f)).Bottom(BarHeight - Margin, y: Margin, inset: Margin);
        app.panel_inp_msg = bar;

        btn_chat_switch_function = RoundButton(bar, "btn_chat_switch_function", Icons.menu, 96).CenterAt(0, 0.5f).Pos(16 + 48, 0)
            .WhenClicked(app.btn_chat_switch_function);

        inp_command = Ui.Input("inp_command", bar, T("inp_command_tip", "Type a message...")).WithColor(UiColors.Field).Rounded(28)
            .Anchor(0, 0.5f, 1, 0.5f).Size(-(16 + 96 + 16) * 2, 96);
        inp_command.FontSize = 42;
        // The server reads at most this much of a line; longer ones would go unanswered.
        inp_command.CharacterLimit = 1000;
        inp_command.OnSubmit.AddListener(_ => command.send_command());
        command.inp_command = inp_command;

        btn_send_command = RoundButton(bar, "btn_send_command", Icons.send, 96, app.color_select, Rgba.White).CenterAt(1, 0.5f).Pos(-(16 + 48), 0)
            .WhenClicked(command.send_command);
        app.img_change_color.Add(btn_send_command);
    }

    private void BuildFunctionView(App app, Command command)
    {
        var sheet = Ui.Card("panel_chat_func", panel_main).WithColor(Rgba.White.WithAlpha(0.92f)).Bottom(SheetHeight, y: BarHeight + 16, inset: Margin);
        app.panel_chat_func = sheet;

        for (int i = 0; i < Tabs.Length; i++)
        {
            var panel = Ui.Panel("panel_fnc_" + i, sheet).Stretch(32, 32, 32, 32);
            L(Ui.Label("txt_title", panel, T(Tabs[i].Key, Tabs[i].Text)), Tabs[i].Key).Style(56, bold: true, wrap: false).Top(72);
            if (Tabs[i].Tip != "")
            {
                L(Ui.Label("txt_tip", panel, T(Tabs[i].Key + "_tip", Tabs[i].Tip)), Tabs[i].Key + "_tip").Style(38, color: UiColors.TextSecondary)
                    .Top(110, y: 88);
            }
            app.panel_fnc_box.Add(panel);
        }
        BuildHomeTab(app, command, app.panel_fnc_box[0]);
        BuildTeachTab(app, app.panel_fnc_box[1]);

        // The function bar: back to the chat, then one tab button per panel.
        var bar = Ui.List("panel_inp_func", panel_main, ListLayout.Horizontal, TabSpacing).WithColor(Rgba.White.WithAlpha(0.92f)).Rounded(40)
            .WithPadding(12, 12, 16, 16).Bottom(BarHeight - Margin, y: Margin, inset: Margin);
        bar.Shadow = true;
        bar.ChildForceExpandHeight = true;
        bar.ChildAlignment = TextAnchor.MiddleCenter;
        app.panel_inp_func = bar;

        btn_func_switch_chat = RoundButton(bar, "btn_func_switch_chat", Icons.back, 88).RowWidth(88)
            .WhenClicked(app.btn_chat_switch_function);

        // Captions get the tab's whole width: the longer languages' names ("Khung cảnh") need it.
        float tabWidth = (1080 - 2 * Margin - 24 - 88 - TabSpacing * Tabs.Length) / Tabs.Length;
        for (int i = 0; i < Tabs.Length; i++)
        {
            int index = i;
            var tab = Ui.Button("btn_fnc_" + i, bar).Rounded(28).RowWidth(tabWidth);
            tab.IconImage = Ui.Icon("icon", tab, Tabs[i].Icon, Rgba.White).Center(44, 44).Pos(0, -19);
            tab.Label = L(Ui.Label("txt", tab, T(Tabs[i].Key, Tabs[i].Text)), Tabs[i].Key).Style(30, wrap: false, align: TextAnchor.MiddleCenter)
                .Anchor(0, 0.5f, 1, 0.5f).Size(0, 38).Pos(0, 24);
            tab.OnClick.AddListener(() => app.sel_menu_with_sound(index));
            app.btn_fnc_menu.Add(tab);
        }

        // The right-hand menu: a column of round buttons above the sheet.
        var menu = Ui.Panel("panel_menu_right", panel_main).At(1, 1).Size(120, 520).Pos(-Margin, -(BarHeight + 16 + SheetHeight + 24));
        app.panel_menu_right = menu;

        var act = MenuColumn(menu, "panel_menu_right_act");
        app.panel_menu_right_act = act;
        btn_ask = MenuButton(act, "btn_ask", Icons.info).WhenClicked(command.get_msg_ask);
        MenuButton(act, "btn_show_list_app_zorvik", Icons.heart).WhenClicked(app.show_list_app_zorvik);

        app.panel_menu_right_music = MenuColumn(menu, "panel_menu_right_music");
    }

    /// <summary>A column of the right-hand menu: buttons at their own width, stacked from the bottom.</summary>
    private static ListArea MenuColumn(Element menu, string name)
    {
        var column = Ui.List(name, menu, spacing: 20).Stretch();
        column.ChildAlignment = TextAnchor.LowerRight;
        column.ChildForceExpandWidth = false;
        return column;
    }

    private void BuildHomeTab(App app, Command command, Element panel)
    {
        // The weather card takes the tab's header place, above the buttons.
        panel.Find("txt_title")?.SetActive(false);
        weather = WeatherScreen.Build(panel, app, prefs, langShow);

        var actions = ActionGrid(panel, "area_home_actions");
        ActionButton(actions, "btn_home_chat", "home_chat", "Chat", Icons.send, app.color_select, true)
            .WhenClicked(app.btn_chat_switch_function);
        ActionButton(actions, "btn_home_ask", "home_ask", "Ask me something", Icons.info, UiColors.Surface, false)
            .WhenClicked(command.get_msg_ask);
        ActionButton(actions, "btn_home_lang", "home_lang", "Language", Icons.globe, UiColors.Surface, false)
            .WhenClicked(app.btn_show_list_lang);
        ActionButton(actions, "btn_home_apps", "home_apps", "More apps", Icons.heart, UiColors.Surface, false)
            .WhenClicked(app.show_list_app_zorvik);
        app.img_change_color.Add(actions.Children[0]);
    }

    /// <summary>The two-column grid of big buttons under a tab's header.</summary>
    private static ListArea ActionGrid(Element panel, string name) =>
        Grid(panel, name, 460);

    /// <summary>A grid of tiles <paramref name="cell_width"/> wide under a tab's header; <paramref name="columns"/> 0: as many as fit.</summary>
    private static ListArea Grid(Element panel, string name, float cell_width, int columns = 0)
    {
        var grid = Ui.List(name, panel, ListLayout.Grid, 24).Top(264, y: 208);
        grid.CellSize = new Vector2(cell_width, 120);
        grid.ConstraintCount = columns;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return grid;
    }

    /// <summary>A big button of a tab's grid: an icon at the left, the caption beside it.</summary>
    private Button ActionButton(Element parent, string name, string key, string english, string icon, Rgba color, bool primary)
    {
        var ink = primary ? Rgba.White : UiColors.Text;
        var b = Ui.Button(name, parent).WithColor(color).Rounded(28);
        b.IconImage = Ui.Icon("icon", b, icon, ink).CenterAt(0, 0.5f).Size(56, 56).Pos(56, 0);
        b.Label = L(Ui.Label("txt", b, T(key, english)), key).Style(38, color: ink, wrap: false, align: TextAnchor.MiddleLeft)
            .Stretch(104, 0, 16, 0);
        return b;
    }

    private void BuildBubble(Command command)
    {
        // The reply-icon bubble floats at her left, where no menu is: the right-hand column of
        // buttons stays uncovered in every view. Hidden until a reply brings a picture.
        panel_chat_bubble = Ui.Card("panel_chat_bubble", panel_main).WithColor(Rgba.White.WithAlpha(0.94f))
            .Anchor(0, 0.5f, 0, 0.5f).WithPivot(0, 1).Size(220, 220).Pos(Margin + 16, -80);
        panel_chat_bubble.RaycastTarget = false;
        icon_chat_bubble = Ui.Image("icon_chat_bubble", panel_chat_bubble).Stretch(20, 20, 20, 20);
        icon_chat_bubble.PreserveAspect = true;
        icon_chat_bubble.CornerRadius = 28;
        panel_chat_bubble.SetActive(false);
        command.panel_chat_bubble = panel_chat_bubble;
        command.icon_chat_bubble = icon_chat_bubble;
    }

    private static Item_command_chat Row(Element area, Command command, bool isUser)
    {
        var root = new ChatRowElement(isUser ? "item_log_user" : "item_log_pc", isUser);
        area.Add(root);
        var item = root.AddComponent(new Item_command_chat(root, command)
        {
            icon = root.icon,
            txt_chat = root.txt_chat,
            btn_add_app = root.side,
            btn_add_web = root.web,
        });
        root.bubble.OnClick.AddListener(item.show_txt_msg);
        // "+" teaches a command: a user row's with its line as the phrase, a reply's as an answer
        // within that reply's thread. The development button opens the server's pages.
        if (isUser) root.side.OnClick.AddListener(item.show_add_cm);
        else root.side.OnClick.AddListener(item.show_add_cm_whit_pater);
        root.web.OnClick.AddListener(isUser ? item.show_add_cm_server : item.btn_click);
        root.report.OnClick.AddListener(() => command.app.show_report(item));
        return item;
    }

    /// <summary>A round button with its icon centred: white with a dark icon unless told.</summary>
    private static Button RoundButton(Element parent, string name, string icon, float size, Rgba? color = null, Rgba? ink = null)
    {
        var b = Ui.Button(name, parent).WithColor(color ?? Rgba.White.WithAlpha(0.92f)).Rounded(size / 2).Size(size, size);
        b.IconImage = Ui.Icon("icon", b, icon, ink ?? UiColors.Text).Center(size * 0.55f, size * 0.55f);
        return b;
    }

    /// <summary>A button of the right-hand menu column.</summary>
    private static Button MenuButton(Element menu, string name, string icon)
    {
        var b = RoundButton(menu, name, icon, 104).RowWidth(104).RowHeight(104);
        b.Shadow = true;
        return b;
    }
}
