using Companion.Platform;

namespace Companion.Framework;

/// <summary>What the rest of the app reads of the stored login record.</summary>
public partial class Zorvik
{
    /// <summary>Raised once a login record has been stored.</summary>
    public On_event_change event_after_login_user = new();

    /// <summary>
    /// The "val" of the first field of the login record's "list_info" whose "id_name" is
    /// <paramref name="key_data"/>; empty when there is none or nobody is signed in.
    /// </summary>
    public string get_data_user_login(string key_data)
    {
        if (string.IsNullOrEmpty(s_data_user_login)) return "";
        var record = Json.Parse(s_data_user_login);
        foreach (var field in record["list_info"].Items)
        {
            if (field["id_name"].Value == key_data) return field["val"].Value;
        }
        return "";
    }
}
