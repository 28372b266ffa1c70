using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Scenery;

// The background picture: the stored one, the server's list and its downloads, pictures chosen
// from a file or taken by the camera, and deleting it.
public sealed partial class Environment
{
    /// <summary>Counts the stored background's loads, so only the newest decode is shown.</summary>
    private int background_version;

    /// <summary>Shows the stored background, or none.</summary>
    public void load_file_background()
    {
        int version = ++background_version;
        byte[]? data = null;
        try
        {
            if (services.Files.Exists(BackgroundFile)) data = services.Files.Load(BackgroundFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            services.Log.Error($"background: {e.Message}");
        }
        if (data == null)
        {
            show_no_background();
            return;
        }
        var bytes = data;
        var screen = Canvas.PixelsAround(img_background_app_thumb);
        Tasks.Start(ct => Task.Run(() => services.Images.Decode(bytes) is { } p ? Shown.Of(p, screen) : null, ct), shown =>
        {
            if (version != background_version) return;
            if (shown == null)
            {
                services.Log.Error("background: the stored picture does not decode; the background colour shows instead");
                show_no_background();
                return;
            }
            show_background(shown);
        });
    }

    private void show_no_background()
    {
        img_background_app_thumb.Sprite = icon_list_background;
        img_background_app_thumb.Color = UiColors.TextSecondary;
        img_background_app.Sprite = null;
        img_background_app.SetActive(false);
        btn_delete_bk.SetActive(false);
    }

    /// <summary>
    /// What shows of a background: the picture at the window's size in pixels (the world draws no
    /// more of it, and a 1080 x 1920 one is a 8 MB upload) and a small copy for the tab's thumbnail
    /// (else the same picture would be uploaded a second time for the UI). Made beside the loop.
    /// </summary>
    private sealed record Shown(Picture Screen, Picture Thumb)
    {
        public static Shown Of(Picture stored, (int Width, int Height) screen)
        {
            var shown = PictureFit.Cover(stored, screen.Width, screen.Height);
            shown.name = BackgroundFile;
            return new Shown(shown, PictureFit.Cover(stored, Camera.Zorvik_camera.ThumbSize, Camera.Zorvik_camera.ThumbSize));
        }
    }

    private void show_background(Shown shown)
    {
        float alpha = Math.Clamp(MathF.Round(Prefs.GetFloat("color_opacity_bk", OpacityDefault)), 0, 255);
        img_background_app.Sprite = shown.Screen;
        img_background_app.Color = new Rgba(225, 225, 225, (byte)alpha);
        img_background_app.SetActive(true);
        img_background_app_thumb.Sprite = shown.Thumb;
        img_background_app_thumb.Color = Rgba.White;
        slider_color_bk.SetValueWithoutNotify(alpha);
        btn_delete_bk.SetActive(true);
        show_values();
    }

    // ---- the server's backgrounds

    /// <summary>Opens the Scene tab on the grid of the server's backgrounds.</summary>
    public void show_list_background_image()
    {
        var shell = app;
        var z = zorvik;
        if (shell.sel_func != 4 || !shell.panel_chat_func.ActiveSelf) shell.sel_menu_func_app(4);
        var frm = shell.frm_act("list_background");
        string address = z.get_url();
        // No loading indicator: closing the overlay on this tab would hide the character (the list is small and near).
        Tasks.Start(ct => services.Http.PostFormAsync(address, frm, ct), result =>
        {
            if (!result.Ok)
            {
                services.Log.Warn("list_background: " + result.Error);
                tell("bk_list_failed", "The backgrounds could not be loaded. Please try again.");
                return;
            }
            act_get_list_background(result.Text);
        });
    }

    /// <summary>Fills the grid from the reply: one row per picture, its thumbnail downloaded into it.</summary>
    public void act_get_list_background(string s_data)
    {
        var reply = Json.Parse(s_data);
        Ui.clear_contain(area_list_background);
        items_background.Clear();
        panel_view_settings.SetActive(false);
        panel_list_background.SetActive(true);
        if (reply.Kind != JsonKind.Array) return;
        int i = 0;
        foreach (var bk in reply.Items)
        {
            if (bk.Kind != JsonKind.Object) continue;
            var item = add_row(area_list_background, background_row_template, Item_bk.TypeBackground, i++);
            item.s_link = bk["link"].Value;
            items_background.Add(item);
            zorvik.get_img(bk["icon"].Value, item.img_bk);
        }
    }

    /// <summary>Back from the grid to the tab's own page.</summary>
    public void hide_list_background()
    {
        panel_list_background.SetActive(false);
        panel_view_settings.SetActive(true);
    }

    /// <summary>Downloads a picture with the progress bar and keeps it as the background.</summary>
    public void set_background_view(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        var z = zorvik;
        z.show_loading_with_process_bar();
        Tasks.Start(async ct =>
        {
            var progress = new LatestProgress();
            var request = services.Http.GetAsync(url, progress, ct);
            while (!request.IsCompleted)
            {
                z.slider_loading.Value = Math.Clamp(progress.value, 0f, 1f);
                await Frames.Next(ct);
            }
            var result = await request;
            ct.ThrowIfCancellationRequested();
            if (!result.Ok)
            {
                z.hide_loading();
                services.Log.Warn($"background {url}: {result.Error}");
                tell("bk_download_failed", "The picture could not be downloaded. Please try again.");
                return;
            }
            var screen = Canvas.PixelsAround(img_background_app_thumb);
            var prepared = await Task.Run(() => prepare(result.Bytes, screen), ct);
            ct.ThrowIfCancellationRequested();
            if (prepared == null)
            {
                z.hide_loading();
                services.Log.Error($"background {url}: not a PNG or JPEG picture");
                tell("bk_not_picture", "This picture could not be opened. Choose a PNG or JPEG picture.");
                return;
            }
            keep_background(prepared.Value.Shown, prepared.Value.Png);
            hide_list_background();
            z.hide_grid_box();
            z.close();
            app.get_character().get_npc()?.SetActive(true);
        });
    }

    // ---- pictures of the user's own

    /// <summary>The camera's picture, or one from the photo library: it becomes the background.</summary>
    public void done_camera(Picture pic)
    {
        int w = (int)max_background_size.X, h = (int)max_background_size.Y;
        var images = services.Images;
        var screen = Canvas.PixelsAround(img_background_app_thumb);
        (Shown, byte[]) fit()
        {
            var fitted = PictureFit.Cover(pic, w, h);
            return (Shown.Of(fitted, screen), images.EncodePng(fitted));
        }
        if (pic.Width * pic.Height <= Camera.Zorvik_camera.OnLoopEncodePixels)
        {
            var (small, png) = fit();
            keep_background(small, png);
            zorvik.close();
            return;
        }
        // Scaled, encoded and written beside the loop (a camera frame takes some 300 ms to encode as
        // PNG, a 12 MP photo seconds), which goes on drawing meanwhile.
        zorvik.show_loading();
        Tasks.Start(async ct =>
        {
            var shown = await Task.Run(() =>
            {
                var (shown, png) = fit();
                write_background(png);
                return shown;
            }, ct);
            zorvik.hide_loading();
            show_kept(shown);
            zorvik.close();
        });
    }

    /// <summary>The camera takes the background.</summary>
    public void show_camera() => zorvik.show_camera(done_camera);

    /// <summary>A photo of the camera's library becomes the background.</summary>
    public void show_list_photo_camera() => zorvik.show_list_photo_camera(done_camera);

    /// <summary>Asks for a PNG or JPEG file; it is read, checked and scaled down off the main loop before it is kept.</summary>
    public void choose_picture_file()
    {
        var chooser = services.FileChooser;
        string title = Prefs.GetString("bk_choose_file", "Choose a picture");
        Tasks.Start(async ct =>
        {
            var path = await chooser.OpenAsync(title, ["png", "jpg", "jpeg"]);
            ct.ThrowIfCancellationRequested();
            if (string.IsNullOrEmpty(path)) return;
            zorvik.show_loading();
            var screen = Canvas.PixelsAround(img_background_app_thumb);
            var read = await Task.Run(() => read_picture_file(path, screen), ct);
            ct.ThrowIfCancellationRequested();
            zorvik.hide_loading();
            if (read.Error != null)
            {
                services.Log.Warn($"background file {path}: {read.Error}");
                if (read.TooLarge) tell("bk_too_large", "This file is too large for a background (at most 40 MB).");
                else tell("bk_not_picture", "This picture could not be opened. Choose a PNG or JPEG picture.");
                return;
            }
            keep_background(read.Shown!, read.Png!);
            app.get_character().get_npc()?.SetActive(true);
        });
    }

    private (Shown? Shown, byte[]? Png, string? Error, bool TooLarge) read_picture_file(string path, (int, int) screen)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return (null, null, "the file is gone", false);
            if (info.Length > MaxPictureBytes) return (null, null, $"{info.Length} bytes, more than {MaxPictureBytes}", true);
            using var stream = info.OpenRead();
            var bytes = new byte[info.Length];
            stream.ReadExactly(bytes);
            var prepared = prepare(bytes, screen);
            return prepared == null ? (null, null, "not a PNG or JPEG picture", false) : (prepared.Value.Shown, prepared.Value.Png, null, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, null, e.Message, false);
        }
    }

    /// <summary>Decodes, scales down to the window and encodes as PNG: what is kept and shown. Null when it is not a picture.</summary>
    private (Shown Shown, byte[] Png)? prepare(byte[] bytes, (int, int) screen)
    {
        var picture = services.Images.Decode(bytes);
        if (picture == null) return null;
        var fitted = PictureFit.Cover(picture, (int)max_background_size.X, (int)max_background_size.Y);
        fitted.name = BackgroundFile;
        return (Shown.Of(fitted, screen), services.Images.EncodePng(fitted));
    }

    /// <summary>Stores the picture as the background file and shows it.</summary>
    private void keep_background(Shown shown, byte[] png)
    {
        write_background(png);
        show_kept(shown);
    }

    /// <summary>Writes the background file (synced to disk, so beside the loop for a big one).</summary>
    private void write_background(byte[] png)
    {
        try
        {
            services.Files.Save(BackgroundFile, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Shown for this session; the next start falls back to the colour.
            services.Log.Error($"background not stored: {e.Message}");
        }
    }

    /// <summary>Shows the background just written.</summary>
    private void show_kept(Shown shown)
    {
        background_version++;
        show_background(shown);
    }

    /// <summary>The delete button: the background goes, the colour shows again.</summary>
    public void delete_background_image()
    {
        zorvik.delete_file(BackgroundFile);
        load_file_background();
    }

    private void tell(string key, string english)
    {
        zorvik.show_msg(Prefs.GetString("bk_title", "Background"), Prefs.GetString(key, english), Msg_Icon.Error);
    }

    /// <summary>Keeps the latest progress a download reported, for the next frame to show.</summary>
    private sealed class LatestProgress : IProgress<float>
    {
        public volatile float value;

        public void Report(float value) => this.value = value;
    }
}
