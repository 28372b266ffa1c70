using System.Globalization;
using Companion.Platform;

namespace Companion.Character;

/// <summary>
/// The mouth shapes of a spoken clip over time, from the synthesizer's list of its sounds with their
/// start and end in seconds ([{"phoneme":"h","start":0.0,"end":0.06},...]).
/// </summary>
public sealed class VisemeTimeline
{
    /// <summary>Most sounds read from one list; a reply is a few hundred.</summary>
    public const int MaxSounds = 20000;

    private readonly float[] starts;
    private readonly float[] ends;
    private readonly Viseme[] shapes;

    private VisemeTimeline(float[] starts, float[] ends, Viseme[] shapes)
    {
        this.starts = starts;
        this.ends = ends;
        this.shapes = shapes;
    }

    public int Count => shapes.Length;

    public float Duration => ends.Length == 0 ? 0 : ends[^1];

    /// <summary>The timeline in the list, or null when it is not such a list (then the mouth estimates).</summary>
    public static VisemeTimeline? Parse(string json)
    {
        var list = Json.Parse(json);
        if (!list.IsArray || list.Count == 0 || list.Count > MaxSounds) return null;
        var starts = new List<float>();
        var ends = new List<float>();
        var shapes = new List<Viseme>();
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!float.TryParse(item["start"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var start)
                || !float.TryParse(item["end"].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var end)
                || !float.IsFinite(start) || !float.IsFinite(end) || end < start || (starts.Count > 0 && start < starts[^1]))
                return null;
            starts.Add(start);
            ends.Add(end);
            shapes.Add(ShapeOf(item["phoneme"].Value));
        }
        return new VisemeTimeline([.. starts], [.. ends], [.. shapes]);
    }

    /// <summary>The shape of the sound heard at <paramref name="seconds"/>; lips at rest outside every sound.</summary>
    public Viseme At(float seconds)
    {
        int lo = 0, hi = starts.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (starts[mid] <= seconds) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found >= 0 && seconds < ends[found] ? shapes[found] : Viseme.Closed;
    }

    /// <summary>
    /// The mouth shape of one sound, by its name in Festival's American English set (aa, iy, m...) or
    /// espeak-ng's (a, i:, m...). Consonants other than the lip ones take the nearby vowel-like shape
    /// a speaker's mouth holds through them.
    /// </summary>
    public static Viseme ShapeOf(string phoneme)
    {
        var p = phoneme.Trim();
        if (p.Length == 0 || p[0] == '_' || p is "pau" or "sil" or "h#" or "brth") return Viseme.Closed;
        // espeak-ng marks length with ':' and ';'; its names are case-sensitive ("V" is a vowel, "v" is not).
        p = p.TrimEnd(':', ';');
        return p switch
        {
            "m" or "b" or "p" or "em" => Viseme.MBP,
            "f" or "v" => Viseme.FV,
            "aa" or "ae" or "ah" or "ay" or "aw" or "a" or "A" or "V" or "aI" or "aU" or "a#" => Viseme.A,
            "eh" or "ey" or "er" or "ax" or "axr" or "e" or "E" or "e@" or "eI" or "3" or "@" or "@2" or "@5" or "@L" or "7" or "E2" => Viseme.E,
            "ih" or "iy" or "ix" or "i" or "I" or "i@" or "y" or "j" or "ch" or "jh" or "sh" or "zh" or "s" or "z" or "t" or "d" or "n"
                or "th" or "dh" or "k" or "g" or "ng" or "hh" or "h" or "l" or "el" or "en" or "tS" or "dZ" or "S" or "Z" or "T" or "D"
                or "N" or "n^" or "c" or "J" or "x" or "M" => Viseme.I,
            "ao" or "ow" or "oy" or "o" or "O" or "oU" or "OI" or "o@" or "0" or "r" => Viseme.O,
            "uh" or "uw" or "u" or "U" or "w" or "u@" or "y@" => Viseme.U,
            _ => Viseme.E,
        };
    }
}
