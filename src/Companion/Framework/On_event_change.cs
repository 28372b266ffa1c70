using Companion.Platform;

namespace Companion.Framework;

/// <summary>Raised after a user signs in or the stored login record changes.</summary>
public sealed class On_event_change : ActionEvent
{
}
