namespace Companion.Framework;

/// <summary>An app or a game; only a game keeps the background-music component.</summary>
public enum TypeApp
{
    App = 0,
    Game = 1,
}
