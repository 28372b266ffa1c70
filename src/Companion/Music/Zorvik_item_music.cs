using Companion.Platform.Ui;

namespace Companion.Music;

/// <summary>One row of the game tunes: its play button previews it, its select button chooses it.</summary>
public class Zorvik_item_music
{
    public Zorvik_item_music(Element row, Zorvik_game game)
    {
        this.row = row;
        this.game = game;
        row.AddComponent(this);
    }

    public Element row { get; }
    public Zorvik_game game { get; }

    public ImageView? img_icon_music;
    public ImageView? img_icon_sel;
    public Label? txt_name;
    public string s_id = "";
    public string s_link = "";

    public void play_music() => game.play_item_music_background_game(this);

    public void select_music() => game.select_item_music_background_game(this);
}
