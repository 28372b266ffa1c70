namespace Companion.Framework;

/// <summary>The platform a build is for; the desktop build is <see cref="Window"/>.</summary>
public enum OS
{
    Android = 0,
    Window = 1,
    Ios = 2,
    Samsung = 3,
}
