namespace Companion.Platform.Ui;

/// <summary>The keys the UI reacts to.</summary>
public enum UiKey
{
    Enter,
    Escape,
    /// <summary>The back key of a phone; Escape and Backspace outside a text field map to it too.</summary>
    Back,
    Tab,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    A,
    C,
    V,
    X,
    Space,
    /// <summary>Held to talk: voice input listens while it is down.</summary>
    F2,
}
