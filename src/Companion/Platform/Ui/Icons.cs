/*
 * Turns icon names into shared placeholder pictures and back again, so code that holds a picture
 * can also carry an icon. Sprite builds a one-pixel picture for a name the first time it is asked
 * for and returns that same instance afterwards; NameOf recovers the name from the picture's width
 * and name prefix. ImageView.Icon relies on this pair for its setter and getter. The cache is
 * static and guarded by one lock, while the list of names is gathered once by reflection over the
 * constants.
 */
namespace Companion.Platform.Ui;

/// <summary>
/// The app's icons by name. The window draws them from the vendored icon font; an icon sprite is a
/// tiny placeholder picture named "icon:NAME", so a field that holds a picture can hold an icon too.
/// </summary>
public static class Icons
{
    /// <summary>
    /// All collects the public string constants by reflection, so a new one declared here joins
    /// that list with no other edit. What it collects is the value, not the identifier.
    /// </summary>
    public const string play = "play";
    public const string pause = "pause";
    public const string next = "next";
    public const string previous = "previous";
    public const string stop = "stop";
    public const string mic = "mic";
    public const string camera = "camera";
    public const string torch = "torch";
    public const string music = "music";
    public const string radio = "radio";
    public const string settings = "settings";
    public const string share = "share";
    public const string star = "star";
    public const string user = "user";
    public const string globe = "globe";
    public const string trash = "trash";
    public const string edit = "edit";
    public const string copy = "copy";
    public const string add = "add";
    public const string close = "close";
    public const string back = "back";
    public const string search = "search";
    public const string image = "image";
    public const string palette = "palette";
    public const string cloud = "cloud";
    public const string send = "send";
    public const string check = "check";
    public const string info = "info";
    public const string warning = "warning";
    public const string error = "error";
    public const string list = "list";
    public const string menu = "menu";
    public const string home = "home";
    public const string heart = "heart";
    public const string eye = "eye";
    public const string eye_off = "eye_off";
    public const string download = "download";
    public const string upload = "upload";
    public const string refresh = "refresh";
    public const string volume = "volume";
    public const string mute = "mute";
    public const string hand = "hand";
    public const string chat = "chat";
    public const string male = "male";
    public const string female = "female";
    public const string shirt = "shirt";
    /// <summary>
    /// The underscore is needed because lock is a C# keyword; the value has none, so All contains
    /// "lock".
    /// </summary>
    public const string lock_ = "lock";
    public const string mail = "mail";
    public const string login = "login";
    public const string logout = "logout";
    public const string clock = "clock";
    public const string sun = "sun";
    public const string moon = "moon";
    public const string history = "history";
    public const string game = "game";
    public const string phone = "phone";
    public const string link = "link";
    public const string sliders = "sliders";
    public const string chevron_down = "chevron_down";
    public const string chevron_right = "chevron_right";
    public const string chevron_left = "chevron_left";
    public const string keyboard = "keyboard";
    public const string shuffle = "shuffle";
    public const string repeat = "repeat";

    /// <summary>Every icon name.</summary>
    public static readonly IReadOnlyList<string> All = typeof(Icons).GetFields()
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!).ToArray();

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "play" and "Play" would get separate sprites.
    /// Entries are never removed.
    /// </summary>
    private static readonly Dictionary<string, Picture> sprites = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>The shared sprite that draws icon <paramref name="name"/>.</summary>
    public static Picture Sprite(string name)
    {
        // Lookup and insertion share one lock, because two threads that both missed the name would
        // otherwise both call Add, which throws on a duplicate key.
        lock (gate)
        {
            if (!sprites.TryGetValue(name, out var p))
            {
                // Width 1 and the "icon:" prefix are what NameOf tests, so change both places
                // together: "icon:play" loses its first five characters and gives "play". The name
                // is not checked against All.
                p = new Picture(1, 1) { name = "icon:" + name };
                sprites.Add(name, p);
            }
            return p;
        }
    }

    /// <summary>The icon name of an icon sprite, or null for an ordinary picture.</summary>
    public static string? NameOf(Picture? sprite) =>
        sprite != null && sprite.Width == 1 && sprite.name.StartsWith("icon:", StringComparison.Ordinal) ? sprite.name[5..] : null;
}
