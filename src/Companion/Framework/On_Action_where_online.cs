using Companion.Platform;

namespace Companion.Framework;

/// <summary>The connectivity watcher's online and offline events.</summary>
public sealed class On_Action_where_online : ActionEvent
{
}
