using System.Numerics;

namespace Companion.Character;

/// <summary>
/// The rows of one of a set's lists (models, costumes or heads), as data the screen shows: the
/// scene binds it to its list area and re-lays the rows out whenever <see cref="Changed"/> fires.
/// </summary>
public sealed class CharacterRowList
{
    private readonly List<Item_character> rows = new();

    /// <summary>The row template's own size: a new list's rows are this wide and high.</summary>
    public const float TemplateSize = 100;

    public IReadOnlyList<Item_character> rows_now => rows;

    /// <summary>Width and height of every row of the list.</summary>
    public Vector2 row_size { get; private set; } = new(TemplateSize, TemplateSize);

    public event Action? Changed;

    public void Clear()
    {
        foreach (var r in rows) r.list = null;
        rows.Clear();
        row_size = new Vector2(TemplateSize, TemplateSize);
        Changed?.Invoke();
    }

    public void Add(Item_character row)
    {
        row.list = this;
        rows.Add(row);
        Changed?.Invoke();
    }

    /// <summary>Makes every row n × n.</summary>
    public void set_row_size(float n)
    {
        row_size = new Vector2(n, n);
        Changed?.Invoke();
    }

    public void Repainted() => Changed?.Invoke();
}
