using Companion.Platform;

namespace Companion.Knocks;

// Placeholder until the real one lands.
public partial class Knock : Component
{
    public void set_info_expected(Picture? icon, string title, string tip) { }
}
