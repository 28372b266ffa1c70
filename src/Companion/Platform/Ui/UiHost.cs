namespace Companion.Platform.Ui;

/// <summary>
/// The UI of one running app: the canvas, its input router and a driver over both. The window feeds
/// the input and draws the canvas; the scene builds its screens on the canvas; tests drive it.
/// </summary>
public sealed class UiHost
{
    public UiHost(MainLoop? loop = null, string rootName = "canvas", IClipboard? clipboard = null)
    {
        Loop = loop;
        Canvas = new Canvas(rootName);
        Input = new UiInput(Canvas, clipboard);
        Driver = new UiDriver(Input, loop);
    }

    /// <summary>The loop the UI's handlers run on (so their awaits come back to it), if any.</summary>
    public MainLoop? Loop { get; }

    public Canvas Canvas { get; }

    public UiInput Input { get; }

    public UiDriver Driver { get; }
}
