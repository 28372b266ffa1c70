/*
 * Fills the shared list box from two sources: server replies and slots stored on this computer.
 * For a server list, a show method sends a form and a reply handler opens the box and adds rows
 * through the player; the kind and payload given to each row decide what a tap does later. An
 * offline slot n is a preference record "music_n" plus files named "music" and "music_avatar"
 * followed by n. Start reads the slot count, add_song appends at that number, and delete_item
 * leaves a gap that show_playlist skips.
 */
using Companion.Framework;
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Music;

/// <summary>
/// The music lists beside the player on "player_music": the info lists (artists, albums, years,
/// genres), the radio list, and the offline playlist kept in numbered slots on this computer.
/// </summary>
public class Music_playlist : Component
{
    public Picture? icon;
    public Picture icon_artist = null!;
    public Picture icon_album = null!;
    public Picture icon_year = null!;
    public Picture icon_genre = null!;
    public Picture? icon_radio;
    /// <summary>
    /// The number the next saved song gets, not the count of songs left: delete_item does not lower
    /// it, so some numbers below it may have no record.
    /// </summary>
    public int length;
    /// <summary>
    /// Carries the asked type from the request to its reply handler, which gets only the reply
    /// text. A later request overwrites it.
    /// </summary>
    public string s_type_temp = "";

    /// <summary>The music row of the info, radio and offline lists.</summary>
    public RowTemplate item_music_template = null!;

    public Element btn_show_playlist = null!;
    public Element btn_show_playlist_home = null!;

    public Player_music player = null!;
    public Zorvik zorvik = null!;

    private IPreferences Prefs => services.Preferences;

    private string T(string key, string english) => Prefs.GetString(key, english);

    /// <summary>The slot last played from the playlist, marked in its list; -1 for none.</summary>
    public int playing_slot = -1;

    /// <summary>
    /// True while add_song writes a song's files; a second call in that time returns at once, so
    /// two songs cannot take the same slot number.
    /// </summary>
    private bool saving;

    public override void Start()
    {
        // The callback tells whether slot n has a record. Deleted slots leave gaps, so a missing
        // record does not by itself mark the end of the list.
        length = StoredCount.Read(Prefs, services.Log, "music_length", n => Prefs.HasKey("music_" + n));
        check_show_btn_playlist();
    }

    public void check_show_btn_playlist()
    {
        btn_show_playlist.SetActive(length > 0);
        btn_show_playlist_home.SetActive(length > 0);
    }

    // ---- info lists

    public void show_list_online_by_info(string s_music_type)
    {
        s_type_temp = s_music_type;
        var frm = player.app.frm_act("get_info_music_by_type");
        frm.AddField("info_type", s_music_type);
        zorvik.send(frm, get_info_music_by_type);
    }

    /// <summary>
    /// An unknown type gives null; the rows then keep the picture their template gave them.
    /// </summary>
    public Picture? icon_of_type(string type) => type switch
    {
        "genre" => icon_genre,
        "album" => icon_album,
        "year" => icon_year,
        "artist" => icon_artist,
        _ => null,
    };

    public void get_info_music_by_type(string reply)
    {
        string type = s_type_temp;
        var type_icon = icon_of_type(type);
        player.app.get_character().set_hit(false);
        // The box is opened before the reply is checked, because both the rows and the note for a
        // bad reply go into its body. For "genre" the title key is "music_info_genre", with
        // "Genre" as the fallback.
        zorvik.show_list_box(T("music_info_" + type, title_word(type)), type_icon);
        var list = Json.Parse(reply);
        if (!list.IsArray)
        {
            player.add_note_row(T("music_list_not_list", "No list arrived from the server; try again later."));
            return;
        }
        int i = 0;
        foreach (var element in list.Items)
        {
            // Each entry holds its value under the type's own name, as in {"genre": "Rock"}. The
            // row shows "Rock" and carries "genre"; a tap passes both to show_playlist_by_type, so
            // the shown name is also the search value.
            string value = element[type].Value.Trim();
            var item = player.add_music_row(item_music_template, value, Item_music.kind_info, type, i++);
            if (item.icon != null && type_icon != null)
            {
                // A glyph, drawn in the quiet text colour on the light row.
                item.icon.Sprite = type_icon;
                item.icon.Color = UiColors.TextSecondary;
                item.icon.Size(72, 72).Pos(34, 0);
            }
            item.set_delete_shown(false);
        }
    }

    // "artist" reads "Artist": the word itself, as a title.
    private static string title_word(string type) => type.Length == 0 ? type : char.ToUpperInvariant(type[0]) + type[1..];

    // ---- radio list

    /// <summary>Asks for the stations on the framework's own form (no application fields).</summary>
    public void show_list_radio() => zorvik.send(zorvik.frm_act("list_radio"), act_show_list_radio);

    public void act_show_list_radio(string reply)
    {
        player.app.get_character().set_hit(false);
        zorvik.show_list_box(T("radio", "Radio"), icon_radio);
        var list = Json.Parse(reply);
        if (!list.IsArray)
        {
            player.add_note_row(T("music_list_not_list", "No list arrived from the server; try again later."));
            return;
        }
        // Stations without a stream address are left out here but still get a row below. With the
        // second of three lacking one, the rows are numbered 0, 1, 2 and this list holds two
        // entries, so a row's index is no index into it.
        player.radio_stations = list.Items
            .Select(station => (station["name_radio"].Value, station["stream"].Value.Trim(), icon_radio))
            .Where(station => station.Item2.Length > 0).ToList();
        int i = 0;
        foreach (var station in list.Items)
        {
            var item = player.add_music_row(item_music_template, station["name_radio"].Value, Item_music.kind_radio, station["stream"].Value.Trim(), i++);
            item.set_delete_shown(false);
            if (item.icon != null) item.icon.Sprite = icon_radio ?? item.icon.Sprite;
            string icon_url = station["icon"].Value;
            if (icon_url.Length > 0) zorvik.get_img(icon_url, item.icon);
            // Stations are matched by stream address. The length test keeps a row without an
            // address from matching radio_stream while that is still empty.
            player.mark_row(item, player.is_radio && player.radio_stream == item.s_data && item.s_data.Length > 0);
            player.explain_if_unplayable(item);
        }
    }

    // ---- offline playlist

    /// <summary>Saves a new slot: the files first, the record last, so a listed slot always has what was saved.</summary>
    public void add_song(string s_data_music, byte[] data_mp3, byte[] data_avatar)
    {
        if (saving) return;
        saving = true;
        // The slot number is taken once and used for the files, the record and any clean-up. With
        // length 3 the song gets files "music3" and "music_avatar3", record "music_3", and a
        // stored count of 4.
        int n = length;
        zorvik.show_loading_with_process_bar();
        Tasks.Start(async ct =>
        {
            // Gives null on success or the error's message, so a failed write comes back as a
            // value and the clean-up below runs.
            string? failed = await Task.Run(() => save_files(n, data_mp3, data_avatar), ct);
            ct.ThrowIfCancellationRequested();
            saving = false;
            zorvik.hide_loading();
            if (failed != null)
            {
                services.Log.Error("playlist save, slot " + n + ": " + failed);
                // The audio may have been written before the cover failed, so both names are
                // cleared.
                delete_files(n);
                // add_song_to_playlist showed the check before the save began; this brings back
                // "+" so the user can try again.
                player.mark_song_saved(false);
                zorvik.show_msg(T("music_my_playlist", "My playlist"), T("music_list_save_failed", "The song could not be saved on this computer. Check the free disk space and try again."), Msg_Icon.Error);
                return;
            }
            // Record and count go in one batch, since show_playlist reads only slots below the
            // count.
            if (!Prefs.Batch(w =>
            {
                w.SetString("music_" + n, s_data_music);
                w.SetInt("music_length", n + 1);
            }))
            {
                // The files are there but no record names them: they go, so nothing is half-saved.
                delete_files(n);
                player.mark_song_saved(false);
                zorvik.show_msg(T("music_my_playlist", "My playlist"), T("music_list_save_failed", "The song could not be saved on this computer. Check the free disk space and try again."), Msg_Icon.Error);
                return;
            }
            // Raised only once the batch has succeeded; after a failure the next save uses the
            // same number again.
            length = n + 1;
            check_show_btn_playlist();
            zorvik.show_msg(T("music_my_playlist", "My playlist"), T("add_music_list_success", "Added to your favorites list, you can listen to this song again without a network connection"), Msg_Icon.Success);
        });
    }

    private void delete_files(int n)
    {
        foreach (var name in new[] { "music" + n, "music_avatar" + n })
        {
            // Caught for each file, so failing to remove the audio still lets the cover be tried.
            try
            {
                if (services.Files.Exists(name)) services.Files.Delete(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidFileNameException)
            {
                services.Log.Warn("playlist: could not remove " + name + ": " + e.Message);
            }
        }
    }

    // Off the loop: a song's audio is a few megabytes.
    private string? save_files(int n, byte[] data_mp3, byte[] data_avatar)
    {
        try
        {
            // Empty data writes no file, yet the slot still gets its record; load_row_cover checks
            // that the cover exists before loading it.
            if (data_mp3.Length > 0) services.Files.Save("music" + n, data_mp3);
            if (data_avatar.Length > 0) services.Files.Save("music_avatar" + n, data_avatar);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidFileNameException)
        {
            return e.Message;
        }
    }

    public void show_playlist()
    {
        player.app.get_character().set_hit(false);
        zorvik.show_list_box(T("music_my_playlist", "My playlist"), icon);
        for (int n = 0; n < length; n++)
        {
            string text = Prefs.GetString("music_" + n, "");
            // A deleted slot has no record and is passed over, while n still counts it, so the
            // rows after it keep their true slot numbers.
            if (text.Length == 0) continue;
            var record = Json.Parse(text);
            // The whole record travels as the row's payload and n as its index: a tap hands both
            // to play_song_offline, and the delete button hands n to delete_item.
            var item = player.add_music_row(item_music_template, record["chat"].Value.Trim(), Item_music.kind_playlist, text, n);
            item.set_delete_shown(true);
            Player_music.describe_song_row(item, record);
            // playing_slot can outlast the song it names, so the mark also needs a loaded clip and
            // no radio playing.
            player.mark_row(item, playing_slot == n && player.has_clip && !player.is_radio);
            load_row_cover(item, n);
        }
    }

    private void load_row_cover(Item_music item, int n)
    {
        if (item.icon == null) return;
        string name = "music_avatar" + n;
        // Each cover loads in its own task, so the rows do not wait for the disk. A missing,
        // unreadable or undecodable cover leaves the row's picture as it is.
        Tasks.Start(async ct =>
        {
            var bytes = await Task.Run(() =>
            {
                try
                {
                    return services.Files.Exists(name) ? services.Files.Load(name) : null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return null;
                }
            }, ct);
            ct.ThrowIfCancellationRequested();
            var picture = bytes == null ? null : services.Images.Decode(bytes);
            if (picture != null) item.icon.Sprite = picture;
        });
    }

    /// <summary>Deletes slot <paramref name="index"/>: its files and its record; the numbering stays.</summary>
    public void delete_item(int index)
    {
        zorvik.delete_file("music" + index);
        zorvik.delete_file("music_avatar" + index);
        // Removing the record is what takes the song off the list. With length 3, deleting slot 1
        // leaves rows 0 and 2, and the next song goes to slot 3; the other slots' files and keys
        // need no renaming.
        Prefs.DeleteKey("music_" + index);
        if (playing_slot == index) playing_slot = -1;
        show_playlist();
    }
}
