using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Music;

/// <summary>
/// The framework's background music for games, on the framework object "Zorvik": the server's
/// tunes in a list box, a preview of one, the chosen one kept as the file "music_bk", and that file
/// played on the output a game hands over. Only a game build (<see cref="TypeApp.Game"/>) keeps it.
/// </summary>
public class Zorvik_game : Component
{
    public Zorvik zorvik = null!;
    public Picture? icon_list_music_game;
    public Picture? icon_free_music_game;
    public Picture? icon_pause_music_game;
    public IAudioSource? sound_bk_game;

    /// <summary>One tune row (<see cref="Zorvik_item_music"/>).</summary>
    public RowTemplate? item_music_game_template;

    public Zorvik_item_music? item_music_temp;
    public byte[]? data_music_temp;

    /// <summary>The framework object's own output: made at start-up, it does not play on its own.</summary>
    private IAudioSource? own_output;

    public void load_zorvik_game()
    {
        zorvik = GetComponent<Zorvik>() ?? zorvik;
        own_output ??= services.Audio.CreateSource();
        sound_bk_game = own_output;
    }

    public void show_list_music_game() => zorvik.send(zorvik.frm_act("list_music_game"), act_show_list_music_game);

    public void act_show_list_music_game(string s_data)
    {
        own_output ??= services.Audio.CreateSource();
        sound_bk_game = own_output;
        item_music_temp = null;
        data_music_temp = null;
        zorvik.show_list_box(services.Preferences.GetString("music_game_title", "Background music games"), icon_list_music_game, act_close_list_music);
        var list = Json.Parse(s_data);
        if (!list.IsArray || item_music_game_template == null) return;
        foreach (var tune in list.Items)
        {
            if (!tune.IsObject) continue;
            var row = Ui.Instantiate(item_music_game_template, zorvik.area_body_box);
            var item = row.GetComponent<Zorvik_item_music>() ?? new Zorvik_item_music(row, this);
            if (item.txt_name != null) item.txt_name.Text = tune["name"].Value;
            item.s_id = tune["id"].Value;
            item.s_link = tune["link"].Value;
            if (item.img_icon_sel != null) item.img_icon_sel.Sprite = icon_free_music_game;
            if (item.img_icon_music != null) item.img_icon_music.Sprite = icon_list_music_game;
        }
    }

    public void act_close_list_music()
    {
        sound_bk_game?.Stop();
        if (item_music_temp?.img_icon_music != null) item_music_temp.img_icon_music.Sprite = icon_list_music_game;
    }

    public void play_item_music_background_game(Zorvik_item_music item_music)
    {
        if (item_music_temp != null)
        {
            if (item_music_temp.img_icon_music != null) item_music_temp.img_icon_music.Sprite = icon_list_music_game;
            sound_bk_game?.Stop();
        }
        item_music_temp = item_music;
        data_music_temp = null;
        zorvik.get_mp3(item_music.s_link, act_play_music);
    }

    public void act_play_music(AudioDownload request)
    {
        // An earlier preview's download that arrives late is not the row now previewed.
        var row = item_music_temp;
        if (row == null || request.url != row.s_link) return;
        if (row.img_icon_music != null) row.img_icon_music.Sprite = icon_pause_music_game;
        if (sound_bk_game == null) return;
        sound_bk_game.clip = request.clip;
        data_music_temp = request.data;
        sound_bk_game.Play();
    }

    public void select_item_music_background_game(Zorvik_item_music item_music)
    {
        if (item_music == item_music_temp && data_music_temp != null)
        {
            save_bk(data_music_temp);
            return;
        }
        zorvik.get_mp3(item_music.s_link, download_and_set_bk_music);
    }

    public void download_and_set_bk_music(AudioDownload request)
    {
        sound_bk_game?.Stop();
        save_bk(request.data);
    }

    private void save_bk(byte[] data)
    {
        sound_bk_game?.Stop();
        if (zorvik.save_file("music_bk", data)) zorvik.close();
    }

    /// <summary>The game's music output: the stored tune starts on it; without one it stays silent.</summary>
    public void load_bk_music(IAudioSource audio_bk_music)
    {
        sound_bk_game = audio_bk_music;
        if (!zorvik.check_file_exist("music_bk")) return;
        var output = audio_bk_music;
        Tasks.Start(async ct =>
        {
            var bytes = await Task.Run(() => services.Files.Load("music_bk"), ct);
            ct.ThrowIfCancellationRequested();
            if (bytes == null) return;
            var clip = await services.Audio.DecodeAsync(bytes, "music_bk", ct);
            ct.ThrowIfCancellationRequested();
            if (clip == null)
            {
                services.Log.Warn("music_bk: the stored tune is not audio; nothing plays");
                return;
            }
            output.clip = clip;
            output.Play();
        });
    }
}
