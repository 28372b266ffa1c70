using Companion.Conversation;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Commands;

/// <summary>The list box of taught commands: own ones ("0") or those of the pack ("1"), newest first, with a search line.</summary>
public partial class Command_storage
{
    public Picture icon_list_command = null!;

    /// <summary>Makes a command row in the given list area.</summary>
    public Func<Element, Item_command_chat> item_command_template = null!;

    /// <summary>Makes the list's top row in the given area (its search line, and an add button) and returns the search line.</summary>
    public Func<Element, Command_storage, string, InputField> list_cm_toolbar_template = null!;

    /// <summary>Makes the line that says the list is empty, with the given text.</summary>
    public Func<Element, string, Element> list_cm_empty_template = null!;

    /// <summary>The type of the list shown last, and the text its search line holds.</summary>
    public string list_cm_type = "0";
    public string list_cm_search = "";

    private InputField? inp_search_cm;

    /// <summary>The rows of the list box made now, in the list's order (only those in view and a few either side exist).</summary>
    public List<Item_command_chat> list_cm_rows => list_cm_view is { } rows
        ? rows.Made.OrderBy(kv => kv.Key).Select(kv => kv.Value.GetComponent<Item_command_chat>()).OfType<Item_command_chat>().ToList()
        : [];

    /// <summary>The slots the list shows, in its order, as it was last filled.</summary>
    public IReadOnlyList<int> list_cm_shown { get; private set; } = [];

    // Thousands of commands would make thousands of rows: only the rows in view are made, as it scrolls.
    private VirtualRows? list_cm_view;

    /// <summary>Opens the list box of the commands of one type: "0" the user's own, "1" the pack's.</summary>
    public void show_list_cm(string type)
    {
        var z = zorvik;
        var area = z.area_body_box;
        app.get_character().set_hit(false);
        load_data_name_func();
        if (type != list_cm_type) list_cm_search = "";
        list_cm_type = type;
        string title = type == "0" ? Prefs.GetString("brain_list", "My commands") : Prefs.GetString("brain_list_buy", "Downloaded commands");
        z.show_list_box_search(title, icon_list_command, focus_search_cm);
        inp_search_cm = null;
        if (list_cm_toolbar_template != null)
        {
            var search = list_cm_toolbar_template(area, this, type);
            search.SetTextWithoutNotify(list_cm_search);
            search.OnValueChanged.AddListener(t =>
            {
                list_cm_search = t;
                fill_list_cm();
            });
            inp_search_cm = search;
        }
        fill_list_cm();
        z.scrollbar_box_list_go_top();
    }

    /// <summary>The header's search button: puts the caret into the search line.</summary>
    public void focus_search_cm() => inp_search_cm?.ActivateInputField();

    /// <summary>The slots the list shows, newest first: a reply text, the type, and the search words in its texts.</summary>
    public List<int> list_cm_slots(string type, string search) => list_cm_slots(type, search, read_all_slots(out _, ListFields(search)));

    // What the list's filter reads: the reply and the type, and with search words the texts they are looked for in.
    private static int ListFields(string search) => (search ?? "").Trim().Length == 0
        ? (1 << 1) | (1 << 7)
        : (1 << 0) | (1 << 1) | (1 << 4) | (1 << 5) | (1 << 7);

    private List<int> list_cm_slots(string type, string search, IReadOnlyList<CommandRecord> all)
    {
        var slots = new List<int>();
        string words = (search ?? "").Trim();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var cm = all[i];
            if (cm.msg.Length == 0 || cm.type != type) continue;
            if (words.Length > 0 && !row_text(cm).Contains(words, StringComparison.CurrentCultureIgnoreCase)
                && !row_tip(cm).Contains(words, StringComparison.CurrentCultureIgnoreCase)
                && !cm.msg.Contains(words, StringComparison.CurrentCultureIgnoreCase)) continue;
            slots.Add(i);
        }
        return slots;
    }

    /// <summary>A row's main text: the phrase, or for a knock command its function's name and the count.</summary>
    public string row_text(CommandRecord cm) =>
        cm.is_knock ? func_name(cm.fnc) + " (" + cm.keyword + ")" : cm.keyword;

    /// <summary>A row's second line: the reply, the link, or the app control's name.</summary>
    public string row_tip(CommandRecord cm) => cm.fnc switch
    {
        "1" or "3" => cm.run,
        "2" or "4" => get_name_func_app(cm.run),
        _ => cm.msg,
    };

    private string func_name(string fnc) => parse_index(fnc) is int n && n < FuncCount ? list_name_func[n] : fnc;

    private void fill_list_cm()
    {
        var area = zorvik.area_body_box;
        // Everything but the search line goes; the line keeps its caret while the user types.
        foreach (var child in area.Children.ToList())
        {
            if (inp_search_cm == null || !is_inside(inp_search_cm, child)) child.Destroy();
        }
        list_cm_view = null;
        var slots = list_cm_slots(list_cm_type, list_cm_search);
        list_cm_shown = slots;
        if (slots.Count == 0)
        {
            list_cm_empty_template(area, empty_list_text());
            return;
        }
        var color = app.color_select;
        Element make(Element parent, int k)
        {
            int i = slots[k];
            var cm = get_cm(i);
            var item = item_command_template(parent);
            item.index = i;
            // Named by slot, so a script or a test can pick one row.
            item.root.Name = "item_command_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            item.s_type = cm.type;
            item.txt_chat.Text = row_text(cm);
            if (item.txt_tip != null)
            {
                item.txt_tip.Text = row_tip(cm);
                item.txt_tip.Color = color;
            }
            int code = parse_index(cm.fnc) is int n && n < FuncCount ? n : 0;
            item.icon.Sprite = icon_fun[code];
            if (item.icon_type != null)
            {
                item.icon_type.Sprite = icon_inp[cm.is_knock ? 1 : 0];
                item.icon_type.Color = color;
            }
            return item.root;
        }
        list_cm_view = new VirtualRows(zorvik.ScrollRect_box, area, slots.Count, CommandListRowHeight, area.Spacing, make);
    }

    /// <summary>The height of a command row until the first one made tells its own.</summary>
    private const float CommandListRowHeight = 140;

    /// <summary>Whether the list box shows a command list now (its search line is still in it).</summary>
    private bool is_list_cm_open()
    {
        return zorvik.panel_box.ActiveInHierarchy && inp_search_cm != null && is_inside(inp_search_cm, zorvik.area_body_box);
    }

    private string empty_list_text()
    {
        if (list_cm_search.Trim().Length > 0) return Prefs.GetString("cm_list_no_match", "No command has these words.");
        return list_cm_type == "0"
            ? Prefs.GetString("cm_list_empty", "You have not taught any command yet. Tap + to teach the first one.")
            : Prefs.GetString("cm_list_pack_empty", "No commands from the pack yet. Tap the cloud to get them.");
    }

    private static bool is_inside(Element e, Element ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }
}
