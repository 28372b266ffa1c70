using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

// The account forms in the list box: registration, profile update and password change.
public partial class Zorvik
{
    /// <summary>PNG of a newly chosen avatar; sent with the next update only while <see cref="is_change_avatar"/>.</summary>
    public byte[]? data_avatar_user;

    public bool is_change_avatar;

    public Picture icon_user_register = null!;

    /// <summary>Row of a form field; its row is named "field_update" and carries a <see cref="Zorvik_item_user_edit"/>.</summary>
    public RowTemplate edit_row_template = null!;

    /// <summary>The server's limits for an avatar: its file size, and the longest side it decodes.</summary>
    public int avatar_max_bytes = 1024 * 1024;
    public int avatar_max_side = 4096;

    /// <summary>A chosen picture is scaled down to this side before it is sent; an avatar is shown small.</summary>
    public int avatar_send_side = 512;

    /// <summary>Bigger files are not read at all.</summary>
    public long avatar_max_file_bytes = 20L * 1024 * 1024;

    /// <summary>A field row for each field object, in order; objects without "id_name" are skipped.</summary>
    public void show_field_update_by_data(Json list_field)
    {
        foreach (var field in list_field.Items)
        {
            if (!field.HasKey("id_name")) continue;
            string title = Prefs.GetString(field["title"].Value, field["title_en"].Value);
            if (field.HasKey("val_update_en"))
            {
                add_field_user_edit_select_down(field["id_name"].Value, title, field["val_update"].ToJson(), field["val_update_en"].ToJson(), field["val"].Value);
            }
            else
            {
                add_field_user_edit(field["id_name"].Value, title, field["type_update"].Value, field["val"].Value);
            }
        }
    }

    public Zorvik_item_user_edit? add_field_user_edit(string s_id_name, string s_title, string s_type, string s_val)
    {
        var item = add_edit_row(s_id_name, s_title);
        if (item == null) return null;
        item.set_data(s_type, s_val);
        if (s_id_name == "avatar") load_file_img("avatar", item.img_avatar);
        return item;
    }

    public Zorvik_item_user_edit? add_field_user_edit_select_down(string s_id_name, string s_title, string s_val_update, string s_val_update_en, string s_val_sel)
    {
        var item = add_edit_row(s_id_name, s_title);
        item?.set_data_select_down(s_val_update, s_val_update_en, s_val_sel);
        return item;
    }

    private Zorvik_item_user_edit? add_edit_row(string s_id_name, string s_title)
    {
        if (area_body_box == null) return null;
        var row = Ui.Instantiate(edit_row_template, area_body_box);
        row.Name = "field_update";
        var item = row.GetComponentInChildren<Zorvik_item_user_edit>();
        if (item == null) return null;
        item.s_name = s_id_name;
        if (item.body != null) item.body.Name = s_id_name;
        item.txt_title.Text = s_title;
        return item;
    }

    /// <summary>The field rows of the open form, in order.</summary>
    public IEnumerable<Zorvik_item_user_edit> get_field_rows()
    {
        if (area_body_box == null) yield break;
        foreach (var row in area_body_box.Children.ToList())
        {
            if (row.Name != "field_update") continue;
            var item = row.GetComponentInChildren<Zorvik_item_user_edit>();
            if (item != null) yield return item;
        }
    }

    private void add_form_fields(RequestForm frm, bool with_avatar)
    {
        foreach (var item in get_field_rows())
        {
            if (item.s_type == "6")
            {
                if (with_avatar && is_change_avatar && data_avatar_user != null) frm.AddBinaryData("avatar", data_avatar_user, "avatar.png", "image/png");
                continue;
            }
            frm.AddField(item.s_name, item.get_val());
        }
    }

    private void add_done_row(string s_tip, string act)
    {
        add_field_user_func(icon_msg_success, Prefs.GetString("done", "Done"), s_tip, color_change_password, act);
    }

    // ---- registration

    public void show_user_register()
    {
        send_account(frm_act("show_register"), Prefs.GetString("register", "Sign up for an account"), s_data =>
        {
            var data = Json.Parse(s_data);
            if (!data.IsObject || !data["list_info"].IsArray) return;
            hide(panel_account_login);
            show_list_box(Prefs.GetString("register", "Sign up for an account"), icon_user_register);
            show_field_update_by_data(data["list_info"]);
            add_done_row(Prefs.GetString("done_tip_register", "Create the account with these details"), "register_user");
            scrollbar_box_list_go_top();
        });
    }

    public void register_user()
    {
        var frm = frm_act("register");
        add_form_fields(frm, with_avatar: false);
        send_form(frm, Prefs.GetString("register", "Register Account"), data =>
        {
            // The new account's name waits in the login panel; only its password is typed again.
            string user_name = get_field_rows().FirstOrDefault(r => r.s_name == "user_name")?.get_val() ?? "";
            if (user_name.Length > 0) Prefs.SetString("login_username", user_name);
            show(panel_account_login);
            if (user_name.Length > 0) inp_login_username.Text = user_name;
            inp_login_password.Text = "";
        }, clear_password_rows);
    }

    /// <summary>A form for the signed-in account: changed by whoever holds its session, not by whoever names its id.</summary>
    private RequestForm session_form(string act)
    {
        var frm = frm_act(act);
        frm.AddField("user_id", s_id_user_login);
        frm.AddField("user_lang", get_lang_user_login());
        frm.AddField("token", s_password_user_login);
        return frm;
    }

    /// <summary>Sends a filled form. An accepted one closes the box and says so; a refused one keeps the box open with the reason.</summary>
    private void send_form(RequestForm frm, string title, Action<Json> on_accepted, Action? on_refused = null)
    {
        send_account(frm, title, s_data =>
        {
            var data = Json.Parse(s_data);
            if (!is_account_reply(data)) return;
            if (data["error"].Value == "0")
            {
                hide(panel_box);
                on_accepted(data);
                show_msg(title, reply_msg(data), Msg_Icon.Success);
            }
            else
            {
                on_refused?.Invoke();
                show_msg(title, reply_msg(data), Msg_Icon.Error);
            }
        });
    }

    // ---- profile update

    public void show_update_info_user()
    {
        is_change_avatar = false;
        data_avatar_user = null;
        show_list_box(Prefs.GetString("acc_edit_title", "Edit your account"), icon_user_edit);
        add_field_user_edit("avatar", Prefs.GetString("user_avatar", "Avatar"), "6", "");
        show_field_update_by_data(Json.Parse(s_data_user_login)["list_info"]);
        add_done_row(Prefs.GetString("done_tip_update", "Save the changes to your account"), "update_user");
        scrollbar_box_list_go_top();
    }

    public void update_user()
    {
        var frm = session_form("update_account");
        add_form_fields(frm, with_avatar: true);
        send_form(frm, Prefs.GetString("acc_edit_title", "Edit your account"), data =>
        {
            // A reply without its own secret keeps the session that sent it.
            if (data["user_password"].Value.Length == 0) data.Set("user_password", s_password_user_login);
            set_data_user_login(data);
            check_btn_login();
        });
    }

    /// <summary>Takes a picture as the new avatar (for a caller that picks it outside the form).</summary>
    public void set_data_field_avatar_for_update_user(Picture photo)
    {
        data_avatar_user = services.Images.EncodePng(photo);
        is_change_avatar = true;
    }

    /// <summary>
    /// Asks for a picture file for the avatar row; it is read bounded and checked off the loop,
    /// and a file that is not a picture, or too big for the server, is refused with the reason.
    /// </summary>
    public void choose_avatar_file(Zorvik_item_user_edit row)
    {
        string title = Prefs.GetString("user_avatar", "Avatar");
        if (!services.FileChooser.HasDialog)
        {
            show_msg(title, Prefs.GetString("acc_avatar_no_dialog", "This desktop has no file dialog. Drop a PNG or JPEG picture on the window while this form is open."), Msg_Icon.Alert);
            return;
        }
        Tasks.Start(_ => services.FileChooser.OpenAsync(title, ["png", "jpg", "jpeg"]), path =>
        {
            if (!string.IsNullOrEmpty(path)) take_avatar_file(row, path);
        });
    }

    /// <summary>The edit row whose avatar a dropped file replaces, while the update form is open.</summary>
    private Zorvik_item_user_edit? open_avatar_row() =>
        panel_box != null && panel_box.ActiveInHierarchy ? get_field_rows().FirstOrDefault(r => r.s_type == "6") : null;

    private bool listens_for_avatar_drops;

    /// <summary>A picture dropped on the window while the update form is open becomes the avatar.</summary>
    public void listen_avatar_drops()
    {
        if (listens_for_avatar_drops) return;
        listens_for_avatar_drops = true;
        services.FileChooser.Dropped += path =>
        {
            var row = open_avatar_row();
            if (row != null) take_avatar_file(row, path);
        };
    }

    public void take_avatar_file(Zorvik_item_user_edit row, string path)
    {
        string title = Prefs.GetString("user_avatar", "Avatar");
        var images = services.Images;
        long max_file = avatar_max_file_bytes;
        int max_side = avatar_max_side, send_side = avatar_send_side, max_bytes = avatar_max_bytes;
        Tasks.Start(_ => Task.Run(() => read_avatar(images, path, max_file, max_side, send_side, max_bytes)), result =>
        {
            if (result.error_key.Length > 0)
            {
                services.Log.Warn($"avatar {Path.GetFileName(path)}: {result.error_en}");
                show_msg(title, Prefs.GetString(result.error_key, result.error_en), Msg_Icon.Error);
                return;
            }
            row.done_camera(result.picture!, result.png!);
        });
    }

    /// <summary>A photo from the camera becomes the avatar, scaled down and encoded off the loop like a chosen file.</summary>
    public void take_avatar_photo(Zorvik_item_user_edit row, Picture photo)
    {
        string title = Prefs.GetString("user_avatar", "Avatar");
        var images = services.Images;
        int send_side = avatar_send_side, max_bytes = avatar_max_bytes;
        var copy = photo.Clone();
        Tasks.Start(_ => Task.Run(() =>
        {
            var scaled = scale_to_fit(copy, send_side);
            var png = images.EncodePng(scaled);
            return png.Length > max_bytes ? new AvatarFile(null, null, "acc_avatar_invalid", "The picture must be a PNG or JPEG file of at most 1 MB") : new AvatarFile(scaled, png, "", "");
        }), result =>
        {
            if (result.error_key.Length > 0)
            {
                show_msg(title, Prefs.GetString(result.error_key, result.error_en), Msg_Icon.Error);
                return;
            }
            row.done_camera(result.picture!, result.png!);
        });
    }

    private sealed record AvatarFile(Picture? picture, byte[]? png, string error_key, string error_en);

    private static AvatarFile read_avatar(IImageCodec images, string path, long max_file, int max_side, int send_side, int max_bytes)
    {
        byte[] data;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new(null, null, "acc_avatar_missing", "The picture file could not be found.");
            if (info.Length > max_file) return new(null, null, "acc_avatar_too_big", "The picture file is too big.");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int n;
            while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                buffer.Write(chunk, 0, n);
                // The file may grow after it was measured.
                if (buffer.Length > max_file) return new(null, null, "acc_avatar_too_big", "The picture file is too big.");
            }
            data = buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new(null, null, "acc_avatar_unreadable", "The picture file could not be read.");
        }
        var picture = images.Decode(data);
        if (picture == null) return new(null, null, "acc_avatar_not_picture", "This file is not a PNG or JPEG picture.");
        if (picture.Width > max_side || picture.Height > max_side)
            return new(null, null, "acc_avatar_too_large", $"The picture is larger than {max_side} × {max_side} pixels.");
        var scaled = scale_to_fit(picture, send_side);
        var png = images.EncodePng(scaled);
        if (png.Length > max_bytes) return new(null, null, "acc_avatar_invalid", "The picture must be a PNG or JPEG file of at most 1 MB");
        return new(scaled, png, "", "");
    }

    /// <summary>The picture scaled down (box average) so that its longer side is at most <paramref name="side"/>.</summary>
    internal static Picture scale_to_fit(Picture src, int side)
    {
        int longer = Math.Max(src.Width, src.Height);
        if (longer <= side) return src;
        double f = (double)side / longer;
        int w = Math.Max(1, (int)Math.Round(src.Width * f)), h = Math.Max(1, (int)Math.Round(src.Height * f));
        var dst = new Picture(w, h);
        var s = src.Pixels;
        var d = dst.Pixels;
        for (int y = 0; y < h; y++)
        {
            int y0 = y * src.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * src.Height / h);
            for (int x = 0; x < w; x++)
            {
                int x0 = x * src.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * src.Width / w);
                long r = 0, g = 0, b = 0, a = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    int i = (yy * src.Width + x0) * 4;
                    for (int xx = x0; xx < x1; xx++, i += 4)
                    {
                        r += s[i];
                        g += s[i + 1];
                        b += s[i + 2];
                        a += s[i + 3];
                    }
                }
                long count = (long)(y1 - y0) * (x1 - x0);
                int o = (y * w + x) * 4;
                d[o] = (byte)(r / count);
                d[o + 1] = (byte)(g / count);
                d[o + 2] = (byte)(b / count);
                d[o + 3] = (byte)(a / count);
            }
        }
        dst.name = src.name;
        return dst;
    }

    // ---- password change

    public void show_change_password()
    {
        show_list_box(Prefs.GetString("acc_change_pass", "Change password"), icon_user_change_password);
        if (s_password_user_login.Length > 0) add_field_user_edit("password", Prefs.GetString("inp_pass_current", "Enter your current password"), "3", "");
        add_field_user_edit("password_new", Prefs.GetString("inp_pass_new", "Enter your new password"), "3", "");
        add_field_user_edit("password_re_new", Prefs.GetString("inp_pass_rep_new", "Re -enter your new password"), "3", "");
        add_done_row(Prefs.GetString("done_tip_password", "Save the new password"), "done_change_password");
        scrollbar_box_list_go_top();
    }

    public void done_change_password()
    {
        var frm = session_form("change_password");
        add_form_fields(frm, with_avatar: false);
        send_form(frm, Prefs.GetString("acc_change_pass", "Change Password"), _ => delete_data_user_login(), clear_password_rows);
    }

    /// <summary>After a refused form the passwords are typed again; every other field keeps its text.</summary>
    private void clear_password_rows()
    {
        foreach (var row in get_field_rows())
        {
            if (row.s_type == "3" && row.inp_val != null) row.inp_val.Text = "";
        }
    }
}
