namespace Companion.Framework;

/// <summary>The icon of the message box.</summary>
public enum Msg_Icon
{
    Alert = 0,
    Error = 1,
    Success = 2,
}
