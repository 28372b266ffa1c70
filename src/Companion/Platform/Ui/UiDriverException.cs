namespace Companion.Platform.Ui;

/// <summary>An automation step that cannot be done: no such element, hidden, not interactable.</summary>
public sealed class UiDriverException(string message) : Exception(message);
