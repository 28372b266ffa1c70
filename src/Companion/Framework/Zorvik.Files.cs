using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Framework;

// The flat file store, image fetching and audio downloads.
public partial class Zorvik
{
    /// <summary>Receives the picture of <see cref="get_img(string, Action{Picture?})"/>; null when it failed.</summary>
    public Action<Picture?>? act_server_download_img;

    /// <summary>Receives the finished download of <see cref="get_mp3"/>.</summary>
    public Action<AudioDownload>? act_server_download;

    /// <summary>Writes the whole file; false (and a log line) when the store refuses it.</summary>
    public bool save_file(string name_file_save, byte[] data_file)
    {
        try
        {
            services.Files.Save(name_file_save, data_file);
            return true;
        }
        catch (Exception e) when (IsFileError(e))
        {
            services.Log.Error($"save_file {name_file_save}: {e.Message}");
            return false;
        }
    }

    /// <summary>Shows the stored picture in <paramref name="img"/>; a missing or unreadable file leaves it alone.</summary>
    public void load_file_img(string name_file, ImageView? img)
    {
        if (img == null) return;
        byte[]? data;
        try
        {
            if (!services.Files.Exists(name_file)) return;
            data = services.Files.Load(name_file);
        }
        catch (Exception e) when (IsFileError(e))
        {
            services.Log.Error($"load_file_img {name_file}: {e.Message}");
            return;
        }
        if (data == null) return;
        var picture = services.Images.Decode(data);
        if (picture == null)
        {
            services.Log.Error($"load_file_img {name_file}: not a picture");
            return;
        }
        picture.name = name_file;
        img.Sprite = Texture2DtoSprite(picture);
        img.Color = Rgba.White;
    }

    public void delete_file(string name_file)
    {
        try
        {
            if (services.Files.Exists(name_file)) services.Files.Delete(name_file);
        }
        catch (Exception e) when (IsFileError(e))
        {
            services.Log.Error($"delete_file {name_file}: {e.Message}");
        }
    }

    public bool check_file_exist(string name_file)
    {
        try
        {
            return services.Files.Exists(name_file);
        }
        catch (Exception e) when (IsFileError(e))
        {
            services.Log.Error($"check_file_exist {name_file}: {e.Message}");
            return false;
        }
    }

    /// <summary>A sprite over the whole picture, pivot at the lower-left corner.</summary>
    public Picture Texture2DtoSprite(Picture tex2d) => tex2d;

    public void get_img(string url, ImageView? img) => get_img_form_url(url, img);

    public void get_img(string url, Action<Picture?> act_download_img)
    {
        act_server_download_img = act_download_img;
        download_img_form_url(url);
    }

    /// <summary>Downloads a picture into <paramref name="img"/> and tints it white; nothing is stored.</summary>
    public void get_img_form_url(string s_url_img, ImageView? img)
    {
        Tasks.Start(async ct =>
        {
            var picture = await FetchPicture(s_url_img, ct);
            if (picture == null || img == null) return;
            img.Sprite = Texture2DtoSprite(picture);
            img.Color = Rgba.White;
        });
    }

    /// <summary>Downloads a picture into <paramref name="img"/> and keeps it as a PNG file.</summary>
    public void get_img_form_url(string s_url_img, ImageView? img, string name_file_save)
    {
        if (string.IsNullOrEmpty(s_url_img)) return;
        Tasks.Start(async ct =>
        {
            var picture = await FetchPicture(s_url_img, ct);
            if (picture == null) return;
            if (img != null) img.Sprite = Texture2DtoSprite(picture);
            save_file(name_file_save, services.Images.EncodePng(picture));
        });
    }

    public void download_img_form_url(string s_url_img)
    {
        Tasks.Start(async ct =>
        {
            var picture = await FetchPicture(s_url_img, ct);
            // The slot is read on arrival: a later call takes over an earlier one's result.
            act_server_download_img?.Invoke(picture);
        });
    }

    public void get_mp3(string url, Action<AudioDownload> act_server_download)
    {
        this.act_server_download = act_server_download;
        show_loading_with_process_bar();
        get_mp3_form_url(url);
    }

    public void get_mp3_form_url(string s_url_audio)
    {
        Tasks.Start(async ct =>
        {
            float progress = 0;
            var request = services.Http.GetAsync(s_url_audio, new Progress(p => progress = p), ct);
            while (!request.IsCompleted)
            {
                set_loading_progress(progress);
                await Frames.Next(ct);
            }
            var result = await request;
            ct.ThrowIfCancellationRequested();
            hide_loading();
            if (!result.Ok)
            {
                services.Log.Error($"get_mp3 {s_url_audio}: {result.Error}");
                return;
            }
            var clip = services.Audio.Decode(result.Bytes, s_url_audio);
            if (clip == null)
            {
                // Bytes that are not audio would only be stored and fail again later.
                services.Log.Error($"get_mp3 {s_url_audio}: not MP3 or WAV audio");
                return;
            }
            act_server_download?.Invoke(new AudioDownload(s_url_audio, clip, result.Bytes));
        });
    }

    /// <summary>Erases the preference store and the framework's own files; photos and songs stay.</summary>
    public void delete_all_data()
    {
        var title = services.Preferences.GetString("delete_all_data", "Clear all application data");
        var text = services.Preferences.GetString("delete_all_data_success", "All settings and app data were erased.");
        show_msg(title, text, Msg_Icon.Success);
        delete_data_user_login();
        services.Preferences.DeleteAll();
        delete_file("lang_icon");
        if (type_app == TypeApp.Game) delete_file("music_bk");
        if (model_app == ModelApp.Develope) services.Log.Info("Delete All Data Success!!!");
    }

    /// <summary>GETs and decodes a picture on the loop; null (and a log line) on any failure.</summary>
    private async Task<Picture?> FetchPicture(string url, CancellationToken ct)
    {
        var result = await services.Http.GetAsync(url, null, ct);
        ct.ThrowIfCancellationRequested();
        if (!result.Ok)
        {
            services.Log.Error($"image {url}: {result.Error}");
            return null;
        }
        var picture = services.Images.Decode(result.Bytes);
        if (picture == null)
        {
            services.Log.Error($"image {url}: not a PNG or JPEG picture");
            return null;
        }
        picture.name = url;
        return picture;
    }

    private static bool IsFileError(Exception e) => e is InvalidFileNameException or IOException or UnauthorizedAccessException;

    private sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
