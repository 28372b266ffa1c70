using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Character;

/// <summary>
/// Costume and head styles: the server's lists for the model on screen, the download of a chosen
/// style's texture, and the stored textures that dress the model at every load of the set.
/// </summary>
public partial class character_manager
{
    /// <summary>Row size while more than the model list is shown.</summary>
    public const float RowsSmall = 60;

    /// <summary>Row size while the model list is alone, or with costumes only.</summary>
    public const float RowsLarge = 100;

    /// <summary>Chosen style positions of this set (not of one model); -1 when none.</summary>
    public int sel_costumes_style = -1;
    public int sel_head_style = -1;

    public CharacterRowList body_all_item_costumes_style = new();
    public CharacterRowList body_all_item_head_style = new();

    /// <summary>The sections holding the costume and head lists; the scene puts in its own.</summary>
    public Element panel_costumes = new Panel("panel_costumes");
    public Element panel_head = new Panel("panel_head");

    /// <summary>A style texture is on its way: the loading indicator is ours to close if it is cancelled.</summary>
    private bool style_download_running;

    /// <summary>Puts a stored costume texture on the model on screen, if the file exists.</summary>
    public void load_costumes_img(string file_name)
    {
        var picture = load_picture(file_name);
        if (picture != null) obj_npc?.set_skinned_costumes(picture);
    }

    /// <summary>Puts a stored head texture on the model on screen, if the file exists.</summary>
    public void load_head_img(string file_name)
    {
        var picture = load_picture(file_name);
        if (picture != null) obj_npc?.set_skinned_head(picture);
    }

    /// <summary>The stored file of a style choice of the model on screen: its style type, "_", the position, ".png".</summary>
    public static string style_file_name(string style_type, int position) => style_type + "_" + position + ".png";

    /// <summary>
    /// Reads the style choices of this set and dresses the model on screen from their stored files;
    /// a model of other style types finds no file and keeps its own look.
    /// </summary>
    private void load_stored_styles()
    {
        sel_costumes_style = Prefs.GetInt("sel_costumes_style" + name_sex, -1);
        sel_head_style = Prefs.GetInt("sel_head_style" + name_sex, -1);
        var npc = obj_npc;
        if (npc == null) return;
        if (load_picture(style_file_name(npc.s_type_costumes, sel_costumes_style)) is { } costume)
        {
            npc.set_skinned_costumes(costume);
            npc.worn_costume = sel_costumes_style;
        }
        if (load_picture(style_file_name(npc.s_type_head, sel_head_style)) is { } head)
        {
            npc.set_skinned_head(head);
            npc.worn_head = sel_head_style;
        }
    }

    private Picture? load_picture(string file_name)
    {
        byte[]? bytes;
        try
        {
            if (!services.Files.Exists(file_name)) return null;
            bytes = services.Files.Load(file_name);
        }
        catch (Exception e) when (e is InvalidFileNameException or IOException or UnauthorizedAccessException)
        {
            services.Log.Error($"style texture {file_name}: {e.Message}");
            return null;
        }
        if (bytes == null) return null;
        var picture = services.Images.Decode(bytes);
        if (picture == null)
        {
            services.Log.Error($"style texture {file_name}: not a PNG or JPEG picture, the model keeps its look");
            return null;
        }
        picture.name = file_name;
        return picture;
    }

    /// <summary>Refills the costume and head style lists for the model on screen.</summary>
    public void load_costumes_by_style_character()
    {
        bool downloading = style_download_running;
        StopAllCoroutines();
        style_download_running = false;
        if (downloading) app.zorvik.hide_loading();

        body_all_item_costumes_style.Clear();
        body_all_item_head_style.Clear();
        panel_costumes.SetActive(false);
        panel_head.SetActive(false);
        sel_costumes_style = Prefs.GetInt("sel_costumes_style" + name_sex, -1);
        sel_head_style = Prefs.GetInt("sel_head_style" + name_sex, -1);

        var npc = obj_npc;
        if (npc == null) return;
        post_style_list("get_costumes", npc.s_type_costumes, act_get_costumes);
    }

    /// <summary>The costume list arrived: rows 60 × 60 when there are costumes, then the head list is asked for.</summary>
    public void act_get_costumes(string s_data)
    {
        var styles = style_objects(s_data);
        if (styles.Count > 0)
        {
            panel_costumes.SetActive(true);
            body_all_item_fashion_style.set_row_size(RowsSmall);
            body_all_item_costumes_style.set_row_size(RowsSmall);
        }
        else
        {
            body_all_item_fashion_style.set_row_size(RowsLarge);
        }
        add_style_rows(body_all_item_costumes_style, styles, Item_character.TypeCostume, obj_npc?.worn_costume ?? -1);
        if (obj_npc != null) post_style_list("get_head", obj_npc.s_type_head, act_get_head);
    }

    /// <summary>The head list arrived: all rows 60 × 60 with heads, else back to 100 × 100.</summary>
    public void act_get_head(string s_data)
    {
        var styles = style_objects(s_data);
        if (styles.Count == 0)
        {
            body_all_item_fashion_style.set_row_size(RowsLarge);
            body_all_item_costumes_style.set_row_size(RowsLarge);
        }
        else
        {
            panel_head.SetActive(true);
            body_all_item_fashion_style.set_row_size(RowsSmall);
            body_all_item_costumes_style.set_row_size(RowsSmall);
            body_all_item_head_style.set_row_size(RowsSmall);
        }
        add_style_rows(body_all_item_head_style, styles, Item_character.TypeHead, obj_npc?.worn_head ?? -1);
        set_hit(false);
    }

    public void choise_costumes(int index, string address) => choise_style(index, address, head: false);

    public void choise_head(int index, string address) => choise_style(index, address, head: true);

    /// <summary>Downloads a style's texture with the progress bar; on success it dresses the model, is remembered and stored.</summary>
    private void choise_style(int index, string address, bool head)
    {
        var zorvik = app.zorvik;
        zorvik.show_loading_with_process_bar();
        style_download_running = true;
        Tasks.Start(async ct =>
        {
            var progress = new LatestProgress();
            var request = services.Http.GetAsync(address, progress, ct);
            while (!request.IsCompleted)
            {
                zorvik.slider_loading.Value = Math.Clamp(progress.value, 0f, 1f);
                await Frames.Next(ct);
            }
            var result = await request;
            ct.ThrowIfCancellationRequested();
            style_download_running = false;
            var picture = result.Ok ? services.Images.Decode(result.Bytes) : null;
            if (picture == null)
            {
                services.Log.Error($"style texture {address}: {(result.Ok ? "not a PNG or JPEG picture" : result.Error)}; the model keeps its look");
                zorvik.hide_loading();
                return;
            }
            picture.name = address;
            string type = head ? obj_npc?.s_type_head ?? "" : obj_npc?.s_type_costumes ?? "";
            if (head)
            {
                sel_head_style = index;
                Prefs.SetInt("sel_head_style" + name_sex, index);
                obj_npc?.set_skinned_head(picture);
                if (obj_npc != null) obj_npc.worn_head = index;
            }
            else
            {
                sel_costumes_style = index;
                Prefs.SetInt("sel_costumes_style" + name_sex, index);
                obj_npc?.set_skinned_costumes(picture);
                if (obj_npc != null) obj_npc.worn_costume = index;
            }
            zorvik.hide_loading();
            save_style_file(style_file_name(type, index), picture);
            // The chosen row is marked at once, not only the next time the lists are filled.
            repaint_styles(head ? body_all_item_head_style : body_all_item_costumes_style, index);
            set_hit(false);
        });
    }

    private void save_style_file(string file_name, Picture picture)
    {
        try
        {
            services.Files.Save(file_name, services.Images.EncodePng(picture));
        }
        catch (Exception e) when (e is InvalidFileNameException or IOException or UnauthorizedAccessException)
        {
            services.Log.Error($"style texture {file_name} not stored: {e.Message}");
        }
    }

    private void post_style_list(string function, string style_type, Action<string> act)
    {
        var shell = app;
        var zorvik = shell.zorvik;
        var frm = shell.frm_act(function);
        frm.AddField("type", style_type);
        string address = zorvik.get_url();
        Tasks.Start(ct => services.Http.PostFormAsync(address, frm, ct), result =>
        {
            if (!result.Ok)
            {
                services.Log.Warn($"{function} {style_type}: {result.Error}");
                return;
            }
            act(result.Text);
        });
    }

    private static List<Json> style_objects(string s_data)
    {
        var reply = Json.Parse(s_data);
        return reply.Kind == JsonKind.Array ? reply.Items.Where(i => i.Kind == JsonKind.Object).ToList() : new List<Json>();
    }

    private void add_style_rows(CharacterRowList list, List<Json> styles, int type, int chosen)
    {
        var select = app?.color_select ?? Rgba.Hex("#FF6B9A");
        for (int i = 0; i < styles.Count; i++)
        {
            var row = new Item_character
            {
                owner = this,
                type = type,
                index = i,
                s_data = styles[i]["url"].Value,
                color = i == chosen ? select : row_color,
                highlighted = i == chosen,
            };
            list.Add(row);
            fetch_icon(row, styles[i]["url_icon"].Value);
        }
    }

    /// <summary>Downloads a row's picture into it; a failure leaves the row without one.</summary>
    private void fetch_icon(Item_character row, string address)
    {
        if (string.IsNullOrEmpty(address)) return;
        Tasks.Start(ct => services.Http.GetAsync(address, null, ct), result =>
        {
            var picture = result.Ok ? services.Images.Decode(result.Bytes) : null;
            if (picture == null)
            {
                services.Log.Warn($"style picture {address}: {(result.Ok ? "not a PNG or JPEG picture" : result.Error)}");
                return;
            }
            picture.name = address;
            row.icon = picture;
        });
    }

    private void repaint_styles(CharacterRowList list, int chosen)
    {
        var select = app.color_select;
        var normal = app.color_nomal;
        foreach (var row in list.rows_now)
        {
            row.highlighted = row.index == chosen;
            row.color = row.highlighted ? select : normal;
        }
        list.Repainted();
    }

    /// <summary>Keeps the latest progress a download reported, for the next frame to show.</summary>
    private sealed class LatestProgress : IProgress<float>
    {
        public volatile float value;

        public void Report(float value) => this.value = value;
    }
}
