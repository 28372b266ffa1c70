namespace Companion.Platform.Ui;

/// <summary>
/// A factory for rows: each <see cref="Ui.Instantiate(RowTemplate, Element)"/> builds a fresh row
/// (at unit scale, depth 0, no rotation) and appends it to a list area.
/// </summary>
public sealed class RowTemplate
{
    private readonly Func<Element> build;

    public RowTemplate(string name, Func<Element> build)
    {
        this.Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds one row, not attached anywhere.</summary>
    public Element Build()
    {
        var row = build();
        if (string.IsNullOrEmpty(row.Name)) row.Name = Name;
        row.Scale = 1f;
        return row;
    }
}
