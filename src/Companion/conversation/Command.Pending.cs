using Companion.Platform;

namespace Companion.Conversation;

// Placeholder until the real one lands.
public partial class Command : Component
{
    public void get_msg_hit()
    {
    }
}
