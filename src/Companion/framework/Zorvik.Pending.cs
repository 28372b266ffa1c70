namespace Companion.Framework;

// Placeholder until the real one lands.
public partial class Zorvik
{
    public On_event_change event_after_login_user = new();

    public string get_data_user_login(string key) => "";
}

// Placeholder until the real one lands.
public sealed class On_event_change
{
    public void AddListener(Action listener) { }
}
