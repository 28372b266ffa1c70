using Companion.Platform.Ui;

namespace Companion.Framework;

/// <summary>
/// The behaviour of one row of a framework list, attached to the row's element so a list area's
/// rows can be found from their elements.
/// </summary>
public abstract class OverlayRow
{
    /// <summary>Attaches a new row behaviour to <paramref name="row"/>.</summary>
    protected OverlayRow(Zorvik zorvik, Element row)
    {
        this.zorvik = zorvik;
        this.row = row;
        row.AddComponent(this);
    }

    public Zorvik zorvik { get; }

    /// <summary>The row's element in its list area.</summary>
    public Element row { get; }

    /// <summary>The row's background, tinted for a highlighted or function row.</summary>
    public Element? row_background;
}
