using System.Globalization;
using Companion.Platform;
using Microsoft.Extensions.Logging;

namespace Companion.Commands;

/// <summary>
/// The user's taught commands, kept in the preference store as numbered slots of eight text keys
/// ("cm_keyword" + i ... "cm_type" + i) with the count in "cm_length". Lives on the "app" object.
/// </summary>
public partial class Command_storage : Component
{
    /// <summary>The in-memory copy of "cm_length"; every change of the count writes both.</summary>
    public int length;

    /// <summary>The largest import file read; an export of 10,000 commands is about 2 MB.</summary>
    public const long MaxImportBytes = 64L * 1024 * 1024;

    private static readonly string[] FieldKeys = ["cm_keyword", "cm_msg", "cm_act", "cm_face", "cm_fnc", "cm_run", "cm_audio", "cm_type"];

    /// <summary>The prefixes of a slot's eight keys, in the record's order; the slot number follows.</summary>
    public static IReadOnlyList<string> SlotFields => FieldKeys;

    // Key names of the first slots, made once; further slots' names are made when needed, so a
    // hundred thousand commands do not keep 800,000 key names in memory.
    private static string[][] slotKeys = [];
    private const int KeptKeyNames = 1024;

    private IPreferences Prefs => services.Preferences;


    public override void Awake()
    {
        load_data_name_func();
        Awake_files();
    }

    /// <summary>The key of field <paramref name="field"/> (0 keyword ... 7 type) of slot <paramref name="index"/>.</summary>
    public static string key(int field, int index) => keys_of(index)[field];

    private static string[] keys_of(int index)
    {
        var table = slotKeys;
        if (index < table.Length) return table[index];
        if (index >= KeptKeyNames)
        {
            string n = index.ToString(CultureInfo.InvariantCulture);
            return [FieldKeys[0] + n, FieldKeys[1] + n, FieldKeys[2] + n, FieldKeys[3] + n, FieldKeys[4] + n, FieldKeys[5] + n, FieldKeys[6] + n, FieldKeys[7] + n];
        }
        lock (FieldKeys)
        {
            table = slotKeys;
            if (index >= table.Length)
            {
                var grown = new string[Math.Min(KeptKeyNames, Math.Max(index + 1, table.Length * 2 + 64))][];
                Array.Copy(table, grown, table.Length);
                for (int i = table.Length; i < grown.Length; i++)
                {
                    string n = i.ToString(CultureInfo.InvariantCulture);
                    grown[i] = FieldKeys.Select(k => k + n).ToArray();
                }
                slotKeys = table = grown;
            }
        }
        return table[index];
    }

    /// <summary>One field of a slot; an absent key reads as "".</summary>
    public string get_field(int field, int index) => Prefs.GetString(key(field, index), "");

    public string get_keyword(int index) => get_field(0, index);

    public string get_msg(int index) => get_field(1, index);

    public string get_fnc(int index) => get_field(4, index);

    public string get_run(int index) => get_field(5, index);

    /// <summary>The eight fields of a slot.</summary>
    public CommandRecord get_cm(int index)
    {
        var k = keys_of(index);
        return new CommandRecord(
            Prefs.GetString(k[0], ""), Prefs.GetString(k[1], ""), Prefs.GetString(k[2], ""), Prefs.GetString(k[3], ""),
            Prefs.GetString(k[4], ""), Prefs.GetString(k[5], ""), Prefs.GetString(k[6], ""), Prefs.GetString(k[7], ""));
    }

    /// <summary>The commands of slots 0 .. length − 1, empty slots included, read in one pass a field.</summary>
    public IReadOnlyList<CommandRecord> get_all_cm() => read_all_slots(out _);

    /// <summary>
    /// Every slot's eight fields, each field of all slots read at once (the store may keep them on
    /// disk); <paramref name="present"/> has bit f set for each slot whose field f has a key. Fields
    /// outside <paramref name="fieldMask"/> are not read and stay "".
    /// </summary>
    private CommandRecord[] read_all_slots(out byte[] present, int fieldMask = (1 << CommandRecord.FieldCount) - 1)
    {
        int n = length;
        var fields = new string[CommandRecord.FieldCount][];
        present = new byte[n];
        for (int f = 0; f < CommandRecord.FieldCount; f++)
        {
            var column = fields[f] = new string[n];
            Array.Fill(column, "");
            if ((fieldMask & (1 << f)) == 0) continue;
            foreach (var (slot, value) in read_field(f, n))
            {
                column[slot] = value;
                present[slot] |= (byte)(1 << f);
            }
        }
        var all = new CommandRecord[n];
        for (int i = 0; i < n; i++) all[i] = new CommandRecord(fields[0][i], fields[1][i], fields[2][i], fields[3][i], fields[4][i], fields[5][i], fields[6][i], fields[7][i]);
        return all;
    }

    /// <summary>Field <paramref name="field"/> of every slot below <paramref name="count"/> that has it, in one read.</summary>
    private IEnumerable<(int Slot, string Value)> read_field(int field, int count)
    {
        string prefix = FieldKeys[field];
        foreach (var (key, value) in Prefs.StringsStartingWith(prefix))
        {
            if (slot_number(key, prefix.Length) is int slot && slot < count) yield return (slot, value);
        }
    }

    /// <summary>The slot number a key ends with after <paramref name="start"/>, written as slots are (no sign, no leading zero); null otherwise.</summary>
    private static int? slot_number(string key, int start)
    {
        int len = key.Length - start;
        if (len <= 0 || len > 9 || (key[start] == '0' && len > 1)) return null;
        int n = 0;
        for (int i = start; i < key.Length; i++)
        {
            if (!char.IsAsciiDigit(key[i])) return null;
            n = n * 10 + (key[i] - '0');
        }
        return n;
    }

    /// <summary>Reads the count, then shows the knock controls exactly when a knock command exists.</summary>
    public void check_load_command_storage()
    {
        length = checked_length();
        forget_keywords();
        show_knock_controls(check_is_ready_knock());
    }

    /// <summary>The stored count, held to the slots that can exist (a damaged count is cut to the last slot with a key).</summary>
    private int checked_length() => StoredCount.Read(Prefs, Log, "cm_length", slot_exists);

    private bool slot_exists(int index)
    {
        foreach (var k in keys_of(index))
        {
            if (Prefs.HasKey(k)) return true;
        }
        return false;
    }

    /// <summary>True when any slot holds a knock command (function code "3" or "4").</summary>
    public bool check_is_ready_knock() =>
        // Asked at every start, twice: only the knock commands' keys are read, not every slot's
        // code, and the answer is kept until a write may change it.
        knockReady ??= knock_slots().Any(slot => slot < length);

    /// <summary>The slots holding a knock command (function code "3" or "4"), whatever the count says.</summary>
    private IEnumerable<int> knock_slots() =>
        Prefs.KeysWithString(FieldKeys[4], "3").Concat(Prefs.KeysWithString(FieldKeys[4], "4"))
            .Select(k => slot_number(k, FieldKeys[4].Length)).OfType<int>();

    /// <summary>Writes the eight keys of slot <paramref name="index"/>; the count is the caller's.</summary>
    public void add_cm(int index, string keyword, string msg, string act, string face, string fnc, string run, string audio, string type)
    {
        var cm = new CommandRecord(keyword ?? "", msg ?? "", act ?? "", face ?? "", fnc ?? "", run ?? "", audio ?? "", type ?? "");
        add_cm(index, cm);
    }

    public void add_cm(int index, CommandRecord cm)
    {
        Prefs.Batch(w => write_slot(w, index, cm));
        forget_keywords();
    }

    /// <summary>Appends a command after the last slot and raises the count, in one write.</summary>
    public void append_cm(CommandRecord cm)
    {
        int index = length;
        // A write that did not land leaves the count as the store has it.
        if (Prefs.Batch(w =>
        {
            write_slot(w, index, cm);
            w.SetInt("cm_length", index + 1);
        }))
        {
            length = index + 1;
            index_appended(index);
        }
    }

    /// <summary>Deletes the keys of one slot; the count stays, so the slot reads as empty.</summary>
    public void act_delete_cm(int index)
    {
        if (index < 0) return;
        Prefs.Batch(w => delete_slot(w, index));
        forget_keywords();
    }

    /// <summary>Deletes a command, closes the gap and shows the list it was deleted from again.</summary>
    public void delete_cm(int index)
    {
        act_delete_cm(index);
        remove_item_null();
        show_list_cm(list_cm_type);
        check_load_command_storage();
    }

    public void delete_all_cm()
    {
        int old = length;
        if (!Prefs.Batch(w =>
        {
            for (int i = 0; i < old; i++) delete_slot(w, i);
            w.SetInt("cm_length", 0);
        })) return;
        length = 0;
        forget_keywords();
        Log.Info("Delete all cmd success");
        check_load_command_storage();
    }

    /// <summary>
    /// Compaction: the slots whose reply text is not empty move down, in their order, to slots
    /// 0 .. n − 1, and the count becomes n. Keys above the new count stay; nothing reads them.
    /// </summary>
    public void remove_item_null()
    {
        var all = read_all_slots(out var present);
        var kept = new List<(int From, CommandRecord Cm)>(length);
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].msg.Length != 0) kept.Add((i, all[i]));
        }
        if (Prefs.Batch(w =>
        {
            for (int j = 0; j < kept.Count; j++)
            {
                // A slot that does not move already holds its fields.
                if (kept[j].From != j) write_changed_fields(w, j, kept[j].Cm, all[j], present[j]);
            }
            w.SetInt("cm_length", kept.Count);
        }))
        {
            length = kept.Count;
            forget_keywords();
        }
    }

    /// <summary>The JSON form of one command: an array of its eight fields as strings.</summary>
    public string get_json_obj_cm(int index) => get_cm(index).ToJson();

    /// <summary>
    /// The export text: a JSON array whose elements are strings, each the JSON form of one command
    /// whose keyword is not empty. This is exactly the import form.
    /// </summary>
    public string export_data()
    {
        var list = Json.NewArray();
        foreach (var cm in get_all_cm())
        {
            if (cm.keyword.Length != 0) list.Add(cm.ToJson());
        }
        return list.ToJson();
    }

    /// <summary>
    /// Replaces every command by those in the file at <paramref name="path"/>. The file is read off
    /// the main loop (only a regular file, within the size limit, as UTF-8 text) and checked whole
    /// first: a file that cannot be read or is not in the import form changes nothing and the user
    /// is told why. The task gives true when the commands were replaced.
    /// </summary>
    public Task<bool> OnFileUpload(string path)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Tasks.Start(ct => OutsideFile.ReadTextAsync(path, MaxImportBytes, ct), read => done.TrySetResult(import_read(read, path)));
        return done.Task;
    }

    /// <summary>Checks and imports what reading the file gave, on the loop.</summary>
    public bool import_read(OutsideFileResult read, string path)
    {
        if (!read.Ok)
        {
            Log.Warn("Data import: " + path + ": " + read.Detail);
            string reason = read.Refusal switch
            {
                FileRefusal.TooLarge => Prefs.GetString("cm_import_too_large", "This file is too large to be a list of commands."),
                FileRefusal.NotRegularFile => Prefs.GetString("cm_import_not_file", "This is not a file that can be read (a folder, a device or a pipe)."),
                FileRefusal.NotUtf8 => Prefs.GetString("cm_import_not_text", "This file is not UTF-8 text, so it is not a list of commands."),
                _ => Prefs.GetString("cm_import_unreadable", "The file could not be read."),
            };
            show_import_error(reason, path);
            return false;
        }
        string text = read.Text;
        // The whole text of a big file would flood the log: its start and its length are enough.
        Log.Info("Data import:" + (text.Length > ImportLogChars ? text[..ImportLogChars] + $"… ({text.Length} characters)" : text));
        var error = parse_import(text, out var commands);
        if (error != null)
        {
            Log.Warn("Data import: " + path + ": " + error.Value.Detail);
            show_import_error(error.Value.Message(Prefs), path);
            return false;
        }
        if (!replace_all_cm(commands))
        {
            Log.Warn("Data import: " + path + ": the commands could not be written; the old ones are kept");
            check_load_command_storage();
            show_import_error(Prefs.GetString("cm_import_save_failed", "The commands could not be saved on this computer: the disk may be full."), path);
            return false;
        }
        Log.Info("Import data command success");
        check_load_command_storage();
        show_list_cm("0");
        return true;
    }

    /// <summary>How much of an imported text goes into the log line.</summary>
    public const int ImportLogChars = 4096;

    /// <summary>Why a text is not in the import form.</summary>
    public readonly record struct ImportError(string Key, string Default, string Detail, int Element)
    {
        public string Message(IPreferences prefs)
        {
            string m = prefs.GetString(Key, Default);
            return Element < 0 ? m : m + " " + (Element + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Checks a whole import text: a JSON array whose elements are each the JSON form of one command
    /// (a string holding an array of eight values; an array of eight values is taken as well).
    /// Null when it is in the import form, with every command in <paramref name="commands"/>.
    /// </summary>
    public static ImportError? parse_import(string text, out List<CommandRecord> commands)
    {
        commands = new List<CommandRecord>();
        bool broken = false;
        if (!Json.TryParse(text, out var root, out broken) || !root.IsArray)
        {
            return broken
                ? BrokenText(-1)
                : new ImportError("cm_import_not_list", "This file is not a list of commands.", "not a JSON array", -1);
        }
        int k = 0;
        foreach (var element in root.Items)
        {
            CommandRecord? cm = element.IsString && Json.TryParse(element.Value, out var inner, out broken)
                ? CommandRecord.FromJson(inner)
                : element.IsArray ? CommandRecord.FromJson(element) : null;
            if (broken)
            {
                commands.Clear();
                return BrokenText(k);
            }
            if (cm == null)
            {
                commands.Clear();
                return new ImportError("cm_import_bad_item", "This entry of the file is not a command of eight fields:", $"element {k} is not a command of eight fields", k);
            }
            commands.Add(cm);
            k++;
        }
        return null;
    }

    private static ImportError BrokenText(int element) => new(
        "cm_import_broken_text", "This file holds damaged text (a broken character), so it is not a list of commands.",
        "broken UTF-16 text (a lone surrogate)" + (element >= 0 ? " in element " + element : ""), -1);

    /// <summary>
    /// Deletes every slot and writes <paramref name="commands"/> to slots 0 .. n − 1, in one write.
    /// False when the write did not land (a full disk): then nothing changed.
    /// </summary>
    public bool replace_all_cm(IReadOnlyList<CommandRecord> commands)
    {
        // Every slot in use goes, even when the store has not been loaded yet.
        int old = Math.Max(length, checked_length());
        if (!Prefs.Batch(w =>
        {
            for (int i = commands.Count; i < old; i++) delete_slot(w, i);
            for (int i = 0; i < commands.Count; i++) write_slot(w, i, commands[i]);
            w.SetInt("cm_length", commands.Count);
        }))
        {
            length = checked_length();
            return false;
        }
        Log.Info("Delete all cmd success");
        length = commands.Count;
        forget_keywords();
        return true;
    }

    /// <summary>Asks the server for the offline command pack.</summary>
    public void download_command_offline()
    {
        send_request("get_command_offline", act_get_command_offline);
    }

    /// <summary>
    /// Appends the pack: an array of objects with "text", "chat", "action" and "face". Objects that
    /// lack one of them (or are not objects) are skipped, and so are phrases already taught: an
    /// earlier slot with the same phrase would always answer first, so a second copy never runs.
    /// The rest land in one write with the count, and the user is told what was added.
    /// </summary>
    public void act_get_command_offline(string data)
    {
        string title = Prefs.GetString("cm_get_pack", "Command pack");
        if (!Json.TryParse(data, out var list) || !list.IsArray)
        {
            Log.Warn("get_command_offline: the reply is not a list of commands; nothing stored");
            show_cm_msg(title, Prefs.GetString("cm_pack_bad", "The command pack could not be read. Your commands were not changed."), is_error: true);
            return;
        }
        var taught = new HashSet<string>(StringComparer.Ordinal);
        var codes = slot_codes();
        var keywords = slot_keywords();
        for (int i = 0; i < length; i++)
        {
            if (codes[i] is not (3 or 4)) taught.Add(KeywordIndex.Fold(keywords[i]));
        }
        var pack = new List<CommandRecord>();
        int skipped = 0, known = 0;
        foreach (var o in list.Items)
        {
            if (!is_pack_item(o))
            {
                skipped++;
                continue;
            }
            string text = o["text"].Value;
            Log.Info("Key" + text);
            if (!taught.Add(KeywordIndex.Fold(text)))
            {
                known++;
                continue;
            }
            pack.Add(new CommandRecord(text, o["chat"].Value, o["action"].Value, o["face"].Value, "0", "", "", "1"));
        }
        if (skipped > 0) Log.Warn($"get_command_offline: {skipped} entries without text, chat, action and face skipped");
        if (pack.Count > 0)
        {
            int start = length;
            if (!Prefs.Batch(w =>
            {
                for (int i = 0; i < pack.Count; i++) write_slot(w, start + i, pack[i]);
                w.SetInt("cm_length", start + pack.Count);
            }))
            {
                // The store said why (a full disk); the list stays as it is on disk.
                return;
            }
            length = start + pack.Count;
            forget_keywords();
        }
        // The pack's list, when it asked for the pack, shows what came.
        if (pack.Count > 0 && is_list_cm_open()) fill_list_cm();
        show_pack_result(title, pack.Count, known);
    }

    private void show_pack_result(string title, int added, int known)
    {
        string n(int count) => count.ToString(CultureInfo.CurrentCulture);
        string text;
        if (added == 0 && known == 0) text = Prefs.GetString("cm_pack_none", "The pack has no commands right now.");
        else if (added == 0) text = Prefs.GetString("cm_pack_all_known", "All {n} commands of the pack are already in your list.").Replace("{n}", n(known), StringComparison.Ordinal);
        else
        {
            text = (added == 1 ? Prefs.GetString("cm_pack_added_one", "1 command added.") : Prefs.GetString("cm_pack_added", "{n} commands added.")).Replace("{n}", n(added), StringComparison.Ordinal);
            if (known > 0) text += " " + Prefs.GetString("cm_pack_known", "{n} were already in your list.").Replace("{n}", n(known), StringComparison.Ordinal);
        }
        show_cm_msg(title, text, is_success: added > 0);
    }

    private static bool is_pack_item(Json o)
    {
        if (!o.IsObject) return false;
        foreach (var k in (ReadOnlySpan<string>)["text", "chat", "action", "face"])
        {
            var v = o[k];
            if (!v.Exists || v.Kind is JsonKind.Object or JsonKind.Array) return false;
        }
        return true;
    }

    private static void write_slot(IPreferenceWriter w, int index, CommandRecord cm)
    {
        var k = keys_of(index);
        w.SetString(k[0], cm.keyword);
        w.SetString(k[1], cm.msg);
        w.SetString(k[2], cm.act);
        w.SetString(k[3], cm.face);
        w.SetString(k[4], cm.fnc);
        w.SetString(k[5], cm.run);
        w.SetString(k[6], cm.audio);
        w.SetString(k[7], cm.type);
    }

    /// <summary>
    /// Writes the fields of slot <paramref name="index"/> that differ from <paramref name="held"/>, what
    /// it holds (a key that is absent, its bit not set in <paramref name="present"/>, counts as different).
    /// </summary>
    private static void write_changed_fields(IPreferenceWriter w, int index, CommandRecord cm, CommandRecord held, byte present)
    {
        var k = keys_of(index);
        var f = cm.ToArray();
        var h = held.ToArray();
        for (int i = 0; i < CommandRecord.FieldCount; i++)
        {
            if ((present & (1 << i)) == 0 || !string.Equals(h[i], f[i], StringComparison.Ordinal)) w.SetString(k[i], f[i]);
        }
    }

    private static void delete_slot(IPreferenceWriter w, int index)
    {
        foreach (var k in keys_of(index)) w.DeleteKey(k);
    }
}
