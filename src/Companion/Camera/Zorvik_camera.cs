using System.Globalization;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Camera;

/// <summary>
/// The framework's camera: a full-screen panel with the live camera, front/back and a 90° turn, the
/// shutter, a photo library kept as numbered files ("img_photo_" + N, its date in "name_photo_" + N)
/// shown as a grid, and the photo editor with its five tools. Lives on the "Zorvik" object.
/// </summary>
public sealed class Zorvik_camera : Component
{
    public Zorvik zorvik = null!;

    public Panel panel_camera = null!;
    public ImageView _rawImage_photo = null!;
    public IAudioSource sound_camera = null!;
    public Button btn_photo_libary = null!;
    public bool isFrontFacing = true;
    public bool isCameraRotation;
    public ImageView img_icon_box_grid = null!;
    public Panel panel_box_grid = null!;
    public int leng_img_photo;
    public RowTemplate item_photo = null!;
    public Element area_body_grid = null!;
    public bool is_run;
    public Picture? tex;
    public Action<Picture>? act_done_camera;
    public Action<Picture>? act_done_sel_photo;
    public Panel panel_edit_photo_tool = null!;
    public Panel panel_edit_photo_tool_val = null!;
    public Slider slider_edit_photo = null!;
    public Picture? tex_original_photo;
    public Picture? tex_original_view;
    public int sel_tool_edit_photo;
    public Picture?[] icon_func_photo_tool = new Picture?[5];
    public ImageView img_icon_tool_photo = null!;
    public int index_photo_edit;

    /// <summary>Said over the preview when there is no camera, or it stopped.</summary>
    public Label txt_no_camera = null!;

    /// <summary>The title: "Camera" live, "Edit photo" over a photo of the library.</summary>
    public Label? txt_camera_title;

    /// <summary>The shot's buttons: hidden while a library photo is viewed.</summary>
    public Element panel_camera_buttons = null!;

    /// <summary>The shutter, front/back and turn buttons: hidden while there is no picture to take.</summary>
    public Button btn_take_photo = null!, btn_front_back = null!, btn_turn = null!;

    /// <summary>The grid's "from a file" button: shown when its caller also takes a picture file.</summary>
    public Button btn_grid_file = null!;

    private Action? grid_from_file;

    /// <summary>The white flash over the preview when a photo is taken.</summary>
    public Panel panel_flash = null!;

    private Picture? shown_rotated;

    /// <summary>
    /// The 90° turn, counter-clockwise on screen. RotateImage turns counter-clockwise for a positive
    /// angle when row 0 is the bottom row; pictures here keep row 0 at the top, so the sign flips.
    /// </summary>
    public const float TurnDegrees = -90;

    /// <summary>A library photo is in the preview: the camera may run on, but it does not draw over it.</summary>
    private bool viewing_photo;
    private int shown_version = -1;

    private IPreferences Prefs => services.Preferences;

    public void load_camera()
    {
        panel_camera.SetActive(false);
        panel_box_grid.SetActive(false);
        check_show_btn_libary();
    }

    public void check_show_btn_libary()
    {
        leng_img_photo = StoredCount.Read(Prefs, services.Log, "leng_img_photo", n => Prefs.HasKey("name_photo_" + n));
        btn_photo_libary.SetActive(leng_img_photo > 0);
    }

    public void show_camera(Action<Picture>? done_camera)
    {
        viewing_photo = false;
        if (txt_camera_title != null) txt_camera_title.Text = Prefs.GetString("camera", "Camera");
        panel_edit_photo_tool.SetActive(false);
        panel_edit_photo_tool_val.SetActive(false);
        panel_camera_buttons.SetActive(true);
        panel_camera.SetActive(true);
        panel_camera.SetAsLastSibling();
        act_done_camera = done_camera;
        var cams = services.Cameras;
        var devices = cams.devices;
        CameraInfo? chosen = null;
        foreach (var d in devices)
        {
            if (d.isFrontFacing == isFrontFacing) chosen = d;
        }
        chosen ??= devices.Count > 0 ? devices[0] : null;
        tex = chosen == null ? null : cams.Start(chosen.name, 1280, 720);
        is_run = tex != null;
        shown_version = -1;
        btn_take_photo.SetActive(tex != null);
        btn_turn.SetActive(tex != null);
        // Another camera may still start when this one would not.
        btn_front_back.SetActive(devices.Count > 1);
        if (tex == null)
        {
            _rawImage_photo.Sprite = null;
            txt_no_camera.Text = no_camera_text();
            txt_no_camera.SetActive(true);
            services.Log.Info(devices.Count == 0 ? "camera: none on this device" : "camera: " + chosen!.name + " could not start");
            return;
        }
        txt_no_camera.SetActive(false);
        show_preview();
    }

    public void close()
    {
        if (is_run) services.Cameras.Stop();
        is_run = false;
        tex = null;
        panel_camera.SetActive(false);
    }

    public override void Update()
    {
        if (!is_run || tex == null) return;
        if (!services.Cameras.IsPlaying)
        {
            // The camera went away mid-preview (unplugged, taken by another program).
            close();
            zorvik.show_msg(Prefs.GetString("camera", "Camera"), Prefs.GetString("camera_stopped", "The camera stopped. Nothing was saved."), Msg_Icon.Alert);
            return;
        }
        // Asking is what lets a polled camera move on to its next frame.
        _ = services.Cameras.DidUpdateThisFrame;
        if (!viewing_photo && tex.Version != shown_version) show_preview();
    }

    private void show_preview()
    {
        if (tex == null || viewing_photo) return;
        shown_version = tex.Version;
        if (isCameraRotation)
        {
            shown_rotated = ImageRotator.RotateImage(tex, TurnDegrees);
            _rawImage_photo.Sprite = shown_rotated;
        }
        else
        {
            _rawImage_photo.Sprite = tex;
        }
    }

    /// <summary>With no camera, the photos are offered only when there are some (the picture button shows then).</summary>
    private string no_camera_text() => Prefs.GetInt("leng_img_photo", 0) > 0
        ? Prefs.GetString("camera_none", "No camera was found. Your photos are under the picture button.")
        : Prefs.GetString("camera_none_empty", "No camera was found, and there are no photos yet. Connect a camera and open it again.");

    public void take_photo_camera()
    {
        if (!is_run || tex == null)
        {
            zorvik.show_msg(Prefs.GetString("camera", "Camera"), no_camera_text(), Msg_Icon.Alert);
            return;
        }
        Tasks.Start(async ct =>
        {
            // After this frame is drawn, so the shot is the picture the user saw.
            await Frames.Next(ct);
            if (tex == null) return;
            var photo = tex.Clone();
            bool turned = isCameraRotation;
            int n = leng_img_photo;
            // Encoding even a camera frame of 1280 x 720 as PNG takes a few hundred milliseconds: not on the loop.
            var images = services.Images;
            Picture? thumb = null;
            bool saved;
            if (photo.Width * photo.Height <= OnLoopEncodePixels)
            {
                if (turned) photo = ImageRotator.RotateImage(photo, TurnDegrees);
                saved = zorvik.save_file("img_photo_" + n, images.EncodePng(photo));
            }
            else
            {
                // Written there too: the file is synced to disk.
                var taken = photo;
                var files = services.Files;
                (photo, saved, thumb) = await ToTheEnd(() =>
                {
                    var shot = turned ? ImageRotator.RotateImage(taken, TurnDegrees) : taken;
                    var png = images.EncodePng(shot);
                    bool written = zorvik.save_file("img_photo_" + n, png);
                    var small = Thumbnail(shot);
                    if (written) store_thumb_for(files, images, n, png, small, shot);
                    return (shot, written, small);
                });
            }
            thumbs.Remove(n);
            photo_pixels.Remove(n);
            if (thumb != null && saved) keep_thumb(n, thumb, photo);
            if (saved && !Prefs.Batch(w =>
            {
                w.SetString("name_photo_" + n, DateTime.Now.ToString(CultureInfo.CurrentCulture));
                w.SetInt("leng_img_photo", n + 1);
            }))
            {
                // No record names the file: it goes, so nothing is half-saved.
                zorvik.delete_file("img_photo_" + n);
                saved = false;
            }
            if (!saved)
            {
                zorvik.show_msg(Prefs.GetString("camera", "Camera"), Prefs.GetString("photo_save_failed", "The photo could not be saved on this computer. Check the free disk space and try again."), Msg_Icon.Error);
                return;
            }
            leng_img_photo = n + 1;
            check_show_btn_libary();
            act_done_camera?.Invoke(photo);
            sound_camera.Play();
            flash();
        });
    }

    /// <summary>How long the white flash stays over the preview after a shot.</summary>
    public const float FlashSeconds = 0.12f;

    private void flash()
    {
        panel_flash.SetActive(true);
        panel_flash.Alpha = 0.9f;
        // Steady, not fading: each step of a fade would redraw the whole screen, a long frame on a
        // software renderer; shown and gone are two.
        float left = FlashSeconds;
        Tasks.Start(async ct =>
        {
            while (left > 0)
            {
                await Frames.Next(ct);
                left -= Time.deltaTime;
            }
            panel_flash.SetActive(false);
        });
    }

    /// <summary>Front/back.</summary>
    public void btn_rotate_camera_photo()
    {
        var receiver = act_done_camera;
        close();
        isFrontFacing = !isFrontFacing;
        show_camera(receiver);
    }

    /// <summary>Turns the preview and the photos by 90°, or back.</summary>
    public void btn_rotation_camera_photo()
    {
        isCameraRotation = !isCameraRotation;
        shown_version = -1;
        show_preview();
    }

    public void show_list_img(Action<Picture>? func_done_sel_photo, Action? from_file = null)
    {
        act_done_sel_photo = func_done_sel_photo;
        grid_from_file = from_file;
        show_list_img();
    }

    public void show_list_photo_in_camera()
    {
        act_done_sel_photo = act_done_camera;
        grid_from_file = null;
        zorvik.show_grid_box(Icons.Sprite(Icons.image));
        show_list_img();
    }

    /// <summary>The grid of every slot whose date is not empty, each cell's picture from its file.</summary>
    public void show_list_img()
    {
        btn_grid_file.SetActive(grid_from_file != null);
        panel_box_grid.SetActive(true);
        panel_box_grid.SetAsLastSibling();
        zorvik.clear_contain(area_body_grid);
        int shown = 0;
        for (int n = 0; n < leng_img_photo; n++)
        {
            if (Prefs.GetString("name_photo_" + n, "").Length == 0) continue;
            var row = Ui.Instantiate(item_photo, area_body_grid);
            var item = row.GetComponent<Zorvik_item_app>()!;
            item.index = n;
            item.type = 1;
            if (item.txt_name != null) item.txt_name.Text = Prefs.GetString("name_photo_" + n, "");
            if (item.img_icon != null) show_thumb(n, item.img_icon);
            shown++;
        }
        var empty = panel_box_grid.Find("txt_grid_empty") as Label;
        if (empty != null)
        {
            empty.Text = Prefs.GetString("photo_none", "No photos yet: take one with the camera.");
            empty.SetActive(shown == 0);
        }
    }

    /// <summary>Thumbnails of the library's photos by slot, made off the loop the first time a grid shows them.</summary>
    private readonly Dictionary<int, Picture?> thumbs = new();

    // Each slot's size in pixels, learnt with its thumbnail: a big photo is read beside the loop too.
    private readonly Dictionary<int, long> photo_pixels = new();

    /// <summary>The longest side of a grid thumbnail.</summary>
    public const int ThumbSize = 256;

    /// <summary>Pictures up to this many pixels are worked at once; bigger ones (a photo of 12 MP) off the loop.</summary>
    public const int OnLoopPixels = 1_000_000;

    // The tool preview asked last: an older one that finishes later is dropped.
    private int tool_ticket;

    /// <summary>
    /// The tile's picture: from the cache, or read, decoded and scaled down off the loop (a tile waits
    /// with the picture icon). A file that is missing or does not decode stays a broken tile that can
    /// still be deleted.
    /// </summary>
    private void show_thumb(int n, ImageView img)
    {
        img.Icon = Icons.image;
        img.Color = UiColors.Placeholder;
        if (thumbs.TryGetValue(n, out var cached))
        {
            set_thumb(img, cached);
            return;
        }
        var files = services.Files;
        var images = services.Images;
        var gate = thumb_gate;
        Tasks.Start(async ct =>
        {
            var (thumb, pixels) = await Task.Run(async () =>
            {
                // One photo at a time: three 12 MP decodes at once take the cores the window draws with.
                await gate.WaitAsync(ct).ConfigureAwait(false);
                try
                {
                    return thumb_of(files, images, n);
                }
                finally
                {
                    gate.Release();
                }
            }, ct);
            thumbs[n] = thumb;
            photo_pixels[n] = pixels;
            if (!img.IsDestroyed) set_thumb(img, thumb);
        });
    }

    private readonly SemaphoreSlim thumb_gate = new(1);

    /// <summary>A grid tile's picture of <paramref name="full"/>.</summary>
    public static Picture Thumbnail(Picture full) => Scenery.PictureFit.Cover(full, ThumbSize, ThumbSize);

    /// <summary>Slot <paramref name="n"/>'s thumbnail, made from the picture just written to its file.</summary>
    private void keep_thumb(int n, Picture thumb, Picture full)
    {
        thumbs[n] = thumb;
        photo_pixels[n] = full.Width * (long)full.Height;
    }

    private static void set_thumb(ImageView img, Picture? thumb)
    {
        if (thumb == null) return;
        img.Icon = null;
        img.Sprite = thumb;
        img.Color = Rgba.White;
    }

    /// <summary>The file that keeps slot N's thumbnail between runs (in the cache folder on the desktop).</summary>
    public const string ThumbFile = "thumb_photo_";

    // A thumbnail file ends with the SHA-256 of the photo file it was made from and the photo's pixel count.
    private const int ThumbTrailer = 32 + 8;

    /// <summary>
    /// Slot <paramref name="n"/>'s thumbnail and the photo's size in pixels: from its thumbnail file
    /// when that was made from this very file (its hash says so; reading and hashing 25 MB is some
    /// 20 ms, decoding it 600), else decoded from the photo and kept for the next run.
    /// </summary>
    private static (Picture? Thumb, long Pixels) thumb_of(IFileStore files, IImageCodec images, int n)
    {
        try
        {
            var data = files.Exists("img_photo_" + n) ? files.Load("img_photo_" + n) : null;
            if (data == null) return (null, 0);
            var hash = System.Security.Cryptography.SHA256.HashData(data);
            var kept = files.Exists(ThumbFile + n) ? files.Load(ThumbFile + n) : null;
            if (kept is { Length: > ThumbTrailer } && kept.AsSpan(kept.Length - ThumbTrailer, 32).SequenceEqual(hash)
                && images.Decode(kept[..^ThumbTrailer]) is { } small)
            {
                return (small, BitConverter.ToInt64(kept, kept.Length - 8));
            }
            if (images.Decode(data) is not { } full) return (null, 0);
            var thumb = Thumbnail(full);
            store_thumb(files, images, n, hash, thumb, full);
            return (thumb, full.Width * (long)full.Height);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, 0);
        }
    }

    /// <summary>Keeps slot <paramref name="n"/>'s thumbnail beside the photo file just written.</summary>
    private static void store_thumb_for(IFileStore files, IImageCodec images, int n, byte[] photoFile, Picture thumb, Picture full) =>
        store_thumb(files, images, n, System.Security.Cryptography.SHA256.HashData(photoFile), thumb, full);

    private static void store_thumb(IFileStore files, IImageCodec images, int n, byte[] hash, Picture thumb, Picture full)
    {
        var png = images.EncodePng(thumb);
        var kept = new byte[png.Length + ThumbTrailer];
        png.CopyTo(kept, 0);
        hash.CopyTo(kept, png.Length);
        BitConverter.TryWriteBytes(kept.AsSpan(png.Length + 32), full.Width * (long)full.Height);
        try
        {
            files.Save(ThumbFile + n, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a copy: the next run decodes the photo again.
        }
    }

    /// <summary>Slot <paramref name="n"/>'s photo, decoded; null when its file is missing or not a picture.</summary>
    private static Picture? read_photo(IFileStore files, IImageCodec images, int n)
    {
        try
        {
            var data = files.Exists("img_photo_" + n) ? files.Load("img_photo_" + n) : null;
            return data == null ? null : images.Decode(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// A tile tapped: its photo in full is chosen (or opened in the editor). The file is read here; a
    /// big one (a 12 MP photo is some 20 MB of PNG) is decoded beside the loop.
    /// </summary>
    public void open_photo_libary(int index, bool view)
    {
        var files = services.Files;
        var images = services.Images;
        if (photo_pixels.TryGetValue(index, out long pixels) && pixels > OnLoopPixels)
        {
            // Known to be big (its thumbnail told): reading 20 MB is no work for the loop either.
            var screen = screen_pixels();
            zorvik.show_loading();
            Tasks.Start(async ct =>
            {
                var (big, preview) = await Task.Run(() => read_photo(files, images, index) is { } full ? (full, view ? Preview(full, screen) : null) : (null, null), ct);
                hide_loading();
                opened(big, preview);
            });
            return;
        }
        byte[]? data;
        try
        {
            data = services.Files.Exists("img_photo_" + index) ? services.Files.Load("img_photo_" + index) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            services.Log.Error($"photo {index}: {e.Message}");
            data = null;
        }
        if (data == null || data.Length <= OnLoopBytes)
        {
            opened(data == null ? null : images.Decode(data), null);
            return;
        }
        var size = screen_pixels();
        zorvik.show_loading();
        Tasks.Start(async ct =>
        {
            var (full, preview) = await Task.Run(() => images.Decode(data) is { } p ? (p, view ? Preview(p, size) : null) : (null, null), ct);
            hide_loading();
            opened(full, preview);
        });

        void opened(Picture? full, Picture? preview)
        {
            if (full == null)
            {
                zorvik.show_msg(Prefs.GetString("photo_libary", "Photos"), Prefs.GetString("photo_unreadable", "This photo could not be opened."), Msg_Icon.Alert);
                return;
            }
            full.name = "img_photo_" + index;
            // Decoded for this, so the editor takes it without a copy (48 MB at 12 MP).
            if (view) view_photo(full, index, preview);
            else select_photo_libary(full);
        }
    }

    // Only the indicator: the framework's hide_loading would close every panel, the grid and the editor with them.
    private void hide_loading() => zorvik.panel_loading.SetActive(false);

    /// <summary>A picture file up to this size is decoded at once (a millisecond or two); a bigger one beside the loop.</summary>
    public const int OnLoopBytes = 64 * 1024;

    /// <summary>Pictures up to this many pixels are encoded at once; PNG encoding a bigger one would hold the frame.</summary>
    public const int OnLoopEncodePixels = 128 * 128;

    public void select_photo_libary(Picture tex_photo)
    {
        // The grid and the camera close first: a receiver that works beside the loop shows its own
        // loading indicator, which closing them after would take away while it works.
        var receiver = act_done_sel_photo;
        hide_list_img();
        close();
        receiver?.Invoke(tex_photo);
    }

    public void view_photo_libary(Picture tex_photo, int index) => view_photo(tex_photo.Clone(), index);

    /// <summary>Opens <paramref name="photo"/> (this editor's own copy) in the editor, shown as <paramref name="preview"/> when one was made.</summary>
    private void view_photo(Picture photo, int index, Picture? preview = null)
    {
        index_photo_edit = index;
        viewing_photo = true;
        if (txt_camera_title != null) txt_camera_title.Text = Prefs.GetString("photo_edit_title", "Edit photo");
        panel_edit_photo_tool.SetActive(true);
        panel_edit_photo_tool_val.SetActive(false);
        panel_camera_buttons.SetActive(false);
        txt_no_camera.SetActive(false);
        panel_camera.SetActive(true);
        panel_camera.SetAsLastSibling();
        hide_list_img();
        tex_original_photo = photo;
        tool_ticket++;
        original_preview = preview;
        show_original();
    }

    /// <summary>The full-size picture the preview shows (the photo, or a tool's result on it): what Save keeps.</summary>
    public Picture? shown_full;

    // The preview of tex_original_photo, and of tex_original_view; null while one is being made.
    private Picture? original_preview, view_preview;

    /// <summary>
    /// The editor's picture of <paramref name="full"/>: itself when it fits the screen, else a copy
    /// scaled down to the screen's pixels. Drawing a 12 MP photo would first upload 48 MB to the GPU,
    /// which holds a frame for some 60 ms; the screen shows no more than this anyway.
    /// </summary>
    public static Picture Preview(Picture full, (int Width, int Height) screen) => Scenery.PictureFit.Inside(full, screen.Width, screen.Height);

    /// <summary>The screen's size in pixels, where the editor shows its picture.</summary>
    private (int Width, int Height) screen_pixels() => Canvas.PixelsAround(_rawImage_photo);

    private bool fits_screen(Picture p)
    {
        var (w, h) = screen_pixels();
        return p.Width <= w && p.Height <= h;
    }

    /// <summary>Shows tex_original_photo; a big one's preview is made beside the loop the first time.</summary>
    private void show_original()
    {
        if (tex_original_photo is not { } photo) return;
        shown_full = photo;
        if (original_preview == null && fits_screen(photo)) original_preview = photo;
        _rawImage_photo.Sprite = original_preview;
        if (original_preview != null) return;
        var screen = screen_pixels();
        Tasks.Start(async ct =>
        {
            var preview = await Task.Run(() => Preview(photo, screen), ct);
            if (tex_original_photo != photo || original_preview != null) return;
            original_preview = preview;
            if (shown_full == photo) _rawImage_photo.Sprite = preview;
        });
    }

    public void delete_img_libary(int index)
    {
        Prefs.DeleteKey("name_photo_" + index);
        zorvik.delete_file("img_photo_" + index);
        zorvik.delete_file(ThumbFile + index);
        thumbs.Remove(index);
        photo_pixels.Remove(index);
        show_list_img();
    }

    public void hide_list_img()
    {
        panel_box_grid.SetActive(false);
        // The grid box of the server's backgrounds has no file button.
        grid_from_file = null;
        btn_grid_file.SetActive(false);
        if (!panel_camera.ActiveSelf && !zorvik.form_under_camera()) zorvik.close();
    }

    /// <summary>The grid's file button: the grid closes and the caller asks for a picture file.</summary>
    public void btn_choose_file()
    {
        var from_file = grid_from_file;
        hide_list_img();
        from_file?.Invoke();
    }

    /// <summary>
    /// Each tool's slider: its range and the value at which it leaves the photo as it is, so choosing
    /// a tool changes nothing until the slider moves. Brightness 50 adds nothing, saturation 0 adds
    /// nothing, a tint at 0 keeps every pixel.
    /// </summary>
    public static (float Min, float Max, float Start, bool Whole) ToolSlider(int index_tool) => index_tool switch
    {
        0 => (30, 60, 50, true),
        _ => (0, 1, 0, false),
    };

    public void btn_sel_tool_photo(int index_tool)
    {
        if (tex_original_photo == null) return;
        tex_original_view = tex_original_photo;
        view_preview = original_preview;
        img_icon_tool_photo.Sprite = icon_func_photo_tool[index_tool];
        sel_tool_edit_photo = index_tool;
        panel_edit_photo_tool_val.SetActive(true);
        var (min, max, start, whole) = ToolSlider(index_tool);
        slider_edit_photo.WholeNumbers = whole;
        slider_edit_photo.MinValue = min;
        slider_edit_photo.MaxValue = max;
        slider_edit_photo.SetValueWithoutNotify(start);
        // At its start value a tool is the photo itself: shown as it is, not worked again.
        tool_ticket++;
        show_original();
    }

    public void change_val_tool_edit()
    {
        if (tex_original_photo is not { } original) return;
        float v = slider_edit_photo.Value;
        int tool = sel_tool_edit_photo;
        Picture apply() => tool switch
        {
            0 => PhotoTools.Brightness(original, (int)v),
            1 => PhotoTools.Saturation(original, v),
            _ => PhotoTools.Tint(original, tool - 2, v),
        };
        int ticket = ++tool_ticket;
        if (original.Width * original.Height <= OnLoopPixels && fits_screen(original))
        {
            shown_full = apply();
            _rawImage_photo.Sprite = shown_full;
            return;
        }
        // A big photo is worked beside the loop, in full (what Save keeps) and scaled to the screen
        // (what shows); while the slider moves, only the last position shows.
        var screen = screen_pixels();
        var work = Task.Run(() =>
        {
            var full = apply();
            return (full, Preview(full, screen));
        });
        tool_work = (ticket, work);
        Tasks.Start(async ct =>
        {
            var (result, preview) = await work;
            if (ticket != tool_ticket || tex_original_photo != original || !panel_edit_photo_tool_val.ActiveSelf) return;
            shown_full = result;
            _rawImage_photo.Sprite = preview;
        });
    }

    // The slider's last position, being worked beside the loop: Save tapped meanwhile keeps it.
    private (int Ticket, Task<(Picture Full, Picture Preview)> Work)? tool_work;

    public void btn_save_tool_photo()
    {
        if (shown_full is not { } shown) return;
        panel_edit_photo_tool_val.SetActive(false);
        int n = index_photo_edit;
        var pending = tool_work is { } w && w.Ticket == tool_ticket ? w.Work : null;
        tool_work = null;
        tool_ticket++;
        thumbs.Remove(n);
        if (pending == null && shown.Width * shown.Height <= OnLoopEncodePixels)
        {
            tex_original_photo = shown;
            original_preview = _rawImage_photo.Sprite;
            zorvik.save_file("img_photo_" + n, services.Images.EncodePng(shown));
            return;
        }
        if (pending == null)
        {
            tex_original_photo = shown;
            original_preview = _rawImage_photo.Sprite;
        }
        // Encoding a 12 MP photo takes seconds: beside the loop, then written (some 25 MB), its
        // thumbnail made from the picture in hand rather than read back from the file.
        var images = services.Images;
        saves_in_flight++;
        Tasks.Start(async ct =>
        {
            try
            {
                if (pending != null)
                {
                    // The slider moved just before: what it makes is what is kept.
                    (shown, var preview) = await pending;
                    tex_original_photo = shown_full = shown;
                    original_preview = _rawImage_photo.Sprite = preview;
                }
                var photo = shown;
                var files = services.Files;
                var (thumb, saved) = await ToTheEnd(() =>
                {
                    var png = images.EncodePng(photo);
                    bool written = zorvik.save_file("img_photo_" + n, png);
                    var small = Thumbnail(photo);
                    if (written) store_thumb_for(files, images, n, png, small, photo);
                    return (small, written);
                });
                thumbs.Remove(n);
                if (saved) keep_thumb(n, thumb, photo);
            }
            finally
            {
                saves_in_flight--;
            }
        });
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own that the process waits for when it ends,
    /// so a photo being encoded and written is kept whole even when the window closes meanwhile.
    /// </summary>
    public static Task<T> ToTheEnd<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = false, Name = "photo save" }.Start();
        return done.Task;
    }

    /// <summary>Edits being encoded and written beside the loop.</summary>
    public int saves_in_flight { get; private set; }

    public void btn_cancel_tool_photo()
    {
        if (tex_original_view != null)
        {
            tex_original_photo = tex_original_view;
            original_preview = view_preview;
        }
        tool_ticket++;
        show_original();
        panel_edit_photo_tool_val.SetActive(false);
    }
}
