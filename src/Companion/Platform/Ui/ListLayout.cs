namespace Companion.Platform.Ui;

/// <summary>How a list area places its rows.</summary>
public enum ListLayout
{
    Vertical,
    Horizontal,
    Grid,
}
