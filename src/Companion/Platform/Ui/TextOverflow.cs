namespace Companion.Platform.Ui;

/// <summary>What a label does with text that does not fit its rect.</summary>
public enum TextOverflow
{
    /// <summary>Draw it anyway, past the rect.</summary>
    Overflow,
    /// <summary>Cut off the lines that do not fit.</summary>
    Truncate,
    /// <summary>Cut off and end the last shown line with "…".</summary>
    Ellipsis,
}
