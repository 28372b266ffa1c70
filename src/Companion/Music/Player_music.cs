using System.Globalization;
using Companion.Conversation;
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Shell;

namespace Companion.Music;

/// <summary>
/// The music player on the scene object "player_music": one song at a time from a song record,
/// shown in the full player of the music tab and in the mini player bar elsewhere; the play
/// history for Previous and Next; details, lyrics and links; and internet radio stations.
/// </summary>
public partial class Player_music : Component
{
    public Element panel_player_mini = null!;
    public Label txt_name_song_mini = null!;
    public Label txt_name_song_full = null!;
    public IAudioSource sound_music = null!;
    public ProgressBar slider_download_music = null!;
    public Slider slider_timer_music = null!;
    public string id_music = "";
    public string link_youtube = "";
    public string link_store = "";
    public string data_lyrics = "";
    public string data_song = "";
    public Picture icon_play = null!;
    public Picture icon_pause = null!;
    public Picture icon_music_default = null!;
    public ImageView avatar_music = null!;
    public ImageView avatar_music_mini = null!;
    public ImageView img_play = null!;
    public ImageView img_play_mini = null!;
    public Button button_link_ytb = null!;
    public List<Json> list_music = new();
    public int sel_index_music;
    public Button button_prev = null!;
    public Button button_next = null!;
    public Button button_history = null!;
    public Button button_lyrics = null!;
    public Button button_download_mp3 = null!;
    public Button button_add_playlist = null!;

    /// <summary>The music row of the history and catalogue lists.</summary>
    public RowTemplate item_music_history_template = null!;

    /// <summary>One text row of the lyrics box.</summary>
    public RowTemplate item_lyrics_template = null!;

    public byte[] data_mp3 = [];
    public byte[] data_avatar = [];
    public string s_link_download_mp3 = "";
    public bool is_radio;
    public Element panel_info_more = null!;
    public Element panel_info_album = null!;
    public Element panel_info_artrist = null!;
    public Element panel_info_king_of_music = null!;
    public Element panel_info_year = null!;
    public Label txt_info_album = null!;
    public Label txt_info_artrist = null!;
    public Label txt_info_king_of_music = null!;
    public Label txt_info_year = null!;
    public Label txt_time_music = null!;

    /// <summary>The song's length beside the seek bar.</summary>
    public Label txt_length_music = null!;

    /// <summary>Shown in the full player while nothing is loaded: what to do to get a song.</summary>
    public Element panel_no_song = null!;

    /// <summary>The store button; it stays inert without a store address.</summary>
    public Button button_store = null!;

    /// <summary>The radio's live mark in the full player.</summary>
    public Element panel_radio_live = null!;

    /// <summary>How loud a song stays while a reply's voice speaks over it.</summary>
    public float duck_volume = 0.25f;

    /// <summary>Seconds a broken station waits before it is asked again.</summary>
    public float radio_restart_delay = 2f;

    public App app = null!;
    public Command command = null!;
    public Zorvik zorvik = null!;

    // Raised by every record load and by Stop: a download that finishes for an earlier load is dropped.
    private int load_generation;
    private bool radio_on;

    // A record is shown (loading, playing, paused or ended) until Stop: the tab check counts it as
    // loaded, so a song still downloading keeps its title and buttons on the music tab.
    private bool record_shown;
    private string radio_error_seen = "";

    // The song output was playing at the last frame; it ended when it stops without a pause.
    private bool song_playing;

    // The song played to its end: the character is back on her feet, not frozen mid-dance.
    private bool song_ended;

    // Seconds the station on air has been heard since it was tuned in.
    private double radio_seconds;
    private Rgba prev_color = Rgba.White;

    private IPreferences Prefs => services.Preferences;
    private IRadioStreamPlayer radio => services.Radio;

    private string T(string key, string english) => Prefs.GetString(key, english);

    public override void Awake()
    {
        sound_music ??= services.Audio.CreateSource();
    }

    /// <summary>A clip is loaded on the song output.</summary>
    public bool has_clip => sound_music.clip != null;

    /// <summary>The entry point for a new song: kept in the history and loaded for online play.</summary>
    public void show_player_mini(Json record)
    {
        if (!record.IsObject) return;
        act_add_list(record);
        act_play_data(record, true, -1);
    }

    public void act_add_list(Json record)
    {
        list_music.Add(record);
        sel_index_music = list_music.Count - 1;
        check_hide_btn_prev();
    }

    /// <summary>Loads a record: online it downloads the audio and the cover; offline it reads slot <paramref name="index_offline"/>.</summary>
    public void act_play_data(Json record, bool is_music_online, int index_offline)
    {
        load_generation++;
        if (is_radio && radio_on) stop_radio();
        is_radio = false;
        hide_all_info();
        sound_music.Stop();
        song_playing = false;
        song_ended = false;
        slider_timer_music.SetValueWithoutNotify(0);
        set_covers(icon_music_default);
        panel_player_mini.SetActive(true);
        data_mp3 = [];
        data_avatar = [];

        record_shown = true;
        id_music = record["id"].Value;
        data_song = record.ToJson();
        string name = record["chat"].Value;
        set_names(name);

        panel_info_more.SetActive(true);
        panel_no_song.SetActive(false);
        panel_radio_live.SetActive(false);
        button_link_ytb.SetActive(false);
        button_lyrics.SetActive(false);
        button_download_mp3.SetActive(false);
        button_prev.SetActive(true);
        button_next.SetActive(true);
        button_history.SetActive(true);
        data_lyrics = "";
        link_store = "";
        link_youtube = "";
        txt_time_music.Text = format_time(0);
        txt_length_music.Text = "";

        if (is_music_online)
        {
            if (playlist != null) playlist.playing_slot = -1;
            mark_song_saved(false);
            button_download_mp3.SetActive(true);
            command.add_item_log_music(name, record["url_edit"].Value, id_music);
        }
        else
        {
            button_add_playlist.SetActive(false);
        }

        show_info(record, "artist", panel_info_artrist, txt_info_artrist);
        show_info(record, "album", panel_info_album, txt_info_album);
        show_info(record, "genre", panel_info_king_of_music, txt_info_king_of_music);
        show_info(record, "year", panel_info_year, txt_info_year);

        if (record.HasKey("link_ytb"))
        {
            link_youtube = record["link_ytb"].Value;
            button_link_ytb.SetActive(true);
        }
        if (record.HasKey("link_store")) link_store = record["link_store"].Value;
        button_store.SetActive(link_store.Length > 0);
        if (record.HasKey("lyrics"))
        {
            button_lyrics.SetActive(true);
            data_lyrics = record["lyrics"].Value;
        }

        if (slider_download_music != null)
        {
            slider_download_music.Value = 0;
            slider_download_music.SetActive(true);
        }
        check_icon_play_pause();

        if (!is_music_online)
        {
            load_file_avatar_offline(index_offline);
            load_file_mp3_and_play(index_offline, record);
            return;
        }

        if (record.HasKey("avatar")) get_img_avatar(record["avatar"].Value);
        if (record.HasKey("mp3")) get_mp3_form_url(record["mp3"].Value);
    }

    private static void show_info(Json record, string key, Element? row, Label? label)
    {
        if (!record.HasKey(key)) return;
        if (label != null) label.Text = record[key].Value;
        row?.SetActive(true);
    }

    public void hide_all_info()
    {
        panel_info_album.SetActive(false);
        panel_info_artrist.SetActive(false);
        panel_info_king_of_music.SetActive(false);
        panel_info_year.SetActive(false);
    }

    private void set_names(string name)
    {
        txt_name_song_mini.Text = name;
        txt_name_song_full.Text = name;
    }

    private void set_covers(Picture? picture)
    {
        avatar_music.Sprite = picture;
        avatar_music_mini.Sprite = picture;
    }

    /// <summary>Downloads the song's audio with the progress slider, then plays it.</summary>
    public void get_mp3_form_url(string address) => load_audio(address, null, null);

    // A local file (the offline playlist) is read from the file store by name; its address is "file://" + its path.
    // Bytes that do not decode tell the user, or go to not_audio when the caller has another way.
    private void load_audio(string address, string? local_file, Action? not_audio)
    {
        int generation = load_generation;
        s_link_download_mp3 = address;
        Tasks.Start(async ct =>
        {
            byte[] bytes;
            if (local_file != null)
            {
                var local = await Task.Run(() => read_local(local_file), ct);
                ct.ThrowIfCancellationRequested();
                if (local == null) return;
                bytes = local;
            }
            else
            {
                var progress = new LatestProgress();
                var request = services.Http.GetAsync(address, progress, ct);
                while (!request.IsCompleted)
                {
                    if (generation == load_generation) slider_download_music.Value = progress.Value;
                    await Frames.Next(ct);
                }
                var result = await request;
                ct.ThrowIfCancellationRequested();
                if (!result.Ok)
                {
                    services.Log.Warn($"song audio {address}: {result.Error}");
                    return;
                }
                bytes = result.Bytes;
            }
            if (generation != load_generation)
            {
                services.Log.Info("song audio arrived after another record was loaded; dropped: " + address);
                return;
            }
            var clip = await services.Audio.DecodeAsync(bytes, address, ct);
            ct.ThrowIfCancellationRequested();
            if (generation != load_generation) return;
            if (clip == null || clip.length <= 0)
            {
                services.Log.Warn($"song audio {address}: not MP3 or WAV audio, nothing played");
                if (not_audio != null) not_audio();
                else show_not_audio();
                return;
            }
            data_mp3 = bytes;
            sound_music.clip = clip;
            if (slider_timer_music != null)
            {
                slider_timer_music.MaxValue = clip.length;
                slider_timer_music.SetValueWithoutNotify(0);
            }
            txt_length_music.Text = format_time(clip.length);
            sound_music.Play();
            song_ended = false;
            slider_download_music.SetActive(false);
            app.get_character().play_ani_dance();
            panel_player_mini.SetActive(app.sel_func != 2);
            check_icon_play_pause();
        });
    }

    private void show_not_audio()
    {
        slider_download_music.SetActive(false);
        zorvik.show_msg(T("tab_music", "Music"), T("music_not_audio", "This song's audio could not be played: the file is not a song."), Msg_Icon.Error);
    }

    private byte[]? read_local(string name)
    {
        try
        {
            return services.Files.Exists(name) ? services.Files.Load(name) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidFileNameException)
        {
            services.Log.Warn($"song file {name}: {e.Message}");
            return null;
        }
    }

    /// <summary>Downloads the cover into both players and keeps it as PNG for the playlist.</summary>
    public void get_img_avatar(string address)
    {
        int generation = load_generation;
        Tasks.Start(async ct =>
        {
            var result = await services.Http.GetAsync(address, null, ct);
            ct.ThrowIfCancellationRequested();
            if (!result.Ok)
            {
                services.Log.Warn($"song cover {address}: {result.Error}");
                return;
            }
            if (generation != load_generation) return;
            var picture = services.Images.Decode(result.Bytes);
            if (picture == null)
            {
                services.Log.Warn($"song cover {address}: not a PNG or JPEG picture");
                return;
            }
            data_avatar = services.Images.EncodePng(picture);
            set_covers(picture);
        });
    }

    /// <summary>Asks the server for a song it chooses.</summary>
    public void play_new_song() => send_get_new_song("");

    /// <summary>Asks the server for the song of that name.</summary>
    public void play_song_by_name(string name) => send_get_new_song(name);

    private void send_get_new_song(string name)
    {
        var frm = app.frm_act("get_new_song");
        frm.AddField("name_song", name);
        zorvik.send(frm, get_new_song);
    }

    public void get_new_song(string reply)
    {
        var record = Json.Parse(reply);
        if (!record.IsObject || record["chat"].Value.Length == 0)
        {
            services.Log.Info("get_new_song: no song in the reply");
            zorvik.show_msg(T("tab_music", "Music"), T("music_no_song_found", "No song was found. Try another name."), Msg_Icon.Alert);
            return;
        }
        show_player_mini(record);
    }

    // ---- transport

    public void btn_play_or_pause()
    {
        if (is_radio)
        {
            if (radio_on) pause_radio();
            else resume_radio();
            return;
        }
        if (!has_clip) play_new_song();
        else if (sound_music.isPlaying) sound_music.Pause();
        else resume_or_restart();
        check_icon_play_pause();
    }

    public void btn_play()
    {
        if (is_radio)
        {
            if (!radio_on) resume_radio();
            return;
        }
        if (has_clip && !sound_music.isPlaying) resume_or_restart();
        check_icon_play_pause();
    }

    public void btn_pause()
    {
        if (is_radio)
        {
            if (radio_on) pause_radio();
            return;
        }
        sound_music.Pause();
        check_icon_play_pause();
    }

    // A song stopped at its end starts again from the top; a paused one goes on where it was.
    private void resume_or_restart()
    {
        if (sound_music.isPaused)
        {
            sound_music.UnPause();
            return;
        }
        sound_music.Play();
        if (!song_ended || !sound_music.isPlaying) return;
        song_ended = false;
        app.get_character().play_ani_dance();
    }

    public void btn_stop()
    {
        load_generation++;
        set_covers(icon_music_default);
        sound_music.Stop();
        sound_music.clip = null;
        song_playing = false;
        song_ended = false;
        record_shown = false;
        panel_player_mini.SetActive(false);
        app.get_character().play_ani_stop_dance();
        if (is_radio) stop_radio();
        Tasks.StopAll();
        set_play_icons(icon_play);
        txt_time_music.Text = format_time(0);
        slider_timer_music.SetValueWithoutNotify(0);
        txt_length_music.Text = "";
        check_show_mini_player_where_music(app.sel_func);
    }

    public void btn_prev()
    {
        if (sel_index_music <= 0) return;
        sel_index_music--;
        sound_music.Pause();
        act_play_data(list_music[sel_index_music], true, -1);
        check_hide_btn_prev();
    }

    public void btn_next()
    {
        if (is_radio)
        {
            next_station();
            return;
        }
        // At the end the new song's reply appends it and moves the index; a reply without a song leaves it.
        if (sel_index_music + 1 >= list_music.Count)
        {
            play_new_song();
            return;
        }
        sel_index_music++;
        sound_music.Pause();
        act_play_data(list_music[sel_index_music], true, -1);
        check_hide_btn_prev();
    }

    public void check_hide_btn_prev()
    {
        if (prev_color == Rgba.White && button_prev.Interactable) prev_color = button_prev.Color;
        bool active = sel_index_music > 0;
        button_prev.Interactable = active;
        button_prev.Color = active ? prev_color : new Rgba(225, 225, 225, 96);
    }

    public void check_icon_play_pause()
    {
        if (sound_music.isPlaying)
        {
            set_play_icons(icon_pause);
            if (has_clip) app.get_character().unpause_ani();
        }
        else
        {
            set_play_icons(icon_play);
            // A paused or loading song holds her still; one that ended has let her go back to standing.
            if (has_clip && !song_ended) app.get_character().pause_ani();
        }
    }

    private void set_play_icons(Picture? icon)
    {
        img_play.Sprite = icon;
        img_play_mini.Sprite = icon;
    }

    /// <summary>After every tab change: the mini bar outside the music tab while something is loaded.</summary>
    public void check_show_mini_player_where_music(int tab)
    {
        bool loaded = has_clip || (!is_radio && record_shown) || (is_radio && radio_on);
        if (tab == 2)
        {
            panel_player_mini.SetActive(false);
            if (loaded)
            {
                panel_info_more.SetActive(true);
                txt_time_music.SetActive(true);
                panel_no_song.SetActive(false);
            }
            else
            {
                panel_info_more.SetActive(false);
                button_link_ytb.SetActive(false);
                button_lyrics.SetActive(false);
                button_add_playlist.SetActive(false);
                button_download_mp3.SetActive(false);
                button_store.SetActive(false);
                panel_radio_live.SetActive(false);
                txt_name_song_full.Text = T("no_song_play_title", "No song");
                panel_no_song.SetActive(true);
            }
        }
        else if (loaded)
        {
            panel_player_mini.SetActive(true);
            txt_time_music.SetActive(false);
        }
    }

    // ---- detail buttons

    public void show_lyrics()
    {
        app.get_character().set_hit(false);
        zorvik.show_list_box(T("song_lyrics", "Song Lyrics"), button_lyrics.IconImage?.Sprite ?? Icons.Sprite(Icons.music));
        var row = Ui.Instantiate(item_lyrics_template, zorvik.area_body_box);
        var label = row as Label ?? row.FindChild<Label>();
        if (label != null) label.Text = data_lyrics;
    }

    public void open_link_youtube()
    {
        if (link_youtube.Length > 0) zorvik.open_url(link_youtube);
    }

    public void btn_link_rorizarudav_muisc()
    {
        if (link_store.Length > 0) zorvik.open_url(link_store);
    }

    public void act_download_mp3()
    {
        if (s_link_download_mp3.Length > 0) zorvik.open_url(s_link_download_mp3);
    }

    // ---- radio

    /// <summary>Plays the station of a radio row (kind 4).</summary>
    public void play_radio(Item_music row) => play_radio(row.txt_name?.Text ?? "", row.s_data, row.icon?.Sprite);

    public void play_radio(string name, string stream, Picture? icon)
    {
        load_generation++;
        sound_music.Stop();
        song_playing = false;
        if (radio.IsPlaying) radio.Stop();
        is_radio = true;
        radio_on = true;
        radio_seconds = 0;
        radio_error_seen = "";
        hide_all_info();
        set_names(name);
        set_covers(icon ?? icon_music_default);
        panel_no_song.SetActive(false);
        panel_info_more.SetActive(true);
        panel_radio_live.SetActive(true);

        radio.RestartDelay = radio_restart_delay;
        radio.StationName = name;
        radio_stream = stream;
        radio.Play(stream);

        slider_download_music.SetActive(false);
        slider_timer_music.SetValueWithoutNotify(slider_timer_music.MaxValue);
        txt_length_music.Text = "";
        set_play_icons(icon_pause);
        button_prev.SetActive(false);
        button_next.SetActive(false);
        button_download_mp3.SetActive(false);
        button_add_playlist.SetActive(false);
        button_lyrics.SetActive(false);
        button_link_ytb.SetActive(false);
        button_store.SetActive(false);
        txt_time_music.SetActive(true);
        panel_player_mini.SetActive(app.sel_func != 2);
        app.get_character().play_ani_stop_dance();
    }

    /// <summary>The stations of the last radio list, in its order: Next goes through them.</summary>
    public List<(string name, string stream, Picture? icon)> radio_stations = new();

    // A paused station is let go (a live stream cannot wait); Play tunes in again.
    private void pause_radio()
    {
        stop_radio();
        set_play_icons(icon_play);
    }

    private void resume_radio()
    {
        if (radio_stream.Length == 0) return;
        radio_on = true;
        radio_seconds = 0;
        radio_error_seen = "";
        panel_radio_live.SetActive(true);
        radio.Play(radio_stream);
        set_play_icons(icon_pause);
    }

    /// <summary>The station after the one on air in the last radio list; with no other station, nothing.</summary>
    private void next_station()
    {
        int at = radio_stations.FindIndex(s => s.stream == radio_stream);
        if (at < 0 || radio_stations.Count < 2) return;
        var (name, stream, icon) = radio_stations[(at + 1) % radio_stations.Count];
        play_radio(name, stream, icon);
    }

    private void stop_radio()
    {
        services.Log.Info($"radio {radio.StationName}: {format_bytes(radio.BytesReceived)} received");
        radio.Stop();
        radio_on = false;
        panel_radio_live.SetActive(false);
    }

    // ---- per frame

    public override void Update()
    {
        duck_under_voice();
        if (is_radio)
        {
            if (radio_on) show_radio_time();
            watch_radio_error();
            return;
        }
        if (!sound_music.isPlaying)
        {
            // The output stopped by itself at the clip's end (a long frame can step past the last 0.1 s).
            if (song_playing && !sound_music.isPaused && has_clip) end_of_song();
            song_playing = false;
            return;
        }
        song_playing = true;
        float position = sound_music.time;
        txt_time_music.Text = format_time(position);
        slider_timer_music.SetValueWithoutNotify(position);
        if (position >= slider_timer_music.MaxValue - 0.1f) end_of_song();
    }

    // No next song starts; the character ends her dance and goes back to standing.
    private void end_of_song()
    {
        sound_music.Stop();
        song_playing = false;
        song_ended = true;
        check_icon_play_pause();
        app.get_character().play_ani_stop_dance();
    }

    // While sound comes in, the station's time on air grows; before the first bytes it reads 0:00.
    private void show_radio_time()
    {
        if (radio.IsPlaying && radio.BytesReceived > 0) radio_seconds += Time.deltaTime;
        txt_time_music.Text = format_time((float)radio_seconds);
    }

    // A reply's voice is heard over the music: the song and the station go quiet while it speaks.
    private void duck_under_voice()
    {
        bool speaking = command.sound_command is { isPlaying: true };
        float volume = speaking ? duck_volume : 1f;
        sound_music.volume = volume;
        radio.Volume = volume;
    }

    private void watch_radio_error()
    {
        string error = radio.Error;
        if (error == radio_error_seen) return;
        radio_error_seen = error;
        if (error.Length == 0) return;
        radio_on = false;
        panel_radio_live.SetActive(false);
        set_play_icons(icon_play);
        zorvik.show_msg(T("radio", "Radio"), T("radio_refused", "This station could not be played: its address does not send radio audio."), Msg_Icon.Error);
    }

    /// <summary>"{0}:{1:00}": whole minutes unpadded and seconds of the truncated position.</summary>
    public static string format_time(float seconds)
    {
        int t = (int)Math.Max(0, seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", t / 60, t % 60);
    }

    private static readonly string[] units = ["B", "KB", "MB", "GB", "TB"];

    /// <summary>"{0:0.##} {1}": divided by 1024 while at least 1024, at most four times.</summary>
    public static string format_bytes(long bytes)
    {
        double value = bytes;
        int unit = 0;
        while (value >= 1024 && unit < 4)
        {
            value /= 1024;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", value, units[unit]);
    }

    private sealed class LatestProgress : IProgress<float>
    {
        private float value;
        public float Value => Volatile.Read(ref value);
        public void Report(float v) => Volatile.Write(ref value, v);
    }
}
