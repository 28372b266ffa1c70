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
    public void show_playlist_online() => ask_catalogue(null, null);

    /// <summary>The name of the artist, album, genre or year whose songs are asked for; empty for the songs picked for the user.</summary>
    private string list_title = "";

    /// <summary>The songs whose <paramref name="s_type"/> ("artist", "album", "year", "genre") is <paramref name="s_val"/>.</summary>
    public void show_playlist_by_type(string s_type, string s_val) => ask_catalogue(s_type, s_val);

    /// <summary>Songs asked for a page: a catalogue of thousands comes a page at a time, as the list scrolls.</summary>
    public const int CataloguePage = 200;

    // The request for one page of the catalogue shown last (a server without pages sends it whole).
    private Func<int, RequestForm>? catalogue_page_form;

    private void ask_catalogue(string? s_type, string? s_val)
    {
        RequestForm form(int page)
        {
            var frm = app.frm_act("get_list_music");
            if (s_type != null)
            {
                frm.AddField("info_type", s_type);
                frm.AddField("info_val", s_val);
            }
            frm.AddField("page_size", CataloguePage);
            frm.AddField("page", page);
            return frm;
        }
        catalogue_page_form = form;
        list_title = s_val ?? "";
        zorvik.send(form(0), get_list_music);
    }

    public void get_list_music(string reply)
    {
        // One artist's songs are titled with the artist, not as the songs picked for the user.
        zorvik.show_list_box(list_title.Length > 0 ? list_title : T("music_online_title", "Songs for you"), icon_play);
        var list = Json.Parse(reply);
        if (CataloguePages.From(list) is { } paged)
        {
            show_catalogue_pages(paged);
            return;
        }
        if (!list.IsArray)
        {
            add_note_row(T("music_list_not_list", "No list arrived from the server; try again later."));
            return;
        }
        if (zorvik.area_body_box is not { } area) return;
        var songs = list.Items.ToList();
        // Only rows that come into view ask for their cover.
        Item_music make(Element parent, int i) => catalogue_row(parent, songs[i], i);
        // A catalogue may hold thousands of songs: only the rows in view are made, as it scrolls.
        if (zorvik.ScrollRect_box is var scroll) catalogue_rows = new VirtualRows(scroll, area, songs.Count, CatalogueRowHeight, area.Spacing, (parent, i) => make(parent, i).row);
        else for (int i = 0; i < songs.Count; i++) make(area, i);
    }

    /// <summary>One page of the catalogue as the server sends it: the songs of page <c>Page</c> of <c>Size</c>, of <c>Total</c>.</summary>
    internal sealed record CataloguePages(int Total, int Page, int Size, List<Json> Songs)
    {
        /// <summary>The page in a reply, or null when the reply is not a page (a server that sends the whole list).</summary>
        public static CataloguePages? From(Json reply)
        {
            if (!reply.IsObject || !reply["songs"].IsArray) return null;
            bool number(string key, out int n) => int.TryParse(reply[key].Value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n);
            if (!number("total", out int total) || !number("page", out int page) || !number("page_size", out int size) || size < 1) return null;
            var songs = reply["songs"].Items.Take(size).ToList();
            // The count is the server's word, but never less than the songs it sent nor more than a list can hold.
            return new CataloguePages(Math.Clamp(total, (int)Math.Min(int.MaxValue, (long)page * size + songs.Count), 1_000_000), page, size, songs);
        }
    }

    /// <summary>A catalogue that comes in pages: rows of pages not here yet say so and ask for their page once.</summary>
    private void show_catalogue_pages(CataloguePages first)
    {
        if (zorvik.area_body_box is not { } area || zorvik.ScrollRect_box is not { } scroll) return;
        var pages = new Dictionary<int, List<Json>> { [first.Page] = first.Songs };
        var asked = new HashSet<int> { first.Page };
        var failed = new Dictionary<int, int>();
        int size = first.Size;
        var form = catalogue_page_form;
        VirtualRows? rows = null;
        Element make(Element parent, int i)
        {
            int page = i / size;
            if (pages.TryGetValue(page, out var songs) && i - page * size < songs.Count) return catalogue_row(parent, songs[i - page * size], i).row;
            var waiting = add_music_row(item_music_history_template, T("music_row_loading", "Loading…"), Item_music.kind_catalogue, "", i, parent);
            waiting.unplayable = true;
            waiting.row.Alpha = 0.6f;
            // A page that failed is asked for again when its rows come into view again, not by the next row of the same frame.
            if (form != null && !(failed.TryGetValue(page, out int pass) && pass == rows?.Pass) && asked.Add(page)) fetch(page);
            return waiting.row;
        }
        void fetch(int page)
        {
            var frm = form!(page);
            Tasks.Start(ct => services.Http.PostFormAsync(zorvik.get_url(), frm, ct), result =>
            {
                var got = result.Ok ? CataloguePages.From(Json.Parse(result.Text)) : null;
                if (got == null || got.Page != page || got.Size != size)
                {
                    // Asked again when its rows next come into view.
                    asked.Remove(page);
                    failed[page] = rows?.Pass ?? 0;
                    services.Log.Warn($"get_list_music page {page}: {(result.Ok ? "not a page of the catalogue" : result.Error)}");
                    return;
                }
                pages[page] = got.Songs;
                if (rows is { Alive: true } && catalogue_rows == rows) rows.Remake(page * size, (page + 1) * size);
            });
        }
        catalogue_rows = rows = new VirtualRows(scroll, area, first.Total, CatalogueRowHeight, area.Spacing, make);
    }

    /// <summary>One song's row of the catalogue: its name, artist, the playing mark, its cover when it comes into view.</summary>
    private Item_music catalogue_row(Element parent, Json song, int i)
    {
        var item = add_music_row(item_music_history_template, song["chat"].Value.Trim(), Item_music.kind_catalogue, song["id"].Value.Trim(), i, parent);
        describe_song_row(item, song);
        mark_row(item, has_clip && !is_radio && item.s_data.Length > 0 && item.s_data == id_music);
        string cover = song["avatar"].Value;
        if (cover.Length > 0 && item.icon != null) zorvik.get_img(cover, item.icon);
        explain_if_unplayable(item);
        return item;
    }

    /// <summary>The height of a catalogue row until the first one made tells its own.</summary>
    private const float CatalogueRowHeight = 140;

    /// <summary>The catalogue's rows shown last (only those in view exist).</summary>
    internal VirtualRows? catalogue_rows;

    /// <summary>A line of text in the list box instead of rows: why there is nothing to tap.</summary>
    internal void add_note_row(string text)
    {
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
        mark_song_saved(true);
        playlist.add_song(data_song, data_mp3, data_avatar);
    }

    /// <summary>
    /// Once saved, "+" turns into a check that does nothing, in the same place: the song buttons
    /// beside it stay where they were, so the next tap there still hits what it hit before.
    /// </summary>
    public void mark_song_saved(bool saved)
    {
        button_add_playlist.SetActive(true);
        button_add_playlist.Interactable = !saved;
        if (button_add_playlist.IconImage is { } icon) icon.Icon = saved ? Icons.check : Icons.add;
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
