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
    private Zorvik_lang_show? langShow;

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

    private string T(string key, string english) => prefs.GetString(key, english);

    /// <summary>A static label's text, read now and rewritten whenever a language pack arrives.</summary>
    private Label L(Label label, string key) => langShow?.Follow(label, key) ?? label;

    public static MainScreen Build(Element canvas, App app, Command command, Services services, Zorvik_lang_show? lang_show = null)
    {
        var m = new MainScreen { prefs = services.Preferences, langShow = lang_show };
        m.panel_main = canvas.Add(new Panel("panel_main")).Stretch();
        app.panel_main = m.panel_main;

        m.BuildTopBar(app, command);
        m.BuildChatView(app, command);
        m.BuildFunctionView(app, command);
        m.BuildBubble(command);
        m.BuildSettingsButtons(app);
        return m;
    }

    private void BuildTopBar(App app, Command command)
    {
        top_bar = panel_main.Add(new Panel("top_bar")).Top(TopBarHeight);

        btn_show_list_lang = RoundButton(top_bar, "btn_show_list_lang", Icons.globe, 88).CenterAt(0, 0).Pos(Margin + 44, TopBarHeight / 2 + 8);
        btn_show_list_lang.OnClick.AddListener(app.btn_show_list_lang);
        // The globe until a language is chosen, then that language's flag.
        if (btn_show_list_lang.IconImage is { } langIcon && langShow != null)
        {
            langIcon.PreserveAspect = true;
            langShow.List_img_change_icon_lang.Add(langIcon);
        }

        BuildLoginButton(app);

        // Two lines, so a whole tip can be read; the bar is 120 high.
        // Left: 16 past the language and login buttons; right: 16 short of the two menu buttons.
        float hintLeft = LoginButtonX + 44 + 16, hintRight = Margin + 2 * 88 + 16 + 16;
        var hint = top_bar.Add(new Panel("panel_tip_chat") { Color = Rgba.White.WithAlpha(0.78f), CornerRadius = 36, RaycastTarget = false })
            .Anchor(0, 0.5f, 1, 0.5f).Size(-hintLeft - hintRight, 100).Pos((hintLeft - hintRight) / 2f, 8);
        txt_tip_chat = hint.Add(new Label("txt_tip_chat", T("hint", "Hint") + " : " + T("hint_first", "say hello to your companion"))
        {
            FontSize = 32,
            Wrap = true,
            Overflow = TextOverflow.Ellipsis,
            Alignment = TextAnchor.MiddleCenter,
            RaycastTarget = false,
            Color = app.color_select,
        }).Stretch(16, 0, 16, 0);
        command.txt_tip_chat = txt_tip_chat;
        app.txt_change_color.Add(txt_tip_chat);
        panel_tip_chat = hint;

        // Shown instead of the hint line while the device is offline, in the hint's place.
        panel_offline = top_bar.Add(new Panel("panel_offline") { Color = Rgba.Hex("#5B6B82").WithAlpha(0.9f), CornerRadius = 36, RaycastTarget = false })
            .Anchor(0, 0.5f, 1, 0.5f).Size(-hintLeft - hintRight, 100).Pos((hintLeft - hintRight) / 2f, 8);
        panel_offline.Add(new ImageView("icon") { Icon = Icons.cloud, Color = Rgba.White, RaycastTarget = false }).CenterAt(0, 0.5f).Size(48, 48).Pos(52, 0);
        L(panel_offline.Add(new Label("txt_offline", T("offline", "Offline: answers need the Internet")) { FontSize = 34, Wrap = false, Overflow = TextOverflow.Ellipsis, Alignment = TextAnchor.MiddleCenter, Color = Rgba.White, RaycastTarget = false }), "offline")
            .Stretch(48, 0, 48, 0);
        panel_offline.SetActive(false);

        RoundButton(top_bar, "btn_share_app", Icons.share, 88).CenterAt(1, 0).Pos(-(Margin + 44 + 88 + 16), TopBarHeight / 2 + 8)
            .WhenClicked(app.share_app);
        RoundButton(top_bar, "btn_rate_app", Icons.star, 88).CenterAt(1, 0).Pos(-(Margin + 44), TopBarHeight / 2 + 8)
            .WhenClicked(app.rate_app);
    }

    private void BuildChatView(App app, Command command)
    {
        var chat = panel_main.Add(new Panel("panel_chat_msg")).Stretch(0, TopBarHeight, 0, BarHeight);
        app.panel_chat_msg = chat;

        // The speech area: a bubble above the character's head that fits its text.
        panel_show_msg_chat = chat.Add(new ListArea("panel_show_msg_chat")
        {
            Color = Rgba.White.WithAlpha(0.94f),
            CornerRadius = 40,
            Shadow = true,
            FitContent = true,
            Padding = RectOffset.All(36),
            ChildAlignment = TextAnchor.MiddleCenter,
        }).At(0.5f, 0).Size(1080 * 0.8f, 160).Pos(0, 40);
        txt_show_chat = panel_show_msg_chat.Add(new Label("txt_show_chat")
        {
            FontSize = 46,
            Wrap = true,
            AutoSize = true,
            Alignment = TextAnchor.MiddleCenter,
            LineSpacing = 1.15f,
            RaycastTarget = false,
        });
        panel_show_msg_chat.Add(new ImageView("img_tail") { Sprite = Avatars.bubble_tail(Rgba.White.WithAlpha(0.94f)), IgnoreLayout = true, RaycastTarget = false })
            .Anchor(0.5f, 1, 0.5f, 1).WithPivot(0.5f, 0).Size(56, 30);
        panel_show_msg_chat.SetActive(false);
        command.panel_show_msg_chat = panel_show_msg_chat;
        command.txt_show_chat = txt_show_chat;

        // The chat log: the lower third, newest row at the bottom.
        panel_show_log_chat = chat.Add(new Panel("panel_show_log_chat")).Bottom(600, y: 8, inset: Margin);
        command.panel_show_log_chat = panel_show_log_chat;

        scroll_log_command = panel_show_log_chat.Add(new ScrollView("scroll_log_command")).Stretch();
        area_body_log_command = new LogListArea("area_body_log_command")
        {
            Spacing = 16,
            Padding = new RectOffset(0, 0, 16, 16),
        };
        scroll_log_command.Content = area_body_log_command;
        command.scroll_log_command = scroll_log_command;
        command.area_body_log_command = area_body_log_command;
        command.item_log_user_template = (area, cmd) => Row(area, cmd, isUser: true);
        command.item_log_pc_template = (area, cmd) => Row(area, cmd, isUser: false);

        // The input bar: switch to the functions, the line, send.
        var bar = panel_main.Add(new Panel("panel_inp_msg") { Color = Rgba.White.WithAlpha(0.92f), CornerRadius = 40, Shadow = true })
            .Bottom(BarHeight - Margin, y: Margin, inset: Margin);
        app.panel_inp_msg = bar;

        btn_chat_switch_function = RoundButton(bar, "btn_chat_switch_function", Icons.menu, 96).CenterAt(0, 0.5f).Pos(16 + 48, 0)
            .WhenClicked(app.btn_chat_switch_function);

        inp_command = bar.Add(new InputField("inp_command")
        {
            Placeholder = T("inp_command_tip", "Type a message..."),
            CornerRadius = 28,
            Color = UiColors.Field,
            FontSize = 42,
            // The server reads at most this much of a line; longer ones would go unanswered.
            CharacterLimit = 1000,
        }).Anchor(0, 0.5f, 1, 0.5f).Size(-(16 + 96 + 16) * 2, 96);
        inp_command.OnSubmit.AddListener(_ => command.send_command());
        command.inp_command = inp_command;

        btn_send_command = RoundButton(bar, "btn_send_command", Icons.send, 96, app.color_select, Rgba.White).CenterAt(1, 0.5f).Pos(-(16 + 48), 0)
            .WhenClicked(command.send_command);
        app.img_change_color.Add(btn_send_command);
    }

    private void BuildFunctionView(App app, Command command)
    {
        var sheet = panel_main.Add(new Panel("panel_chat_func") { Color = Rgba.White.WithAlpha(0.92f), CornerRadius = 40, Shadow = true })
            .Bottom(SheetHeight, y: BarHeight + 16, inset: Margin);
        app.panel_chat_func = sheet;

        for (int i = 0; i < Tabs.Length; i++)
        {
            var panel = sheet.Add(new Panel("panel_fnc_" + i)).Stretch(32, 32, 32, 32);
            L(panel.Add(new Label("txt_title", T(Tabs[i].Key, Tabs[i].Text)) { FontSize = 56, Bold = true, Wrap = false, RaycastTarget = false }), Tabs[i].Key)
                .Top(72);
            if (Tabs[i].Tip != "")
            {
                L(panel.Add(new Label("txt_tip", T(Tabs[i].Key + "_tip", Tabs[i].Tip)) { FontSize = 38, Wrap = true, Color = UiColors.TextSecondary, RaycastTarget = false }), Tabs[i].Key + "_tip")
                    .Top(110, y: 88);
            }
            app.panel_fnc_box.Add(panel);
        }
        BuildHomeTab(app, command, app.panel_fnc_box[0]);
        BuildTeachTab(app, app.panel_fnc_box[1]);

        // The function bar: back to the chat, then one tab button per panel.
        var bar = panel_main.Add(new ListArea("panel_inp_func", ListLayout.Horizontal)
        {
            Color = Rgba.White.WithAlpha(0.92f),
            CornerRadius = 40,
            Shadow = true,
            Spacing = TabSpacing,
            Padding = new RectOffset(12, 12, 16, 16),
            ChildForceExpandHeight = true,
            ChildAlignment = TextAnchor.MiddleCenter,
        }).Bottom(BarHeight - Margin, y: Margin, inset: Margin);
        app.panel_inp_func = bar;

        btn_func_switch_chat = RoundButton(bar, "btn_func_switch_chat", Icons.back, 88).RowWidth(88)
            .WhenClicked(app.btn_chat_switch_function);

        // Captions get the tab's whole width: the longer languages' names ("Khung cảnh") need it.
        float tabWidth = (1080 - 2 * Margin - 24 - 88 - TabSpacing * Tabs.Length) / Tabs.Length;
        for (int i = 0; i < Tabs.Length; i++)
        {
            int index = i;
            var tab = bar.Add(new Button("btn_fnc_" + i) { CornerRadius = 28 }).RowWidth(tabWidth);
            tab.IconImage = tab.Add(new ImageView("icon") { Icon = Tabs[i].Icon, RaycastTarget = false }).Center(44, 44).Pos(0, -19);
            tab.Label = L(tab.Add(new Label("txt", T(Tabs[i].Key, Tabs[i].Text)) { FontSize = 30, Wrap = false, Alignment = TextAnchor.MiddleCenter, Overflow = TextOverflow.Ellipsis, RaycastTarget = false }), Tabs[i].Key)
                .Anchor(0, 0.5f, 1, 0.5f).Size(0, 38).Pos(0, 24);
            tab.OnClick.AddListener(() => app.sel_menu_with_sound(index));
            app.btn_fnc_menu.Add(tab);
        }

        // The right-hand menu: a column of round buttons above the sheet.
        var menu = panel_main.Add(new Panel("panel_menu_right")).At(1, 1).Size(120, 520).Pos(-Margin, -(BarHeight + 16 + SheetHeight + 24));
        app.panel_menu_right = menu;

        var act = menu.Add(new ListArea("panel_menu_right_act") { Spacing = 20, ChildAlignment = TextAnchor.LowerRight, ChildForceExpandWidth = false }).Stretch();
        app.panel_menu_right_act = act;
        btn_ask = MenuButton(act, "btn_ask", Icons.info).WhenClicked(command.get_msg_ask);
        MenuButton(act, "btn_show_list_app_zorvik", Icons.heart).WhenClicked(app.show_list_app_zorvik);

        app.panel_menu_right_music = menu.Add(new ListArea("panel_menu_right_music") { Spacing = 20, ChildAlignment = TextAnchor.LowerRight, ChildForceExpandWidth = false }).Stretch();
    }

    private void BuildHomeTab(App app, Command command, Element panel)
    {
        // The weather card takes the tab's header place, above the buttons.
        panel.Find("txt_title")?.SetActive(false);
        WeatherCard.Build(panel, app, prefs, langShow);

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
        panel.Add(new ListArea(name, ListLayout.Grid)
        {
            CellSize = new Vector2(460, 120),
            Spacing = 24,
            ChildAlignment = TextAnchor.UpperCenter,
        }).Top(264, y: 208);

    /// <summary>A big button of a tab's grid: an icon at the left, the caption beside it.</summary>
    private Button ActionButton(Element parent, string name, string key, string english, string icon, Rgba color, bool primary)
    {
        var ink = primary ? Rgba.White : UiColors.Text;
        var b = parent.Add(new Button(name) { Color = color, CornerRadius = 28 });
        b.IconImage = b.Add(new ImageView("icon") { Icon = icon, RaycastTarget = false, Color = ink }).CenterAt(0, 0.5f).Size(56, 56).Pos(56, 0);
        b.Label = L(b.Add(new Label("txt", T(key, english)) { FontSize = 38, Wrap = false, Alignment = TextAnchor.MiddleLeft, RaycastTarget = false, Color = ink, Overflow = TextOverflow.Ellipsis }), key)
            .Stretch(104, 0, 16, 0);
        return b;
    }

    private void BuildBubble(Command command)
    {
        // The reply-icon bubble floats beside the character; hidden until a reply brings a picture.
        panel_chat_bubble = panel_main.Add(new Panel("panel_chat_bubble") { Color = Rgba.White.WithAlpha(0.94f), CornerRadius = 40, Shadow = true, RaycastTarget = false })
            .Anchor(1, 0.5f, 1, 0.5f).WithPivot(1, 1).Size(240, 240).Pos(-48, -80);
        icon_chat_bubble = panel_chat_bubble.Add(new ImageView("icon_chat_bubble") { PreserveAspect = true, CornerRadius = 28, RaycastTarget = false }).Stretch(20, 20, 20, 20);
        panel_chat_bubble.SetActive(false);
        command.panel_chat_bubble = panel_chat_bubble;
        command.icon_chat_bubble = icon_chat_bubble;
    }

    private static Item_command_chat Row(Element area, Command command, bool isUser)
    {
        var root = area.Add(new ChatRowElement(isUser ? "item_log_user" : "item_log_pc", isUser));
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
        root.report.OnClick.AddListener(() => command.app?.show_report(item));
        return item;
    }

    /// <summary>A round button with its icon centred: white with a dark icon unless told.</summary>
    private static Button RoundButton(Element parent, string name, string icon, float size, Rgba? color = null, Rgba? ink = null)
    {
        var b = parent.Add(new Button(name) { Color = color ?? Rgba.White.WithAlpha(0.92f), CornerRadius = size / 2, Shadow = false }).Size(size, size);
        b.IconImage = b.Add(new ImageView("icon") { Icon = icon, RaycastTarget = false, Color = ink ?? UiColors.Text }).Center(size * 0.55f, size * 0.55f);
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
