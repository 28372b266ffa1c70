namespace Companion.Framework;

/// <summary>Raised by a field row whose action word the app handles itself; carries that word.</summary>
public sealed class OnClickFieldUserActCustomer
{
    private readonly List<Action<string>> listeners = new();

    public void AddListener(Action<string> listener) => listeners.Add(listener);

    public void RemoveListener(Action<string> listener) => listeners.Remove(listener);

    public void Invoke(string s_act)
    {
        foreach (var l in listeners.ToArray()) l(s_act);
    }
}
