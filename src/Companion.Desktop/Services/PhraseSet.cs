using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Companion.Desktop.Services;

/// <summary>The dictionary's phones of one word; null when the recognizer cannot say it.</summary>
public delegate string[]? WordPhones(ReadOnlySpan<char> word);

/// <summary>
/// The expected phrases as the recognizer's searches take them. Built in one pass over the phrases
/// without a string per repeat: a hundred thousand taught keywords may come to a few distinct
/// phrases, and each one is normalised into a buffer and kept only when it is new.
/// </summary>
public sealed class PhraseSet
{
    /// <summary>
    /// The newest taught phrases the recognizer's searches hold. Its grammar search keeps about
    /// 11 KB a phrase in each of its two grammars: a hundred thousand sayable keywords took 2.5 GB
    /// and 90 s to build, and among thousands of phrases the one said is not picked reliably
    /// anyway. Typed lines still match every command.
    /// </summary>
    public const int MostTaughtHeard = 1000;

    // The known phrases, normalised: they are always heard, whatever the taught ones come to.
    private readonly HashSet<string> known = new(StringComparer.Ordinal);

    /// <summary>Taught phrases it could say that were left out of the searches, the oldest ones (see <see cref="MostTaughtHeard"/>).</summary>
    public int TaughtLeftOut { get; private set; }

    /// <summary>Every distinct phrase (the known ones and the taught ones), normalised, in ordinal order.</summary>
    public List<string> All { get; } = [];

    /// <summary>The distinct taught phrases in the order first taught, before the sayable ones are picked.</summary>
    public List<string> TaughtAll { get; } = [];

    /// <summary>How many taught phrases were read, repeats and empty ones too.</summary>
    public int TaughtRead { get; private set; }

    /// <summary>What the phrases are: a hash of both lists, so an unchanged set is not built again.</summary>
    public byte[] Stamp { get; private set; } = [];

    /// <summary>The taught phrases the recognizer can say, in the order first taught.</summary>
    public List<string> Taught { get; } = [];

    /// <summary>One phrase per sound ("thank you", "thank u"), the taught spellings first, then the others in order.</summary>
    public List<string> BySound { get; } = [];

    /// <summary>Every phrase the recognizer can say, in ordinal order (those the phrase model is made of).</summary>
    public List<string> Sayable { get; } = [];

    public static PhraseSet Read(IEnumerable<string> known, IEnumerable<string> taught)
    {
        var set = new PhraseSet();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var seenLookup = seen.GetAlternateLookup<ReadOnlySpan<char>>();
        var taughtSeen = new HashSet<string>(StringComparer.Ordinal);
        var buffer = new CharBuffer();
        string Add(ReadOnlySpan<char> p)
        {
            if (seenLookup.TryGetValue(p, out var s)) return s;
            s = p.ToString();
            seen.Add(s);
            set.All.Add(s);
            return s;
        }
        foreach (var p in known)
        {
            buffer.Normalize(p);
            if (buffer.Length != 0) set.known.Add(Add(buffer.Span));
        }
        foreach (var p in taught)
        {
            set.TaughtRead++;
            buffer.Normalize(p);
            if (buffer.Length == 0) continue;
            var s = Add(buffer.Span);
            if (taughtSeen.Add(s)) set.TaughtAll.Add(s);
        }
        set.All.Sort(StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var s in set.All) Hash(hash, s);
        hash.AppendData("\n"u8);
        foreach (var s in set.TaughtAll) Hash(hash, s);
        set.Stamp = hash.GetHashAndReset();
        return set;
    }

    private static void Hash(IncrementalHash hash, string s)
    {
        hash.AppendData(MemoryMarshal.AsBytes(s.AsSpan()));
        hash.AppendData("\n"u8);
    }

    /// <summary>Picks the sayable phrases and one phrase per sound, with the recognizer's dictionary.</summary>
    public void Pick(WordPhones phones)
    {
        var sayable = new Dictionary<string, bool>(ReferenceEqualityComparer.Instance);
        bool CanSay(string p)
        {
            if (sayable.TryGetValue(p, out bool ok)) return ok;
            ok = true;
            foreach (var w in p.AsSpan().Split(' '))
            {
                if (phones(p.AsSpan()[w]) == null) ok = false;
            }
            sayable[p] = ok;
            return ok;
        }
        foreach (var p in TaughtAll)
        {
            if (CanSay(p)) Taught.Add(p);
        }
        // Past the cap the oldest go (slots are taught in order, the newest last).
        TaughtLeftOut = Math.Max(0, Taught.Count - MostTaughtHeard);
        if (TaughtLeftOut > 0) Taught.RemoveRange(0, TaughtLeftOut);
        var heard = TaughtLeftOut > 0 ? new HashSet<string>(Taught, StringComparer.Ordinal) : null;
        foreach (var p in All)
        {
            if (CanSay(p) && (heard == null || heard.Contains(p) || known.Contains(p))) Sayable.Add(p);
        }
        var sounds = new HashSet<string>(StringComparer.Ordinal);
        var soundLookup = sounds.GetAlternateLookup<ReadOnlySpan<char>>();
        var sound = new CharBuffer();
        void Keep(string p)
        {
            sound.Clear();
            foreach (var w in p.AsSpan().Split(' '))
            {
                foreach (var ph in phones(p.AsSpan()[w]) ?? [])
                {
                    if (sound.Length != 0) sound.Append(' ');
                    sound.Append(ph);
                }
            }
            if (soundLookup.Contains(sound.Span)) return;
            sounds.Add(sound.Span.ToString());
            BySound.Add(p);
        }
        foreach (var p in Taught) Keep(p);
        foreach (var p in Sayable) Keep(p);
    }

    /// <summary>The grammar of the phrases, one public rule of alternatives.</summary>
    public static void WriteJsgf(TextWriter to, IEnumerable<string> phrases)
    {
        to.Write("#JSGF V1.0;\ngrammar phrases;\npublic <phrase> = ");
        bool first = true;
        foreach (var p in phrases)
        {
            if (!first) to.Write(" | ");
            to.Write(p);
            first = false;
        }
        to.Write(" ;\n");
    }

    /// <summary>Lower case words of letters and apostrophes, one space apart.</summary>
    public static string Normalize(string phrase)
    {
        var b = new CharBuffer();
        b.Normalize(phrase);
        return b.Span.ToString();
    }

    /// <summary>A growing buffer of characters, reused from phrase to phrase.</summary>
    private sealed class CharBuffer
    {
        private char[] chars = new char[64];

        public int Length { get; private set; }

        public ReadOnlySpan<char> Span => chars.AsSpan(0, Length);

        public void Clear() => Length = 0;

        public void Append(char c)
        {
            if (Length == chars.Length) Array.Resize(ref chars, chars.Length * 2);
            chars[Length++] = c;
        }

        public void Append(string s)
        {
            foreach (char c in s) Append(c);
        }

        /// <summary>Lower case words of letters and apostrophes, one space apart.</summary>
        public void Normalize(string phrase)
        {
            Clear();
            foreach (char raw in phrase)
            {
                char c = char.ToLowerInvariant(raw);
                if (char.IsAsciiLetter(c)) Append(c);
                else if ((c is '\'' or '\u2019') && Length != 0 && chars[Length - 1] != ' ') Append('\'');
                else if (Length != 0 && chars[Length - 1] != ' ') Append(' ');
            }
            if (Length != 0 && chars[Length - 1] == ' ') Length--;
        }
    }
}
