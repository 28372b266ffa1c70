using Companion.Conversation;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Scenes;

/// <summary>The main screen: the chat view, the speech area, the function view with its tabs.</summary>
public sealed class MainScreen
{
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Element, Item_command_chat> rows = new();

    public Element panel_main { get; private set; } = null!;

    /// <summary>The log row whose element is <paramref name="row"/>.</summary>
    public Item_command_chat? RowOf(Element row) => rows.TryGetValue(row, out var item) ? item : null;

    public static MainScreen Build(Element canvas, App app, Command command)
    {
        var m = new MainScreen();
        m.panel_main = canvas.Add(new Panel { name = "panel_main" });
        app.panel_main = m.panel_main;
        app.panel_chat_msg = m.panel_main.Add(new Panel { name = "panel_chat_msg" });
        app.panel_inp_msg = m.panel_main.Add(new Panel { name = "panel_inp_msg" });
        app.panel_chat_func = m.panel_main.Add(new Panel { name = "panel_chat_func" });
        app.panel_inp_func = m.panel_main.Add(new Panel { name = "panel_inp_func" });
        app.panel_menu_right = m.panel_main.Add(new Panel { name = "panel_menu_right" });
        command.inp_command = app.panel_inp_msg.Add(new InputField { name = "inp_command" });
        var scroll = app.panel_chat_msg.Add(new ScrollView { name = "scroll_log_command" });
        command.scroll_log_command = scroll;
        command.area_body_log_command = scroll.Add(new ListArea { name = "area_body_log_command" });
        command.item_log_user_template = (area, cmd) => m.Row(area, cmd, "item_log_user");
        command.item_log_pc_template = (area, cmd) => m.Row(area, cmd, "item_log_pc");
        for (int i = 0; i < 5; i++)
        {
            app.panel_fnc_box.Add(app.panel_chat_func.Add(new Panel { name = "panel_fnc_" + i }));
            app.btn_fnc_menu.Add(app.panel_inp_func.Add(new Button { name = "btn_fnc_" + i }));
        }
        return m;
    }

    private Item_command_chat Row(Element area, Command command, string name)
    {
        var root = area.Add(new Panel { name = name });
        var item = new Item_command_chat(root, command)
        {
            icon = root.Add(new ImageView { name = "icon" }),
            txt_chat = root.Add(new Label { name = "txt_chat" }),
            btn_add_app = root.Add(new Button { name = "btn_add_app" }),
            btn_add_web = root.Add(new Button { name = "btn_add_web" }),
        };
        rows.Add(root, item);
        return item;
    }
}
