using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>
/// Interface languages: lists the server's languages, downloads and stores the chosen pack,
/// keeps the language's icon as the file "lang_icon" and rewrites the registered labels.
/// </summary>
public class Zorvik_lang : Component
{
    /// <summary>Icon of the language list box.</summary>
    public Picture? icon;

    /// <summary>The current language's icon on the login panel.</summary>
    public ImageView img_icon_lang_login = null!;

    public Zorvik? cr;

    public string s_lang_name = "English";

    public string s_lang_name_temp = "";

    /// <summary>Preference keys of the framework's translatable labels; label i of <see cref="emp_val"/> shows key i.</summary>
    public List<string> key = new();

    public List<Label> emp_val = new();

    /// <summary>Registers a framework caption: its text is read again from <paramref name="textKey"/> whenever a language pack arrives.</summary>
    public Label Follow(Label label, string textKey)
    {
        key.Add(textKey);
        emp_val.Add(label);
        return label;
    }

    public Picture? icon_lang_temp;

    /// <summary>Runs once after a chosen language has been stored, with the whole pack reply.</summary>
    public Action<string>? act_after_selecting_lang;

    private IPreferences Prefs => services.Preferences;

    public void load_lang(Zorvik zorvik)
    {
        cr = zorvik;
        load_icon_lang();
        s_lang_name = Prefs.GetString("lang_name", "English");
        load_lang_emp();
    }

    public string get_name_lang() => s_lang_name;

    public void show_list_lang()
    {
        var z = Framework;
        z.send(z.frm_act("list_country"), act_show_list_lang);
    }

    public void show_list_lang(Action<string> fnc_after_sel_lang)
    {
        act_after_selecting_lang = fnc_after_sel_lang;
        show_list_lang();
    }

    /// <summary>As <see cref="show_list_lang(Action{string})"/>; <paramref name="failed"/> runs when the list cannot be had.</summary>
    public void show_list_lang(Action<string> fnc_after_sel_lang, Action<HttpResult> failed)
    {
        act_after_selecting_lang = fnc_after_sel_lang;
        var z = Framework;
        z.send(z.frm_act("list_country"), act_show_list_lang, failed);
    }

    /// <summary>Fills the list box with the languages of a "list_country" reply.</summary>
    public void act_show_list_lang(string s_data)
    {
        var z = Framework;
        var list = Json.Parse(s_data);
        z.show_list_box_no_close(Prefs.GetString("sel_lang_app", "Choose your language and country"), icon);
        if (!list.IsArray)
        {
            services.Log.Warn("list_country: the reply is not a list of languages");
            return;
        }
        foreach (var lang in list.Items)
        {
            var row = z.add_item_app_row(z.area_body_box);
            if (row == null) continue;
            row.type = 2;
            row.s_data = lang["key"].Value;
            // A name per language, so automation can pick one ("item_lang_vi").
            row.row.Name = "item_lang_" + row.s_data;
            if (row.txt_name != null) row.txt_name.Text = lang["name"].Value;
            if (lang["sel"].Value == "1") row.set_highlight(z.color_highlight);
            z.get_img_form_url(lang["icon"].Value, row.img_icon);
        }
        z.scrollbar_box_list_go_top();
    }

    /// <summary>Downloads and installs the pack of language <paramref name="s_data"/> chosen from the list.</summary>
    public void load_data_lang(string s_data, string lang_name, Picture? icon)
    {
        s_lang_name_temp = lang_name;
        icon_lang_temp = icon;
        var z = Framework;
        var form = z.frm_act("download_lang");
        form.AddField("key", s_data);
        z.send(form, act_done_download_lang);
    }

    public void act_done_download_lang(string s_data)
    {
        var z = Framework;
        var pack = Json.Parse(s_data);
        if (!pack.IsObject)
        {
            services.Log.Warn("download_lang: the reply is not a language pack");
            return;
        }
        Prefs.SetString("lang", pack["key"].Value);
        Prefs.SetString("lang_name", s_lang_name_temp);
        install_packs(pack);
        // A row whose flag never arrived still shows the template's icon glyph: nothing to store then.
        if (icon_lang_temp is { } picture && Icons.NameOf(picture) == null)
        {
            z.save_file("lang_icon", services.Images.EncodePng(picture));
            load_icon_lang();
        }
        z.hide_box();
        s_lang_name = s_lang_name_temp;
        if (act_after_selecting_lang is { } handler)
        {
            // Cleared before it runs, so a handler that opens the list again may install the next one.
            act_after_selecting_lang = _ => { };
            handler(s_data);
        }
    }

    /// <summary>Installs the pack of a signed-in user's language, without list, indicator or handler.</summary>
    public void dowwnload_lang_by_key(string s_key_lang)
    {
        var z = Framework;
        var form = z.frm_act("dowwnload_lang_by_key");
        form.AddField("key", s_key_lang);
        z.send_hide(form, act_done_dowwnload_lang_by_key);
    }

    public void act_done_dowwnload_lang_by_key(string s_data)
    {
        var z = Framework;
        var pack = Json.Parse(s_data);
        if (!pack.IsObject)
        {
            services.Log.Warn("dowwnload_lang_by_key: the reply is not a language pack");
            return;
        }
        s_lang_name = pack["lang_key"].Value;
        install_packs(pack);
        var icon_url = pack["lang_icon"].Value;
        if (icon_url.Length == 0) return;
        z.get_img(icon_url, picture =>
        {
            if (picture == null) return;
            z.save_file("lang_icon", services.Images.EncodePng(picture));
            load_icon_lang();
        });
    }

    /// <summary>Stores every text member of a pack object under its own key, then rewrites the labels.</summary>
    public void save_data_lang(string s_data_lang_app)
    {
        var pack = Json.Parse(s_data_lang_app);
        if (!pack.IsObject)
        {
            services.Log.Warn("language pack: not a JSON object of texts");
            return;
        }
        var skipped = new List<string>();
        var settings = new List<string>();
        // One batch: a crash leaves either the old texts or the new ones, never half of each.
        Prefs.Batch(w =>
        {
            foreach (var name in pack.Keys)
            {
                var value = pack[name];
                // A key that holds a number is a setting of the user's (a speed, a level): a text never replaces it.
                if (holds_number(name)) settings.Add(name);
                else if (value.Kind is JsonKind.String or JsonKind.Number or JsonKind.Bool) w.SetString(name, value.Value);
                else skipped.Add(name);
            }
        });
        if (skipped.Count > 0) services.Log.Warn("language pack: skipped members that are not texts: " + string.Join(", ", skipped));
        if (settings.Count > 0) services.Log.Warn("language pack: left the settings stored under its keys as they were: " + string.Join(", ", settings));
        load_lang_emp();
    }

    /// <summary>Rewrites the registered labels from the stored texts; a label without a stored text keeps its own.</summary>
    public void load_lang_emp()
    {
        apply(key, emp_val);
        if (cr?.emp_show_lang is { } show) apply(show.key, show.emp);
    }

    /// <summary>Shows the file "lang_icon" in the login panel's image and the registered icons.</summary>
    public void load_icon_lang()
    {
        var z = cr;
        if (z == null) return;
        z.load_file_img("lang_icon", img_icon_lang_login);
        if (z.emp_show_lang is var show)
        {
            foreach (var img in show.List_img_change_icon_lang) z.load_file_img("lang_icon", img);
        }
    }

    private void install_packs(Json pack)
    {
        var framework = pack_text(pack["lang_framework"]);
        if (framework.Length > 0) save_data_lang(framework);
        var app = pack_text(pack["lang_app"]);
        if (app.Length > 0) save_data_lang(app);
    }

    // A pack comes as text holding a JSON object; an object sent as it is reads the same.
    private static string pack_text(Json member) => member.IsObject ? member.ToJson() : member.Value;

    private bool holds_number(string key)
    {
        const string none = "\u0000";
        return Prefs.HasKey(key) && Prefs.GetString(key, none) == none;
    }

    private void apply(List<string> keys, List<Label> labels)
    {
        int n = Math.Min(keys.Count, labels.Count);
        for (int i = 0; i < n; i++)
        {
            var text = Prefs.GetString(keys[i], "");
            if (text.Length > 0 && labels[i] != null) labels[i].Text = text;
        }
    }

    private Zorvik Framework => cr ?? scene.Find<Zorvik>("Zorvik") ?? throw new InvalidOperationException("the framework object \"Zorvik\" is missing");
}
