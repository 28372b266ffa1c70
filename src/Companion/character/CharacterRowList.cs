namespace Companion.Character;

/// <summary>
/// The rows of a set's model list, as data the screen shows: the scene binds it to its list area
/// and re-lays the rows out whenever <see cref="Changed"/> fires.
/// </summary>
public sealed class CharacterRowList
{
    private readonly List<CharacterRow> rows = new();

    public IReadOnlyList<CharacterRow> rows_now => rows;

    public event Action? Changed;

    public void Clear()
    {
        rows.Clear();
        Changed?.Invoke();
    }

    public void Add(CharacterRow row)
    {
        rows.Add(row);
        Changed?.Invoke();
    }

    public void Repainted() => Changed?.Invoke();
}
