/*
 * Supplies inert members of the character set component: the void calls return without changing
 * state, and the name is an empty string.
 */
using Companion.Platform;
using Companion.Platform.Ui;

namespace Companion.Character;

// Placeholder until the real one lands.
public partial class character_manager : Component
{
    public Picture? icon_sex;
    public void load_character() { }
    public string get_name_character() => "";
    public void set_touch(bool active) { }
    public void set_hit(bool active) { }
    public void play_ani(int index) { }
}
