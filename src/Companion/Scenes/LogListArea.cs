using System.Numerics;
using Companion.Platform.Ui;

namespace Companion.Scenes;

/// <summary>
/// The chat log's rows: at least as tall as the scroll view that shows them, so a short log
/// sits at the bottom, just above the input bar, and grows upwards.
/// </summary>
public sealed class LogListArea : ListArea
{
    public LogListArea(string name) : base(name)
    {
        FitContent = true;
        ChildAlignment = TextAnchor.LowerLeft;
    }

    protected override Vector2 ComputeContentSize(ITextMeasurer m, float availableWidth)
    {
        var size = base.ComputeContentSize(m, availableWidth);
        float viewport = Parent?.LocalRect.height ?? 0;
        return new Vector2(size.X, Math.Max(size.Y, viewport));
    }
}
