/*
 * Tests the command store against the preferences beneath it: writing, deleting, compacting,
 * exporting, importing a file and merging a downloaded pack. A command occupies a numbered slot of
 * eight keys, and cm_length holds the count, so many tests check both the store's own view and the
 * raw keys. Teach fills the store, WriteFile makes import files, and Snapshot lets a test prove
 * that a refused operation changed nothing. The last test replaces the preferences with a version
 * whose batch throws part way, to show that a compaction happens whole or not at all.
 */
using Companion.Commands;
using Companion.Platform;
using Companion.Testing;

namespace Companion.Tests.Commands;

public sealed class CommandStorageTests : IDisposable
{
    // Started, so what the start-up stores is there before a test takes its snapshot.
    private readonly AppRig rig = new AppRig().Start();
    private readonly MemoryPreferences prefs;
    private readonly Command_storage store;

    private TestLoop loop => rig.Loop;
    private readonly string dir = Directory.CreateTempSubdirectory("cm-test-").FullName;

    public CommandStorageTests()
    {
        prefs = (MemoryPreferences)rig.Prefs;
        store = rig.World.app.command_storage;
        store.check_load_command_storage();
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Builds a reply-only command by default. A fnc of "3" or "4" makes it a knock command, and
    /// type "1" marks it as coming from a pack while "0" is the user's own.
    /// </summary>
    private static CommandRecord Cm(string keyword, string msg = "reply", string fnc = "0", string run = "", string type = "0") =>
        new(keyword, msg, "1", "2", fnc, run, "", type);

    /// <summary>
    /// Appends in order, so the first command given to an empty store is slot 0, then loads the
    /// store before the test goes on.
    /// </summary>
    private void Teach(params CommandRecord[] commands)
    {
        foreach (var c in commands) store.append_cm(c);
        store.check_load_command_storage();
    }

    private string WriteFile(string text)
    {
        var path = Path.Combine(dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The default passed to GetString carries the key's integer, so a key that yields no string
    /// still shows its number: a count of 3 would appear as "&lt;3&gt;". This lets a comparison
    /// notice a changed count as well as changed texts.
    /// </summary>
    private Dictionary<string, string> Snapshot() => prefs.Keys.ToDictionary(k => k, k => prefs.GetString(k, "<" + prefs.GetInt(k, -1) + ">"));

    [Fact]
    public void An_empty_store_loads_with_no_commands_and_no_knock_command()
    {
        Assert.Equal(0, store.length);
        // Loading an empty store must not write a count, so the key stays absent and is not stored
        // as 0.
        Assert.False(prefs.HasKey("cm_length"));
        Assert.False(store.check_is_ready_knock());
        Assert.Equal("[]", store.export_data());
        Assert.False(store.act_call_cm("hello"));
    }

    [Fact]
    public void The_keywords_a_line_can_trigger_leave_out_knocks_and_empty_slots_and_are_read_at_each_look()
    {
        // The slots are 0 hello, 1 empty, 2 knock, 3 good night, 4 knock and 5 HELLO. Three
        // keywords remain; hello and HELLO both stay, since the list does not merge keywords that
        // differ only by case.
        Teach(Cm("hello"), Cm(""), new CommandRecord("3", "knock", "0", "0", "3", "https://k", "", "0"), Cm("good night"),
            new CommandRecord("2", "knock", "0", "0", "4", "5", "", "0"), Cm("HELLO"));
        // A slot beyond the count is not taught.
        store.add_cm(9, Cm("beyond"));
        var taught = store.taught_keywords();
        Assert.Equal(["hello", "good night", "HELLO"], taught);
        Assert.Equal(store.get_all_cm().Where(c => !c.is_knock && c.keyword.Length != 0).Select(c => c.keyword), taught);

        // Read on first look: a list taken before a command is taught, looked at after, has it.
        var later = store.taught_keywords();
        // Slot 1 was the empty one, so its new keyword appears between hello and good night, in
        // slot order.
        store.add_cm(1, Cm("late"));
        Assert.Equal(["hello", "late", "good night", "HELLO"], later);
        // Not kept once read: every look reads the store again.
        store.add_cm(3, Cm("good day"));
        Assert.Equal(["hello", "late", "good day", "HELLO"], later);
        // The same list while nothing changed (the recognizer need not read it again), a new one after a write.
        var now = store.taught_keywords();
        // Callers can compare references to learn whether the keywords may have changed, so the
        // instance must stay the same between writes and be replaced after an append or an
        // overwrite.
        Assert.Same(now, store.taught_keywords());
        store.append_cm(Cm("appended"));
        Assert.NotSame(now, store.taught_keywords());
        now = store.taught_keywords();
        store.add_cm(0, Cm("changed"));
        Assert.NotSame(now, store.taught_keywords());
        // In slot order past ten slots too (the store reads keys in text order: 1, 10, 11, ..., 2).
        for (int i = 0; i < 25; i++) store.append_cm(Cm("more " + i));
        // The count is now 32: six taught, one appended and 25 more. Slots 10 to 31 would come
        // before slot 2 if keys were taken in text order.
        Assert.Equal(store.get_all_cm().Where(c => !c.is_knock && c.keyword.Length != 0).Select(c => c.keyword), store.taught_keywords());
        Assert.True(store.check_is_ready_knock());
    }

    [Fact]
    public void A_slot_is_written_under_its_eight_numbered_keys()
    {
        // Writing a slot directly does not raise the count, so slot 12 has all its keys while the
        // length stays 0.
        store.add_cm(12, "kw", "msg", "3", "4", "1", "https://x", "a.mp3", "1");
        Assert.Equal("kw", prefs.GetString("cm_keyword12"));
        Assert.Equal("msg", prefs.GetString("cm_msg12"));
        Assert.Equal("3", prefs.GetString("cm_act12"));
        Assert.Equal("4", prefs.GetString("cm_face12"));
        Assert.Equal("1", prefs.GetString("cm_fnc12"));
        Assert.Equal("https://x", prefs.GetString("cm_run12"));
        Assert.Equal("a.mp3", prefs.GetString("cm_audio12"));
        Assert.Equal("1", prefs.GetString("cm_type12"));
        // The JSON form is an array of eight strings in the same order as the keys above, which is
        // also the order import expects.
        Assert.Equal("[\"kw\",\"msg\",\"3\",\"4\",\"1\",\"https://x\",\"a.mp3\",\"1\"]", store.get_json_obj_cm(12));
        Assert.Equal(0, store.length);
    }

    [Fact]
    public void Deleting_slot_0_of_three_moves_the_others_down()
    {
        Teach(Cm("A"), Cm("B"), Cm("C"));
        store.delete_cm(0);
        Assert.Equal(2, store.length);
        Assert.Equal(2, prefs.GetInt("cm_length"));
        Assert.Equal(["B", "C"], store.get_all_cm().Select(c => c.keyword));
        // Compares the whole record, so every field has to move down with the keyword.
        Assert.Equal(Cm("C"), store.get_cm(1));
    }

    [Fact]
    public void A_command_with_an_empty_reply_runs_until_the_next_compaction()
    {
        // An empty reply does not stop a command from matching; only compaction treats such a slot
        // as empty.
        Teach(Cm("first", msg: ""), Cm("second"));
        Assert.True(store.act_call_cm("say first"));

        // Clears slot 1 but leaves it counted, so no other slot moves and the length is still 2.
        store.act_delete_cm(1);
        Assert.Equal(2, store.length);
        Assert.True(store.act_call_cm("first again"));

        // Removes both slots: slot 1 was cleared, and slot 0 still has a keyword but no reply.
        store.remove_item_null();
        Assert.Equal(0, store.length);
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, prefs.GetInt("cm_length", -1));
        Assert.False(store.act_call_cm("first"));
    }

    [Fact]
    public void Whether_a_knock_command_exists_follows_every_write_though_it_is_kept_between_asks()
    {
        Teach(Cm("A"));
        Assert.False(store.check_is_ready_knock());
        // The answer must change with each kind of write: an append adds a knock in slot 1, an
        // overwrite turns it into a plain command, a knock in slot 0 brings it back, deleting all
        // removes it, and an import restores it. A kept answer that missed one of these would fail
        // here.
        store.append_cm(Cm("K", fnc: "3"));
        Assert.True(store.check_is_ready_knock());
        store.add_cm(1, Cm("K"));
        Assert.False(store.check_is_ready_knock());
        store.add_cm(0, Cm("K", fnc: "4"));
        Assert.True(store.check_is_ready_knock());
        store.delete_all_cm();
        Assert.False(store.check_is_ready_knock());
        // The record's JSON text is itself encoded as a JSON string, because the file is an array
        // of strings and not of arrays.
        Assert.True(store.Import(WriteFile("[" + Json.From(Cm("K", fnc: "3").ToJson()).ToJson() + "]")));
        Assert.True(store.check_is_ready_knock());
    }

    [Fact]
    public void Delete_all_empties_the_store_and_logs()
    {
        Teach(Cm("A"), Cm("B", fnc: "3"));
        store.delete_all_cm();
        Assert.Equal(0, store.length);
        Assert.Equal(0, prefs.GetInt("cm_length", -1));
        // The count is the one cm_ key allowed to remain; a leftover slot key could reappear as
        // part of a later command.
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith("cm_", StringComparison.Ordinal) && k != "cm_length");
        Assert.False(store.check_is_ready_knock());
        Assert.True(((RecordingLog)loop.Services.Logs).Contains("Delete all cmd success"));
    }

    [Fact]
    public void Export_keeps_slots_by_keyword_in_the_import_form()
    {
        // Export goes by the keyword where compaction goes by the reply: slot 1 has no keyword and
        // is left out, while slot 2 has an empty reply and is kept. The two exported items are
        // therefore slots 0 and 2.
        Teach(Cm("A"), Cm("", msg: "no keyword"), Cm("C", msg: ""));
        var export = Json.Parse(store.export_data());
        Assert.Equal(2, export.Count);
        Assert.All(export.Items, e => Assert.True(e.IsString));
        Assert.Equal(store.get_json_obj_cm(0), export[0].Value);
        Assert.Equal(store.get_json_obj_cm(2), export[1].Value);
    }

    [Fact]
    public void Importing_an_empty_array_empties_the_store()
    {
        Teach(Cm("A"), Cm("B", type: "1"));
        // An empty array is a valid file with no commands, not a malformed one, so the import
        // succeeds and clears the store.
        Assert.True(store.Import(WriteFile("[]")));
        Assert.Equal(0, store.length);
        Assert.Equal(0, prefs.GetInt("cm_length", -1));
        Assert.False(store.act_call_cm("a b"));
        Assert.DoesNotContain(prefs.Keys, k => k.StartsWith("cm_keyword", StringComparison.Ordinal));
    }

    [Fact]
    public void Import_replaces_own_and_pack_commands_and_keeps_the_file_types()
    {
        Teach(Cm("own1"), Cm("pack1", type: "1"), Cm("own2"));
        var file = "[" + string.Join(",", new[] { Cm("new", type: "1"), Cm("Knock", fnc: "4", run: "3") }
            .Select(c => Json.From(c.ToJson()).ToJson())) + "]";
        Assert.True(store.Import(WriteFile(file)));
        Assert.Equal([Cm("new", type: "1"), Cm("Knock", fnc: "4", run: "3")], store.get_all_cm());
        Assert.Equal(2, prefs.GetInt("cm_length"));
        // Two commands replace three, so the keys of the old slot 2 must be deleted and not just
        // fall outside the count.
        Assert.False(prefs.HasKey("cm_keyword2"));
        Assert.True(store.check_is_ready_knock());
        var log = (RecordingLog)loop.Services.Logs;
        Assert.True(log.Contains("Data import:" + file));
        Assert.True(log.Contains("Import data command success"));
    }

    /// <summary>
    /// Pairs a label, shown when the assertion fails, with a file text that must be refused. A good
    /// file is an array of strings, each holding a JSON array of exactly eight strings, so the rows
    /// break the outer array, an element, the number of fields or the type of a field. The row with
    /// a good element followed by a bad one requires the whole file to be checked before anything
    /// is stored.
    /// </summary>
    public static TheoryData<string, string> MalformedFiles => new()
    {
        { "not JSON", "this is not json" },
        { "empty file", "" },
        { "an object", "{\"a\":\"b\"}" },
        { "a string", "\"[]\"" },
        { "an element that is a number", "[\"[\\\"a\\\",\\\"b\\\",\\\"1\\\",\\\"1\\\",\\\"0\\\",\\\"\\\",\\\"\\\",\\\"0\\\"]\", 5]" },
        { "an element whose text is not JSON", "[\"hello\"]" },
        { "seven fields", "[\"[\\\"a\\\",\\\"b\\\",\\\"1\\\",\\\"1\\\",\\\"0\\\",\\\"\\\",\\\"\\\"]\"]" },
        { "nine fields", "[\"[\\\"a\\\",\\\"b\\\",\\\"1\\\",\\\"1\\\",\\\"0\\\",\\\"\\\",\\\"\\\",\\\"0\\\",\\\"x\\\"]\"]" },
        { "a field that is an object", "[\"[\\\"a\\\",{},\\\"1\\\",\\\"1\\\",\\\"0\\\",\\\"\\\",\\\"\\\",\\\"0\\\"]\"]" },
        { "an element that is an object", "[{\"text\":\"a\"}]" },
        { "a good element, then a bad one", "[\"[\\\"a\\\",\\\"b\\\",\\\"1\\\",\\\"1\\\",\\\"0\\\",\\\"\\\",\\\"\\\",\\\"0\\\"]\", \"[1,2]\"]" },
        { "truncated", "[\"[\\\"a\\\",\\\"b\\\",\\\"1\\\"" },
        { "eight nulls", "[\"[null,null,null,null,null,null,null,null]\"]" },
        { "a number field", "[\"[\\\"hi\\\",\\\"yo\\\",2,\\\"3\\\",\\\"0\\\",\\\"\\\",\\\"\\\",\\\"0\\\"]\"]" },
        { "a boolean field", "[[\"hi\",\"yo\",\"2\",\"3\",true,\"\",\"\",\"0\"]]" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_import_leaves_every_command_as_it_was(string what, string text)
    {
        // Mixes a plain, a knock and a pack command, so a refused import that touched any kind
        // would show in the snapshot.
        Teach(Cm("A"), Cm("B", fnc: "3", run: "https://b"), Cm("C", type: "1"));
        var before = Snapshot();
        Assert.False(store.Import(WriteFile(text)), what);
        Assert.Equal(before, Snapshot());
        Assert.Equal(3, store.length);
        Assert.True(store.act_call_cm("c"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_leaves_every_command_as_it_was()
    {
        Teach(Cm("A"));
        var before = Snapshot();
        // A missing path and a path that is a directory both fail on reading. Import must answer
        // false for each and not let the exception out.
        Assert.False(store.Import(Path.Combine(dir, "missing.json")));
        Assert.False(store.Import(dir));
        Assert.Equal(before, Snapshot());
        Assert.Equal(1, store.length);
    }

    [Fact]
    public void The_pack_is_appended_as_type_1_commands_once_however_often_it_comes()
    {
        Teach(Cm("mine"));
        // The action comes once as a number and once as a string, and both are stored as text. The
        // placeholder {ten_user} is stored as it stands.
        const string reply = """[{"text":"Hi","chat":"Hello {ten_user}","action":2,"face":"1"},{"text":"bye","chat":"See you","action":"0","face":"3"}]""";
        store.act_get_command_offline(reply);
        Assert.Equal(3, store.length);
        Assert.Equal(3, prefs.GetInt("cm_length"));
        Assert.Equal(new CommandRecord("Hi", "Hello {ten_user}", "2", "1", "0", "", "", "1"), store.get_cm(1));
        Assert.Equal(new CommandRecord("bye", "See you", "0", "3", "0", "", "", "1"), store.get_cm(2));
        Assert.True(((RecordingLog)loop.Services.Logs).Contains("KeyHi"));

        // A second download finds every phrase taught already (case aside) and adds none of them again.
        store.act_get_command_offline(reply.Replace("\"Hi\"", "\"HI\""));
        Assert.Equal(3, store.length);
        Assert.Equal(3, prefs.GetInt("cm_length"));
    }

    [Fact]
    public void A_pack_phrase_the_user_has_taught_is_skipped_and_the_rest_is_added()
    {
        Teach(Cm("bye"), new CommandRecord("3", "knock", "0", "0", "3", "https://k", "", "0"));
        // "bye" is already taught and is skipped. "3" is added as slot 2, because the existing "3"
        // is a knock count. The first "yo" becomes slot 3, and the second is skipped because the
        // entry before it has just taught that phrase.
        store.act_get_command_offline("""[{"text":"bye","chat":"See you","action":"0","face":"3"},{"text":"3","chat":"three","action":"0","face":"0"},{"text":"yo","chat":"Yo!","action":"0","face":"0"},{"text":"yo","chat":"Yo again","action":"0","face":"0"}]""");
        // A knock count is not a phrase: the pack's phrase "3" is still taught.
        Assert.Equal(["bye", "3", "3", "yo"], store.get_all_cm().Select(c => c.keyword));
        Assert.Equal("1", store.get_cm(3).type);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"text\":\"a\",\"chat\":\"b\",\"action\":\"1\",\"face\":\"1\"}")]
    [InlineData("[1, \"two\", null]")]
    [InlineData("[{\"text\":\"a\",\"chat\":\"b\",\"action\":\"1\"}]")]
    [InlineData("[{\"text\":\"a\",\"chat\":[\"b\"],\"action\":\"1\",\"face\":\"1\"}]")]
    public void A_pack_reply_of_the_wrong_shape_stores_nothing(string reply)
    {
        Teach(Cm("mine"));
        var before = Snapshot();
        // A bad reply must be ignored without throwing. The rows cover text that is not JSON, an
        // object in place of the array, items that are not objects, a missing face and a chat that
        // is an array.
        store.act_get_command_offline(reply);
        Assert.Equal(before, Snapshot());
        Assert.Equal(1, store.length);
    }

    [Fact]
    public void A_pack_reply_with_some_malformed_entries_stores_only_the_good_ones()
    {
        // Unlike a file import, which is refused as a whole, a pack is judged entry by entry: the
        // number and the entry with only a text are dropped, and the good ones on either side of
        // them are kept.
        store.act_get_command_offline("""[{"text":"a","chat":"b","action":"1","face":"1"}, 7, {"text":"x"}, {"text":"c","chat":"d","action":"0","face":"0"}]""");
        Assert.Equal(["a", "c"], store.get_all_cm().Select(c => c.keyword));
        Assert.Equal(store.length, prefs.GetInt("cm_length"));
    }

    [Fact]
    public void A_compaction_whose_write_fails_leaves_the_old_store()
    {
        var failing = new FailingPreferences();
        var s = new AppRig(new() { Prefs = failing }).World.app.command_storage;
        foreach (var k in new[] { "A", "B", "C", "D" }) s.append_cm(Cm(k));
        // Leaves a gap at slot 0, so compaction has to move B, C and D down, which takes more
        // writes than the five allowed below.
        s.act_delete_cm(0);
        var before = failing.Inner.Keys.ToDictionary(k => k, k => failing.Inner.GetString(k, "?"));

        // Set only after the commands are stored, so the limit affects the compaction and not the
        // setup.
        failing.FailAfter = 5;
        Assert.ThrowsAny<IOException>(() => s.remove_item_null());
        // The writes that succeeded before the failure must be gone too. A key without a string
        // reads as "?" here, so the count is checked separately through the length.
        Assert.Equal(before, failing.Inner.Keys.ToDictionary(k => k, k => failing.Inner.GetString(k, "?")));
        Assert.Equal(4, s.length);
    }

    /// <summary>A store whose batch fails part way, as a crash or a full disk would.</summary>
    private sealed class FailingPreferences : IPreferences
    {
        /// <summary>
        /// Holds the real data, and is open to the test so it can read what was stored without
        /// going through this wrapper.
        /// </summary>
        public MemoryPreferences Inner { get; } = new();
        /// <summary>
        /// Number of writes one batch may make before it throws; the default maximum in effect
        /// turns the failure off. Writes made outside a batch are not counted.
        /// </summary>
        public int FailAfter { get; set; } = int.MaxValue;
        public int GetInt(string key, int defaultValue = 0) => Inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0) => Inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => Inner.GetString(key, defaultValue);
        public bool HasKey(string key) => Inner.HasKey(key);
        public void SetInt(string key, int value) => Inner.SetInt(key, value);
        public void SetFloat(string key, float value) => Inner.SetFloat(key, value);
        public void SetString(string key, string value) => Inner.SetString(key, value);
        public void DeleteKey(string key) => Inner.DeleteKey(key);
        public void DeleteAll() => Inner.DeleteAll();
        public IReadOnlyCollection<string> Keys => Inner.Keys;

        public event Action<string>? WriteFailed
        {
            add => Inner.WriteFailed += value;
            remove => Inner.WriteFailed -= value;
        }

        /// <summary>
        /// Wraps the writer inside the inner store's own batch, so the exception rises through that
        /// batch and it is the inner store that has to discard the partial writes.
        /// </summary>
        public bool Batch(Action<IPreferenceWriter> writes) => Inner.Batch(w => writes(new Counting(w, this)));

        /// <summary>
        /// A new instance is made for each batch, so the count starts again from zero every time.
        /// </summary>
        private sealed class Counting(IPreferenceWriter w, FailingPreferences p) : IPreferenceWriter
        {
            private int n;
            /// <summary>
            /// Counts before comparing and runs ahead of the real write: with a limit of 5, five
            /// writes pass and the sixth throws without reaching the store.
            /// </summary>
            private void Tick() { if (++n > p.FailAfter) throw new IOException("disk full"); }
            public void SetInt(string key, int value) { Tick(); w.SetInt(key, value); }
            public void SetFloat(string key, float value) { Tick(); w.SetFloat(key, value); }
            public void SetString(string key, string value) { Tick(); w.SetString(key, value); }
            public void DeleteKey(string key) { Tick(); w.DeleteKey(key); }
        }
    }
}
