/*
 * Passes clipboard text to and from raylib, turning null into an empty string in both directions.
 */
using Companion.Platform.Ui;
using Raylib_cs;

namespace Companion.Desktop.Rendering;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
