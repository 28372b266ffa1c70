using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Shell;

// Links that open the app with a server request in them, the contact lists of replies, and the torch.
public partial class App
{
    /// <summary>The test link: a chat reply by id, asked for as a link would.</summary>
    public const string test_link_url = "companion:data?%7B%22function%22%3A%22show_chat%22%2C%22lang%22%3A%22vi%22%2C%22id%22%3A%2223%22%2C%22type%22%3A%22chat%22%2C%22host%22%3A%22rorizarudav%22%7D";

    /// <summary>A link is an address with a small JSON object in it; anything longer is refused unread.</summary>
    public const int max_link_length = 64 * 1024;

    /// <summary>Makes a contact row in the given list area.</summary>
    public Func<Element, App, Item_contacts> contact_row_template = null!;

    public Picture icon_contacts = null!;

    /// <summary>The full-screen light that stands in for a camera flash on a desktop.</summary>
    public Element panel_torch = null!;

    /// <summary>What holds the light while it is on: the device's torch or the light panel; null when off.</summary>
    public object? camera1;

    private readonly Queue<string> pending_links = new();
    private Tasks? link_tasks;

    public override void Awake()
    {
        services.DeepLinks.Activated += onDeepLinkActivated;
        if (services.DeepLinks.StartUrl is { Length: > 0 } url) onDeepLinkActivated(url);
    }

    /// <summary>
    /// Handles a link: the JSON object between its first "?" and the next one becomes a request.
    /// A link that comes before the server is known, or while a dialog is up, waits for that to end.
    /// </summary>
    public void onDeepLinkActivated(string url)
    {
        if (url.Length > max_link_length)
        {
            services.Log.Warn($"link refused: {url.Length} characters is too long for a link");
            return;
        }
        pending_links.Enqueue(url);
        if (link_tasks != null) return;
        link_tasks = new Tasks(services.Log);
        link_tasks.Start(async ct =>
        {
            // Whatever one link does, the task ends taking the next links: none is left stranded.
            try
            {
                while (pending_links.Count > 0)
                {
                    while (!ready_for_link()) await Frames.Next(ct);
                    var next = pending_links.Dequeue();
                    try
                    {
                        await act_deep_link(next, ct);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        services.Log.Error("link failed: " + e.Message);
                    }
                }
            }
            finally
            {
                link_tasks = null;
            }
        });
    }

    public void test_link() => onDeepLinkActivated(test_link_url);

    /// <summary>The server address is known and no dialog would be covered by the link's answer.</summary>
    private bool ready_for_link()
    {
        if (zorvik == null || zorvik.url.Length == 0) return false;
        if (zorvik.overlay.ActiveSelf) return false;
        return !is_shown(panel_setting) && !is_shown(panel_report) && !is_shown(panel_torch);
    }

    private async Task act_deep_link(string url, CancellationToken ct)
    {
        var form = link_form(url, out var why);
        if (form == null)
        {
            services.Log.Warn("link ignored: " + why);
            if (why == link_broken_text) tell_link_refused();
            return;
        }
        if (!await link_allowed(form, ct)) return;
        string address = zorvik!.get_url();
        services.Log.Info($"link: posting \"{form.Get("function")}\" with {form.Fields.Count} fields");
        Tasks.Start(ct => services.Http.PostFormAsync(address, form, ct), result =>
        {
            if (!result.Ok)
            {
                services.Log.Warn("link: " + result.Error);
                return;
            }
            if (result.Text.Trim().Length > 0) command.act_chat(result.Text);
        });
    }

    /// <summary>The request a link carries, one field per key in its order; null (and why) when it carries none.</summary>
    public static RequestForm? link_form(string url, out string why)
    {
        int start = url.IndexOf('?');
        if (start < 0)
        {
            why = "no \"?\" in the link";
            return null;
        }
        int end = url.IndexOf('?', start + 1);
        string query = end < 0 ? url[(start + 1)..] : url[(start + 1)..end];
        string text;
        try
        {
            text = Uri.UnescapeDataString(query.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            why = "the query is not percent-encoded text";
            return null;
        }
        if (!Json.TryParse(text, out var data, out bool broken) || !data.IsObject)
        {
            why = broken ? link_broken_text : "the query is not a JSON object";
            return null;
        }
        var form = new RequestForm();
        foreach (var key in data.Keys) form.AddField(key, data[key].Value);
        if (form.Fields.Count == 0)
        {
            why = "the JSON object is empty";
            return null;
        }
        why = "";
        return form;
    }

    // ---- contacts

    /// <summary>A reply's contacts: one opens that account, more are listed.</summary>
    public void show_list_contact(Json list_contact)
    {
        if (!list_contact.IsArray || list_contact.Count == 0 || zorvik == null) return;
        get_character().set_touch(false);
        if (list_contact.Count == 1)
        {
            show_acc_by_id(list_contact[0]["id_device"].Value);
            return;
        }
        zorvik.show_list_box(Prefs.GetString("contacts_title", "My friends"), icon_contacts);
        foreach (var contact in list_contact.Items)
        {
            var item = contact_row_template(zorvik.area_body_box, this);
            item.s_id = contact["id_device"].Value;
            item.row.Name = "item_contact_" + item.s_id;
            if (item.txt_name != null) item.txt_name.Text = contact["name"].Value;
            if (item.txt_phone != null) item.txt_phone.Text = contact["sdt"].Value;
            if (item.txt_address != null) item.txt_address.Text = contact["address"].Value;
            if (contact.HasKey("avatar") && contact["avatar"].Value.Length > 0) zorvik.get_img_form_url(contact["avatar"].Value, item.img_avatar);
        }
        zorvik.scrollbar_box_list_go_top();
    }

    // ---- reports

    /// <summary>Opens the report dialog for the row the app points at, with the character out of the way.</summary>
    public void show_report()
    {
        if (item_cur_log_chat == null || GetComponent<Conversation.Report>() is not { } report) return;
        report.show(item_cur_log_chat);
        get_character().set_touch(false);
    }

    /// <summary>Reports one row of the chat log.</summary>
    public void show_report(Conversation.Item_command_chat row)
    {
        set_item_cur_log_chat(row);
        show_report();
    }

    public void show_acc_by_id(string s_id_user) => zorvik.show_user_by_id(s_id_user, Prefs.GetString("lang", "en"));

    // ---- torch

    /// <summary>Lights the torch: the device's own where there is one, else the screen turns into a white light.</summary>
    public void on_Flashlight()
    {
        if (camera1 != null) return;
        if (services.Torch.IsAvailable)
        {
            services.Torch.Set(true);
            if (!services.Torch.IsOn) return;
            camera1 = services.Torch;
            return;
        }
        panel_torch.SetAsLastSibling();
        panel_torch.SetActive(true);
        camera1 = panel_torch;
    }

    /// <summary>Puts the torch out; nothing when it is not lit.</summary>
    public void off_Flashlight()
    {
        if (camera1 == null) return;
        if (camera1 is ITorch torch) torch.Set(false);
        if (camera1 is Element light) light.SetActive(false);
        camera1 = null;
    }
}
