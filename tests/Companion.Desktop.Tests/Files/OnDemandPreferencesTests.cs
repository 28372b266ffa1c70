/*
 * Uses the in-memory preferences as a model for the SQLite store that leaves the command slots'
 * keys on disk. The first test applies random steps to both and compares every kind of read after
 * each step; the second does the same for a search started ahead of time, with writes in between.
 * The last test changes the database through a separate connection to show which keys are read
 * from the file and which from memory. Stores are opened with Command_storage.SlotFields, which
 * selects the keys left on disk.
 */
using Companion.Commands;
using Companion.Desktop.Services;
using Companion.Platform;
using Companion.Testing;
using CsCheck;
using Microsoft.Data.Sqlite;

namespace Companion.Desktop.Tests.Files;

/// <summary>
/// The store with the taught commands' numbered keys kept on disk reads and writes exactly as the
/// in-memory store does, for those keys, for keys that only look like them, and across a restart;
/// so do its searches of values (by prefix and value, by contained text).
/// </summary>
public sealed class OnDemandPreferencesTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    // Slot keys, keys that share their start but are not slot keys (language texts, the count), others.
    private static readonly string[] Pool =
        ["cm_keyword0", "cm_keyword1", "cm_keyword10", "cm_msg12", "cm_fnc0", "cm_type7", "cm_keyword", "cm_keyword_hint", "cm_func_1", "cm_length", "cm_keyword01", "lang", "z"];

    /// <summary>
    /// Chosen against Pool: "cm_keyword1" finds both cm_keyword1 and cm_keyword10, "cm_func" finds
    /// only cm_func_1, which is not a slot key, and "q" finds nothing.
    /// </summary>
    private static readonly string[] Prefixes = ["", "cm_", "cm_keyword", "cm_keyword1", "cm_msg", "cm_func", "l", "q"];

    /// <summary>
    /// The steps a random plan can contain. Reopen is the only one that leaves the model untouched.
    /// </summary>
    private enum Kind
    {
        Int,
        Float,
        Text,
        Delete,
        BatchOfTwo,
        Clear,
        Reopen,
    }

    /// <summary>
    /// Compares all that can be read from the two stores. Results are sorted by ordinal key first,
    /// because the stores may list the same keys in different orders.
    /// </summary>
    private static void SameAs(MemoryPreferences model, SqlitePreferences store)
    {
        foreach (var k in Pool)
        {
            Assert.Equal(model.HasKey(k), store.HasKey(k));
            // The fallback lies outside what the steps write (-3 to 3, and half that for floats),
            // so a missing key cannot pass for a stored value. Each key is read as all three
            // types, so reading a text as a number must also agree.
            Assert.Equal(model.GetInt(k, -7), store.GetInt(k, -7));
            Assert.Equal(model.GetFloat(k, -7f), store.GetFloat(k, -7f));
            Assert.Equal(model.GetString(k, "<none>"), store.GetString(k, "<none>"));
        }
        Assert.Equal(model.Keys.Order(StringComparer.Ordinal), store.Keys.Order(StringComparer.Ordinal));
        foreach (var p in Prefixes)
        {
            var expected = ((IPreferences)model).StringsStartingWith(p).OrderBy(kv => kv.Key, StringComparer.Ordinal);
            Assert.Equal(expected, store.StringsStartingWith(p).OrderBy(kv => kv.Key, StringComparer.Ordinal));
            foreach (var value in Values)
            {
                // Looks for the whole value under a prefix, unlike the search below, which accepts
                // the text anywhere inside a value.
                Assert.Equal(((IPreferences)model).KeysWithString(p, value).Order(StringComparer.Ordinal), store.KeysWithString(p, value).Order(StringComparer.Ordinal));
            }
        }
        // Adds parts of written texts: "t-" occurs in t-1 to t-3, and "b" in whatever a batch
        // wrote.
        foreach (var text in Values.Append("").Append("t-").Append("b"))
        {
            var expected = ((IPreferences)model).StringsContaining(text).OrderBy(kv => kv.Key, StringComparer.Ordinal);
            Assert.Equal(expected, store.StringsContaining(text).OrderBy(kv => kv.Key, StringComparer.Ordinal));
        }
    }

    // Texts the steps write ("t" or "b" and a number) and one never written.
    private static readonly string[] Values = ["t1", "t-3", "b0", "zz"];

    [Fact]
    public void Keys_kept_on_disk_read_and_write_as_keys_kept_in_memory()
    {
        // A step is a kind, two positions in Pool and a number. The positions may be equal, which
        // makes a batch set and delete the same key.
        var step = Gen.Select(Gen.Enum<Kind>(), Gen.Int[0, Pool.Length - 1], Gen.Int[0, Pool.Length - 1], Gen.Int[-3, 3]);
        int run = 0;
        step.Array[1, 10].Sample(plan =>
        {
            // Each sample gets its own file, p1.db, p2.db and so on, so no plan starts with the
            // keys of another.
            string path = dir[$"p{Interlocked.Increment(ref run)}.db"];
            var model = new MemoryPreferences();
            var store = new SqlitePreferences(path, new RecordingLog(), Command_storage.SlotFields);
            try
            {
                foreach (var (kind, a, b, v) in plan)
                {
                    // Built anew for each step, because Reopen replaces store and an older array
                    // would still hold the disposed one.
                    IPreferences[] both = [model, store];
                    switch (kind)
                    {
                        case Kind.Int: foreach (var p in both) p.SetInt(Pool[a], v); break;
                        case Kind.Float: foreach (var p in both) p.SetFloat(Pool[a], v / 2f); break;
                        case Kind.Text: foreach (var p in both) p.SetString(Pool[a], "t" + v); break;
                        case Kind.Delete: foreach (var p in both) p.DeleteKey(Pool[a]); break;
                        case Kind.BatchOfTwo:
                            foreach (var p in both)
                            {
                                // The order inside the batch counts: when a equals b, the key is
                                // written and then deleted, and must be missing afterwards in both
                                // stores.
                                p.Batch(w =>
                                {
                                    w.SetString(Pool[a], "b" + v);
                                    w.DeleteKey(Pool[b]);
                                });
                            }
                            break;
                        case Kind.Clear: foreach (var p in both) p.DeleteAll(); break;
                        case Kind.Reopen:
                            // Disposed before the same file is opened again, as in a restart. The
                            // model keeps its contents, so the comparison below demands that the
                            // new store finds everything written so far.
                            store.Dispose();
                            store = new SqlitePreferences(path, new RecordingLog(), Command_storage.SlotFields);
                            break;
                    }
                    // Comparing after each step, not just at the end, catches a difference that a
                    // later Clear or overwrite would hide.
                    SameAs(model, store);
                }
            }
            finally
            {
                // Disposes whichever store is current, also when a comparison has thrown; the
                // earlier ones were disposed at their Reopen.
                store.Dispose();
            }
        }, iter: 40, threads: 1);
    }

    [Fact]
    public void A_search_begun_ahead_answers_as_a_search_now_unless_a_key_on_disk_was_written_since()
    {
        string path = dir["ahead.db"];
        using var store = new SqlitePreferences(path, new RecordingLog(), Command_storage.SlotFields);
        var model = new MemoryPreferences();
        const string old = "http://127.0.0.1:4100";
        // Both get the same four entries. Three contain the address, and cm_msg1 does not, which
        // gives the count of 3 below.
        foreach (IPreferences p in (IPreferences[])[store, model])
        {
            p.SetString("cm_audio3", old + "/files/a.mp3");
            p.SetString("cm_run7", "see " + old + "/about");
            p.SetString("cm_msg1", "no address here");
            p.SetString("server_url_last", old);
        }
        IEnumerable<KeyValuePair<string, string>> Sorted(IEnumerable<KeyValuePair<string, string>> found) => found.OrderBy(kv => kv.Key, StringComparer.Ordinal);

        store.SearchAhead(old);
        Assert.Equal(Sorted(((IPreferences)model).StringsContaining(old)), Sorted(store.StringsContaining(old)));
        Assert.Equal(3, store.StringsContaining(old).Count());

        // Written after the search began: the answer includes it, and a removed one is gone.
        store.SearchAhead(old);
        // One match is added and one removed, so there are still three. Only comparing keys and
        // values, not the count, can reveal an outdated answer.
        foreach (IPreferences p in (IPreferences[])[store, model])
        {
            p.SetString("cm_keyword9", "open " + old);
            p.DeleteKey("cm_audio3");
        }
        Assert.Equal(Sorted(((IPreferences)model).StringsContaining(old)), Sorted(store.StringsContaining(old)));
        // A search ahead for another text is not taken for this one.
        store.SearchAhead("nothing like it");
        // An answer taken from the search just begun would be empty here, while the model still
        // finds three entries.
        Assert.Equal(Sorted(((IPreferences)model).StringsContaining(old)), Sorted(store.StringsContaining(old)));
    }

    [Fact]
    public void A_slot_key_is_read_from_the_file_each_time_and_the_rest_from_memory()
    {
        string path = dir["prefs.db"];
        using var store = new SqlitePreferences(path, new RecordingLog(), Command_storage.SlotFields);
        store.SetString("cm_keyword4", "before");
        store.SetString("lang", "en");
        // Another writer changes the file behind the store's back: only the slot key shows it.
        using (var other = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            other.Open();
            using var c = other.CreateCommand();
            c.CommandText = "UPDATE prefs SET value = 'after' WHERE key = 'cm_keyword4'; UPDATE prefs SET value = 'vi' WHERE key = 'lang'";
            c.ExecuteNonQuery();
        }
        // The store wrote "before" itself, so "after" can only come from the file. For lang the
        // file now says "vi", yet the store must still answer "en" from memory.
        Assert.Equal("after", store.GetString("cm_keyword4"));
        Assert.Equal("en", store.GetString("lang"));
    }
}
