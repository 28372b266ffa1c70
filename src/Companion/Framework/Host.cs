namespace Companion.Framework;

/// <summary>Which server the app talks to.</summary>
public enum Host
{
    /// <summary>The production application server.</summary>
    Rorizarudav = 0,

    /// <summary>A server on this machine (the embedded one, or the one named on the command line).</summary>
    Localhost = 1,
}
