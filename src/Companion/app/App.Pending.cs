using Companion.Platform;

namespace Companion.Shell;

// Placeholder until the real one lands.
public partial class App : Component
{
    public Rgba color_select = Rgba.Hex("#FF6B9A");
    public Rgba color_nomal = Rgba.Hex("#E9ECF2");
    public IAudioSource? audio_hit;

    public void btn_chat_switch_function()
    {
    }
}
