using Companion.Music;
using Companion.Platform;

namespace Companion.Framework;

// A game build's background music; the companion app (an App build) has none.
public partial class Zorvik
{
    public Zorvik_game? zorvik_game;

    private void load_game_music()
    {
        if (type_app == TypeApp.Game && zorvik_game != null) zorvik_game.load_zorvik_game();
        else zorvik_game = null;
    }

    public void show_list_music_game() => zorvik_game?.show_list_music_game();

    public void load_bk_music(IAudioSource audio_bk_music) => zorvik_game?.load_bk_music(audio_bk_music);
}
