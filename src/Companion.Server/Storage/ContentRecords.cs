namespace Companion.Server.Storage;

// Rows of the content tables. Property names follow the column names so that Dapper maps them
// both ways; the same shapes are read from the content folder's JSON files.
#pragma warning disable CA1056 // addresses are kept as text, often relative to the server

public sealed class ChatRule
{
    public string Id { get; set; } = "";
    public int Ord { get; set; }
    public string Lang { get; set; } = "en";

    /// <summary>"chat", "hello", "hit", "ask" or "fallback".</summary>
    public string Kind { get; set; } = "chat";

    /// <summary>Sent as the reply's "pater_type".</summary>
    public string Type { get; set; } = "chat";

    /// <summary>Thread id this rule answers in; empty for a rule that answers at any time.</summary>
    public string Context { get; set; } = "";

    /// <summary>JSON array of phrases; "*" matches any line.</summary>
    public string Keywords { get; set; } = "[]";

    public int HourFrom { get; set; }
    public int HourTo { get; set; } = 23;
}

public sealed class ChatReplyRow
{
    public string Id { get; set; } = "";
    public int Ord { get; set; }
    public string RuleId { get; set; } = "";
    public string Chat { get; set; } = "";
    public string Action { get; set; } = "0";
    public string Face { get; set; } = "1";
    public string Effect { get; set; } = "";
    public string Mp3 { get; set; } = "";
    public string Link { get; set; } = "";
    public string IconChat { get; set; } = "";

    /// <summary>Comma-separated ids of seeded accounts shown as contacts.</summary>
    public string Contact { get; set; } = "";

    /// <summary>For effect "2": a song id, "random", or "byname" (the song named in the line).</summary>
    public string Song { get; set; } = "";

    /// <summary>Thread id for the next line; empty means the rule's own id.</summary>
    public string Next { get; set; } = "";

    /// <summary>The lowest chat content level ("limit_chat") at which this reply may be given.</summary>
    public int MinLevel { get; set; }
}

public sealed class SongRow
{
    public string Id { get; set; } = "";
    public int Ord { get; set; }
    public string Name { get; set; } = "";
    public string Artist { get; set; } = "";
    public string Album { get; set; } = "";
    public string Genre { get; set; } = "";
    public string Year { get; set; } = "";
    public string Mp3 { get; set; } = "";
    public string Avatar { get; set; } = "";
    public string Lyrics { get; set; } = "";
    public string LinkYtb { get; set; } = "";
    public string LinkStore { get; set; } = "";
}

public sealed class TipRow
{
    public string Lang { get; set; } = "en";
    public string Text { get; set; } = "";
}

public sealed class RadioRow
{
    public string Id { get; set; } = "";
    public int Ord { get; set; }
    public string Name { get; set; } = "";

    /// <summary>MP3 file under the media folder that the station loops.</summary>
    public string File { get; set; } = "";

    public string Icon { get; set; } = "";
}

public sealed class StyleRow
{
    /// <summary>"costume" or "head".</summary>
    public string Kind { get; set; } = "costume";

    public string Type { get; set; } = "";
    public int Idx { get; set; }
    public string Name { get; set; } = "";
    public string Url { get; set; } = "";
    public string UrlIcon { get; set; } = "";
}

public sealed class BackgroundRow
{
    public string Id { get; set; } = "";
    public int Ord { get; set; }
    public string Name { get; set; } = "";
    public string Link { get; set; } = "";
    public string Icon { get; set; } = "";
}

public sealed class AppRow
{
    public string Id { get; set; } = "";
    public int Ord { get; set; }
    public string Name { get; set; } = "";
    public string Icon { get; set; } = "";
    public string Android { get; set; } = "";
    public string Window { get; set; } = "";
    public string Ios { get; set; } = "";
    public string Samsung { get; set; } = "";
}

public sealed class GameTuneRow
{
    public string Id { get; set; } = "";
    public int Ord { get; set; }
    public string Name { get; set; } = "";
    public string Link { get; set; } = "";
}

public sealed class OfflineCommandRow
{
    public string Lang { get; set; } = "en";
    public string Text { get; set; } = "";
    public string Chat { get; set; } = "";
    public string Action { get; set; } = "0";
    public string Face { get; set; } = "1";
}

public sealed class SeedAccount
{
    public int Id { get; set; }
    public string UserName { get; set; } = "";
    public string Name { get; set; } = "";
    public string Sex { get; set; } = "0";
    public string Phone { get; set; } = "";
    public string Address { get; set; } = "";
    public string About { get; set; } = "";
    public string Lang { get; set; } = "en";
    public string Avatar { get; set; } = "";
}

public sealed class LanguageInfo
{
    public string Key { get; set; } = "";
    public string Name { get; set; } = "";
    public string Icon { get; set; } = "";
}
