using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Music;

// The online catalogue, the rows' marks, and the way into the offline playlist.
public partial class Player_music
{
    public Music_playlist playlist = null!;

    /// <summary>The stream address of the station playing, or the last one asked for.</summary>
    public string radio_stream { get; private set; } = "";

    /// <summary>The songs the server offers (effect "11").</summary>
    public void show_playlist_online() => zorvik.send(app.frm_act("get_list_music"), get_list_music);

    /// <summary>The songs whose <paramref name="s_type"/> ("artist", "album", "year", "genre") is <paramref name="s_val"/>.</summary>
    public void show_playlist_by_type(string s_type, string s_val)
    {
        var frm = app.frm_act("get_list_music");
        frm.AddField("info_type", s_type);
        frm.AddField("info_val", s_val);
        zorvik.send(frm, get_list_music);
    }

    public void get_list_music(string reply)
    {
        zorvik.show_list_box(T("music_online_title", "Playlists online for you"), icon_play);
        var list = Json.Parse(reply);
        if (!list.IsArray)
        {
            add_note_row(T("music_list_not_list", "No list arrived from the server; try again later."));
            return;
        }
        if (item_music_history_template == null || zorvik.area_body_box is not { } area) return;
        var songs = list.Items.ToList();
        Item_music make(Element parent, int i)
        {
            var song = songs[i];
            var item = add_music_row(item_music_history_template, song["chat"].Value.Trim(), Item_music.kind_catalogue, song["id"].Value.Trim(), i, parent);
            describe_song_row(item, song);
            mark_row(item, has_clip && !is_radio && item.s_data.Length > 0 && item.s_data == id_music);
            // Only rows that come into view ask for their cover.
            string cover = song["avatar"].Value;
            if (cover.Length > 0 && item.icon != null) zorvik.get_img(cover, item.icon);
            explain_if_unplayable(item);
            return item;
        }
        // A catalogue may hold thousands of songs: only the rows in view are made, as it scrolls.
        if (zorvik.ScrollRect_box is { } scroll) catalogue_rows = new VirtualRows(scroll, area, songs.Count, CatalogueRowHeight, area.Spacing, (parent, i) => make(parent, i).row);
        else for (int i = 0; i < songs.Count; i++) make(area, i);
    }

    /// <summary>The height of a catalogue row until the first one made tells its own.</summary>
    private const float CatalogueRowHeight = 140;

    /// <summary>The catalogue's rows shown last (only those in view exist).</summary>
    internal VirtualRows? catalogue_rows;

    /// <summary>A line of text in the list box instead of rows: why there is nothing to tap.</summary>
    internal void add_note_row(string text)
    {
        if (item_lyrics_template == null || zorvik.area_body_box == null) return;
        var row = Ui.Instantiate(item_lyrics_template, zorvik.area_body_box);
        row.Name = "txt_list_note";
        var label = row as Label ?? row.FindChild<Label>();
        if (label != null)
        {
            label.Text = text;
            label.Color = UiColors.TextSecondary;
        }
    }

    internal void mark_row(Item_music item, bool playing)
    {
        item.img_playing?.SetActive(playing);
        if (playing && item.row is Panel panel) panel.BorderColor = app.color_select;
        if (playing && item.row is Panel bordered) bordered.BorderWidth = 4;
    }

    /// <summary>A song or station row without an address says so under its name and cannot be tapped.</summary>
    internal void explain_if_unplayable(Item_music item)
    {
        if (item.s_data.Length > 0) return;
        item.unplayable = true;
        item.set_detail(T("music_row_no_address", "No address: this one cannot be played"));
        item.row.Alpha = 0.6f;
    }

    /// <summary>The add-to-playlist button: saves the song loaded now, with what has arrived of it.</summary>
    public void add_song_to_playlist()
    {
        if (data_song.Length == 0) return;
        button_add_playlist?.SetActive(false);
        playlist.add_song(data_song, data_mp3, data_avatar);
    }

    /// <summary>Plays a playlist slot from the files on this computer.</summary>
    public void play_song_offline(string s_data, int index_play)
    {
        var record = Json.Parse(s_data);
        if (!record.IsObject) return;
        playlist.playing_slot = index_play;
        act_play_data(record, false, index_play);
        zorvik.hide_box();
    }
}
