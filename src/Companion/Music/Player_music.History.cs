using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Music;

// The play history list box.
public partial class Player_music
{
    /// <summary>The songs played in this run, oldest first.</summary>
    public void show_list_music_history()
    {
        app.get_character().set_hit(false);
        zorvik.show_list_box(T("song_history", "List Music History"), button_history.IconImage?.Sprite ?? Icons.Sprite(Icons.history));
        for (int i = 0; i < list_music.Count; i++)
        {
            var record = list_music[i];
            var item = add_music_row(item_music_history_template, record["chat"].Value, Item_music.kind_history, record.ToJson(), i);
            describe_song_row(item, record);
            item.img_playing?.SetActive(i == sel_index_music && has_clip && !is_radio);
        }
    }

    /// <summary>Plays a history row's record without adding it to the history again.</summary>
    public void play_song_from_history(string s_data)
    {
        var record = Json.Parse(s_data);
        if (!record.IsObject) return;
        int at = list_music.FindIndex(r => r.ToJson() == s_data);
        if (at >= 0)
        {
            sel_index_music = at;
            check_hide_btn_prev();
        }
        act_play_data(record, true, -1);
        zorvik.hide_box();
    }

    /// <summary>A music row in the list box, from a template whose root carries an <see cref="Item_music"/>.</summary>
    internal Item_music add_music_row(RowTemplate template, string name, int kind, string payload, int index, Element? parent = null)
    {
        var row = Ui.Instantiate(template, parent ?? zorvik.area_body_box);
        // Each row by its own name, so a script can pick one.
        row.Name = template.Name + "_" + index;
        var item = row.GetComponent<Item_music>() ?? new Item_music(row, this);
        item.type = kind;
        item.index = index;
        item.s_data = payload;
        if (item.txt_name != null) item.txt_name.Text = name;
        return item;
    }

    /// <summary>The artist under the name of a song row.</summary>
    internal static void describe_song_row(Item_music item, Json record)
    {
        item.set_detail(record["artist"].Value.Trim());
    }
}
