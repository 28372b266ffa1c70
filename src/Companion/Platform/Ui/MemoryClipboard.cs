namespace Companion.Platform.Ui;

/// <summary>A clipboard kept in memory (headless runs).</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";

    public string GetText() => Text;

    public void SetText(string text) => Text = text ?? "";
}
