using System.Globalization;

namespace Companion.Commands;

/// <summary>Matching a line or a knock count to a taught command, and running it.</summary>
public partial class Command_storage
{
    public const int FuncCount = 5;
    public const int AppControlCount = 13;

    /// <summary>Display names of the function codes "0" to "4".</summary>
    public string[] list_name_func = new string[FuncCount];

    /// <summary>Display names of the app controls "0" to "12", in the language shown now.</summary>
    public string[] list_name_func_app = new string[AppControlCount];

    // The keywords of the text commands, folded, looked up by the line's own text; made again from the
    // store when a write of this store may have changed a keyword (or on the next line after a load).
    private KeywordIndex? keywordIndex;
    private int indexedLength;

    // Each slot's keyword and function code (−1: none), read in one pass when first needed after a change.
    private string[]? keywordsRead;
    private sbyte[]? codesRead;
    private ReadWhenUsed? taughtView;
    // Whether a knock command exists, as last read (null: read it when next asked).
    private bool? knockReady;

    /// <summary>The function names shown before any language pack is stored (a first run offline).</summary>
    private static readonly string[] FuncNamesEnglish =
        ["Reply only", "Reply and open a link", "Reply and use an app control", "Knock and open a link", "Knock and use an app control"];

    /// <summary>The app controls' names before any language pack is stored: never a raw key on screen.</summary>
    private static readonly string[] AppControlNamesEnglish =
    [
        "Open the Home tab", "Open the Teach tab", "Open the music tab", "Play a new song", "Previous song",
        "Songs played before", "Pause the music", "Resume the music", "Stop the music", "Open the character styles",
        "Exit the app", "Play the song named after the keyword", "Start voice input",
    ];

    /// <summary>Fills both name lists from the language texts; the editor fills them again each time it opens.</summary>
    public void load_data_name_func()
    {
        for (int i = 0; i < FuncCount; i++)
        {
            string name = Prefs.GetString("cm_func_" + i.ToString(CultureInfo.InvariantCulture), "");
            list_name_func[i] = name.Length != 0 ? name : FuncNamesEnglish[i];
        }
        for (int i = 0; i < AppControlCount; i++)
        {
            string k = "app_control_" + i.ToString(CultureInfo.InvariantCulture);
            string name = Prefs.GetString(k, "");
            list_name_func_app[i] = name.Length != 0 ? name : AppControlNamesEnglish[i];
        }
    }

    /// <summary>The display name of app control <paramref name="run"/>, or "" when it is not one.</summary>
    public string get_name_func_app(string run) =>
        parse_index(run) is int n && n < AppControlCount ? list_name_func_app[n] : "";

    /// <summary>
    /// The matching step for a typed or spoken line: the lowest slot whose keyword (not a knock
    /// command's) is contained in the line, both lower-cased, runs. True when a command ran.
    /// </summary>
    public bool act_call_cm(string line)
    {
        string input = KeywordIndex.Fold(line);
        int index = find_cm(input);
        if (index < 0) return false;
        act_command(index, input);
        return true;
    }

    /// <summary>The slot that <paramref name="line"/> (already <see cref="KeywordIndex.Fold"/>ed) runs, or −1.</summary>
    public int find_cm(string line) => keyword_index().Find(line);

    private KeywordIndex keyword_index()
    {
        if (keywordIndex != null && indexedLength == length) return keywordIndex;
        var keywords = slot_keywords();
        var codes = slot_codes();
        var text = new string?[length];
        for (int i = 0; i < length; i++) text[i] = keywords[i].Length == 0 || codes[i] is 3 or 4 ? null : KeywordIndex.Fold(keywords[i]);
        keywordIndex = KeywordIndex.Build(text);
        indexedLength = length;
        return keywordIndex;
    }

    /// <summary>
    /// The keywords a line can trigger (not the knock commands'), in slot order, read from the store
    /// when looked at: the recognizer looks on its own thread while its model loads, so a start
    /// with a hundred thousand commands does not read them all on the loop.
    /// </summary>
    public IReadOnlyList<string> taught_keywords()
    {
        int n = length;
        // The same list until a keyword may have changed: the recognizer then knows it has it already.
        if (taughtView != null && taughtView.Slots == n) return taughtView;
        return taughtView = new ReadWhenUsed(n, () =>
        {
            var knocks = knock_slots().ToHashSet();
            var keywords = new string?[n];
            foreach (var (slot, value) in read_field(0, n)) keywords[slot] = value;
            var taught = new List<string>();
            for (int i = 0; i < n; i++)
            {
                if (keywords[i] is { Length: > 0 } k && !knocks.Contains(i)) taught.Add(k);
            }
            return taught;
        });
    }

    /// <summary>
    /// Read from the store each time it is gone through, and not kept: the recognizer goes through it
    /// once per model it builds, and holding a hundred thousand keywords beside the store is memory
    /// the store already spends on disk.
    /// </summary>
    private sealed class ReadWhenUsed(int slots, Func<List<string>> read) : IReadOnlyList<string>
    {
        public int Slots => slots;

        public string this[int index] => read()[index];

        public int Count => read().Count;

        public IEnumerator<string> GetEnumerator() => read().GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The keyword of every slot below the count ("" where there is none).</summary>
    private string[] slot_keywords()
    {
        if (keywordsRead == null || keywordsRead.Length != length)
        {
            var k = new string[length];
            Array.Fill(k, "");
            foreach (var (slot, value) in read_field(0, length)) k[slot] = value;
            keywordsRead = k;
        }
        return keywordsRead;
    }

    /// <summary>The function code of every slot below the count (−1 for none or one that is not 0 to 4).</summary>
    private sbyte[] slot_codes()
    {
        if (codesRead == null || codesRead.Length != length)
        {
            var c = new sbyte[length];
            Array.Fill(c, (sbyte)-1);
            foreach (var (slot, value) in read_field(4, length))
            {
                if (value.Length == 1 && value[0] is >= '0' and <= '4') c[slot] = (sbyte)(value[0] - '0');
            }
            codesRead = c;
        }
        return codesRead;
    }

    /// <summary>Slot <paramref name="index"/>'s keyword as a line is compared with it; null for a knock command or an empty slot.</summary>
    private string? text_keyword(int index)
    {
        var k = keys_of(index);
        string kw = Prefs.GetString(k[0], "");
        return kw.Length == 0 || Prefs.GetString(k[4], "") is "3" or "4" ? null : KeywordIndex.Fold(kw);
    }

    /// <summary>After a write that may have changed any keyword: the index is made again when next needed.</summary>
    private void forget_keywords()
    {
        keywordIndex = null;
        keywordsRead = null;
        codesRead = null;
        taughtView = null;
        knockReady = null;
    }

    /// <summary>After slot <paramref name="index"/> was appended: its keyword joins the index that is kept.</summary>
    private void index_appended(int index)
    {
        if (keywordIndex == null || indexedLength != index)
        {
            forget_keywords();
            return;
        }
        string? kw = text_keyword(index);
        taughtView = null;
        knockReady = null;
        keywordIndex.Add(index, kw);
        indexedLength = index + 1;
        if (keywordsRead?.Length == index && codesRead?.Length == index)
        {
            var cm = get_cm(index);
            keywordsRead = [.. keywordsRead, cm.keyword];
            codesRead = [.. codesRead, cm.fnc.Length == 1 && cm.fnc[0] is >= '0' and <= '4' ? (sbyte)(cm.fnc[0] - '0') : (sbyte)-1];
        }
        else
        {
            keywordsRead = null;
            codesRead = null;
        }
    }

    /// <summary>
    /// Runs the command of slot <paramref name="index"/>; <paramref name="input"/> is what triggered it
    /// (the lower-cased line, or the knock count as decimal text).
    /// </summary>
    public void act_command(int index, string input)
    {
        var cm = get_cm(index);
        string keyword = KeywordIndex.Fold(cm.keyword);
        if (parse_index(cm.act) is int act) play_cm_action(act);
        if (parse_index(cm.face) is int face) play_cm_face(face);
        string text = rep_key(cm.msg);
        show_cm_text(text);
        switch (cm.fnc)
        {
            case "1":
            case "3":
                open_cm_link(rep_run(input, keyword, cm.run));
                break;
            case "2":
            case "4":
                if (parse_index(cm.run) is int control) run_app_control(control, input, keyword);
                break;
        }
        log_cm_reply(text);
        speak_cm(cm.audio, text);
    }

    /// <summary>The song name of control "11": the input without the keyword, spaces kept.</summary>
    public string get_song_name(string input, string keyword) => rep_run(input, keyword, "{key_word}");

    /// <summary>Runs the knock command for <paramref name="count"/> knocks; false when there is none.</summary>
    public bool call_command_knock(int count)
    {
        if (is_knock_preview)
        {
            set_knock_preview(count);
            return true;
        }
        string s = count.ToString(CultureInfo.InvariantCulture);
        int index = find_knock(s);
        if (index < 0) return false;
        act_command(index, s);
        return true;
    }

    /// <summary>
    /// Whether a knock command exists for <paramref name="count"/>; when one does, the knock
    /// detector's expected-command panel is filled with it. Nothing runs.
    /// </summary>
    public bool get_expected_command_knock(int count)
    {
        if (is_knock_preview)
        {
            set_knock_preview(count);
            return false;
        }
        int index = find_knock(count.ToString(CultureInfo.InvariantCulture));
        if (index < 0) return false;
        var cm = get_cm(index);
        // The names were read at start, maybe before the language pack arrived or in another language.
        load_data_name_func();
        if (cm.fnc == "3") show_expected_knock(3, list_name_func[3], cm.run);
        else show_expected_knock(4, list_name_func[4], get_name_func_app(cm.run));
        return true;
    }

    /// <summary>The first knock command whose keyword is exactly <paramref name="count"/>, or −1.</summary>
    public int find_knock(string count)
    {
        var codes = slot_codes();
        var keywords = slot_keywords();
        for (int i = 0; i < length; i++)
        {
            if (codes[i] is 3 or 4 && keywords[i] == count) return i;
        }
        return -1;
    }

    /// <summary>A whole decimal number without sign or spaces, as the stored fields hold; null otherwise.</summary>
    private static int? parse_index(string s) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
}
