namespace Companion.Shell;

/// <summary>Whether this build has the reply-icon bubble at all.</summary>
public enum Bubble_Chat
{
    on = 0,
    off = 1,
}
