using System.Globalization;
using System.Text.Json.Nodes;

namespace Companion.Server.StandIns;

/// <summary>One sound of a spoken text and when it is heard, in seconds from the start of the audio.</summary>
public readonly record struct PhonemeTime(string Phoneme, double Start, double End);

/// <summary>Reading a synthesizer's own record of what it said when, and writing it for the app.</summary>
public static class SpeechTimings
{
    /// <summary>
    /// Festival's segment file ("#" then one "END 100 NAME" line per segment, END in seconds):
    /// each segment starts where the one before ended.
    /// </summary>
    public static List<PhonemeTime> FromFestivalSegments(string text)
    {
        var list = new List<PhonemeTime>();
        double start = 0;
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 3 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var end)) continue;
            if (end < start) continue;
            list.Add(new PhonemeTime(parts[2], start, end));
            start = end;
        }
        return list;
    }

    /// <summary>The same times later by <paramref name="seconds"/> (the encoder's delay at the head of the audio).</summary>
    public static List<PhonemeTime> Shift(IEnumerable<PhonemeTime> times, double seconds) =>
        times.Select(t => t with { Start = t.Start + seconds, End = t.End + seconds }).ToList();

    /// <summary>[{"phoneme":"h","start":0.0,"end":0.06},...], times rounded to the millisecond.</summary>
    public static string ToJson(IEnumerable<PhonemeTime> times)
    {
        var a = new JsonArray();
        foreach (var t in times)
            a.Add(new JsonObject { ["phoneme"] = t.Phoneme, ["start"] = Math.Round(t.Start, 3), ["end"] = Math.Round(t.End, 3) });
        return a.ToJsonString();
    }
}
