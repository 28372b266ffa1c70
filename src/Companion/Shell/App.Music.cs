using Companion.Music;
using Companion.Platform;

namespace Companion.Shell;

// The music player the shell tells about tab changes and hides at start.
public partial class App
{
    public Player_music player_music { get; set; } = null!;
}
