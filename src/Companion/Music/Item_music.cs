using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Music;

/// <summary>
/// One row of every music list box. Its kind says what it carries and what a tap does:
/// 0 play history, 1 offline playlist, 2 online catalogue song, 3 catalogue info value, 4 radio station.
/// </summary>
public class Item_music
{
    public const int kind_history = 0, kind_playlist = 1, kind_catalogue = 2, kind_info = 3, kind_radio = 4;

    public Item_music(Element row, Player_music player)
    {
        this.row = row;
        this.player = player;
        row.AddComponent(this);
    }

    /// <summary>The row's element in its list area.</summary>
    public Element row { get; }

    public Player_music player { get; }

    public ImageView? icon;
    public Label? txt_name;

    /// <summary>Artist and length, or what the row's kind says under its name.</summary>
    public Label? txt_detail;

    public string s_data = "";
    public int type;
    public int index;
    public ImageView? img_btn_delete;

    /// <summary>The delete button (whose picture is <see cref="img_btn_delete"/>).</summary>
    public Button? btn_delete;

    /// <summary>The mark of the row that is playing now.</summary>
    public Element? img_playing;

    /// <summary>The row has no address to play; its detail line says so and a tap does nothing.</summary>
    public bool unplayable;

    public void set_delete_shown(bool shown) => btn_delete?.SetActive(shown);

    /// <summary>Where the name sits in a 140 high row: centred alone, raised above a detail line.</summary>
    public const float name_alone_y = 43, name_with_detail_y = 20;

    /// <summary>The line under the name; an empty text hides it and centres the name.</summary>
    public void set_detail(string text)
    {
        if (txt_detail != null)
        {
            txt_detail.Text = text;
            txt_detail.SetActive(text.Length > 0);
        }
        if (txt_name != null)
            txt_name.AnchoredPosition = txt_name.AnchoredPosition with { Y = text.Length > 0 && txt_detail != null ? name_with_detail_y : name_alone_y };
    }

    public void play_song_history()
    {
        if (unplayable) return;
        switch (type)
        {
            case kind_history:
                player.play_song_from_history(s_data);
                break;
            case kind_playlist:
                player.play_song_offline(s_data, index);
                break;
            case kind_catalogue:
                player.zorvik.hide_box();
                player.command.show_chat_by_id(s_data);
                break;
            case kind_info:
                player.show_playlist_by_type(s_data, txt_name?.Text ?? "");
                break;
            case kind_radio:
                player.play_radio(this);
                player.zorvik.hide_box();
                break;
        }
    }

    /// <summary>The delete button of a playlist row.</summary>
    public void delete_song_offline()
    {
        if (type == kind_playlist) player.playlist.delete_item(index);
    }
}
