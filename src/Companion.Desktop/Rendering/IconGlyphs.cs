/*
 * Translates the icon names used by the UI into code points, through one fixed table built when
 * the class is first used. TextDrawer.DrawIcon looks a name up here and draws nothing when the
 * answer is 0, so a misspelt name leaves a gap instead of raising an error.
 */
namespace Companion.Desktop.Rendering;

/// <summary>The code points of the app's icon names in the vendored Material Icons font.</summary>
public static class IconGlyphs
{
    /// <summary>
    /// Keys match by exact case: "play" gives 0xe037, "Play" gives 0. A name entered twice would
    /// not throw; the later code would win. A code the icon font lacks is skipped by
    /// GlyphAtlas.Ensure, so that icon stays blank too.
    /// </summary>
    private static readonly Dictionary<string, int> Map = new(StringComparer.Ordinal)
    {
        ["play"] = 0xe037, ["pause"] = 0xe034, ["next"] = 0xe044, ["previous"] = 0xe045, ["stop"] = 0xe047,
        ["mic"] = 0xe029, ["camera"] = 0xe412, ["torch"] = 0xf00b, ["music"] = 0xe405, ["radio"] = 0xe03e,
        ["settings"] = 0xe8b8, ["share"] = 0xe80d, ["star"] = 0xe838, ["user"] = 0xe7fd, ["globe"] = 0xe894,
        ["trash"] = 0xe872, ["edit"] = 0xe3c9, ["copy"] = 0xe14d, ["add"] = 0xe145, ["close"] = 0xe5cd,
        ["back"] = 0xe5c4, ["search"] = 0xe8b6, ["image"] = 0xe3f4, ["palette"] = 0xe40a, ["cloud"] = 0xe2bd,
        ["send"] = 0xe163, ["check"] = 0xe5ca, ["info"] = 0xe88e, ["warning"] = 0xe002, ["error"] = 0xe000,
        ["list"] = 0xe896, ["menu"] = 0xe5d2, ["home"] = 0xe88a, ["heart"] = 0xe87d, ["eye"] = 0xe8f4,
        ["eye_off"] = 0xe8f5, ["download"] = 0xe2c4, ["upload"] = 0xe2c6, ["refresh"] = 0xe5d5,
        ["volume"] = 0xe050, ["mute"] = 0xe04f, ["hand"] = 0xe925, ["chat"] = 0xe0b7, ["male"] = 0xe58e,
        ["female"] = 0xe590, ["shirt"] = 0xf19e, ["lock"] = 0xe897, ["mail"] = 0xe0be, ["login"] = 0xea77,
        ["logout"] = 0xe9ba, ["clock"] = 0xe8b5, ["sun"] = 0xe430, ["moon"] = 0xe51c, ["history"] = 0xe889,
        ["game"] = 0xea28, ["phone"] = 0xe0cd, ["link"] = 0xe157, ["sliders"] = 0xe429,
        ["chevron_down"] = 0xe5cf, ["chevron_right"] = 0xe5cc, ["chevron_left"] = 0xe5cb, ["keyboard"] = 0xe312, ["shuffle"] = 0xe043,
        ["repeat"] = 0xe040,
    };

    /// <summary>The code point for an icon name, or 0 when the name is unknown.</summary>
    public static int Codepoint(string name) => Map.GetValueOrDefault(name);

    public static IEnumerable<string> Names => Map.Keys;
}
