/*
 * Checks SqlitePreferences mostly by writing through one store, closing it and opening another on
 * the same path, so that what is read back comes from disk and not from memory. Between the two,
 * many tests damage, lock or edit the file behind the store's back. The store tells how it came up
 * through three properties: Checked for a damage check that ran, MovedAside for a bad file set
 * apart, and IsPersistent for whether values reach the disk. The recording log shows what it
 * reported on the way.
 */
using Companion.Desktop.Services;
using Companion.Testing;
using Microsoft.Data.Sqlite;

namespace Companion.Desktop.Tests;

public sealed class SqlitePreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder and the log both start out
    /// empty.
    /// </summary>
    private readonly TempDir dir = new();
    private readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Each call makes a new store on the same path. Dispose the earlier one first when the test is
    /// about what a clean close leaves behind.
    /// </summary>
    private SqlitePreferences Open() => new(dir["preferences.db"], log);

    [Fact]
    public void Each_key_holds_one_type_and_other_reads_give_the_default()
    {
        using var p = Open();
        p.SetInt("count", 7);
        p.SetFloat("volume", 0.25f);
        p.SetString("name", "Lan");

        Assert.Equal(7, p.GetInt("count"));
        Assert.Equal(0.25f, p.GetFloat("volume"));
        Assert.Equal("Lan", p.GetString("name"));

        // A read of another type does not convert: the 0.25 stored as a float gives the caller's
        // -1 here, not a rounded 0.
        Assert.Equal(-1, p.GetInt("volume", -1));
        Assert.Equal(-1, p.GetInt("name", -1));
        Assert.Equal(9f, p.GetFloat("count", 9f));
        Assert.Equal("none", p.GetString("count", "none"));
        Assert.Equal(5, p.GetInt("missing", 5));
        Assert.Equal("", p.GetString("missing"));

        // A key written with another type takes the new type.
        p.SetString("count", "seven");
        // The fallback is 0 when none is passed, so this also shows that the old 7 is gone and not
        // kept beside the text.
        Assert.Equal(0, p.GetInt("count"));
        Assert.Equal("seven", p.GetString("count"));
    }

    [Fact]
    public void Values_survive_reopening_with_their_types()
    {
        using (var p = Open())
        {
            // The values sit at the edges of their types: the smallest int, a float that needs all
            // its digits, text with accents, an emoji, a line break and quotes, and floats that
            // are not finite.
            p.SetInt("i", int.MinValue);
            p.SetFloat("f", 3.1415927f);
            p.SetString("s", "Xin chào 👋\n\"quoted\"");
            p.SetString("empty", "");
            p.SetFloat("nan", float.NaN);
            p.SetFloat("inf", float.NegativeInfinity);
            p.SetInt("gone", 1);
            p.DeleteKey("gone");
        }
        using var q = Open();
        Assert.Equal(int.MinValue, q.GetInt("i"));
        Assert.Equal(3.1415927f, q.GetFloat("f"));
        Assert.Equal("Xin chào 👋\n\"quoted\"", q.GetString("s"));
        Assert.True(q.HasKey("empty"));
        Assert.Equal("", q.GetString("empty", "default"));
        Assert.False(q.HasKey("gone"));
        // SQLite does not store NaN as a number, so the store has to bring it back by its own
        // means. The default of 1 would show up here if it were lost.
        Assert.True(float.IsNaN(q.GetFloat("nan", 1f)));
        Assert.Equal(float.NegativeInfinity, q.GetFloat("inf"));
        // Sorted first, so the test does not depend on the order in which Keys lists them.
        Assert.Equal(["empty", "f", "i", "inf", "nan", "s"], q.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Batch_writes_all_keys_in_one_go_and_a_throwing_batch_writes_nothing()
    {
        using (var p = Open())
        {
            p.SetString("keep", "old");
            p.Batch(w =>
            {
                for (int i = 0; i < 500; i++) w.SetString("cm_msg" + i, "line " + i);
                w.SetInt("cm_length", 500);
                w.DeleteKey("keep");
            });
            Assert.Equal(500, p.GetInt("cm_length"));
            Assert.False(p.HasKey("keep"));

            // The exception comes after two writes have been made, so an all-or-nothing batch has
            // to drop both. It reaches the caller unchanged.
            var thrown = Assert.Throws<InvalidOperationException>(() => p.Batch(w =>
            {
                w.SetInt("cm_length", 0);
                w.SetString("cm_msg0", "changed");
                throw new InvalidOperationException("stop halfway");
            }));
            Assert.Equal("stop halfway", thrown.Message);
            Assert.Equal(500, p.GetInt("cm_length"));
            Assert.Equal("line 0", p.GetString("cm_msg0"));
        }
        // A fresh store shows that the file agrees with memory: the first batch is there whole and
        // nothing of the second is.
        using var q = Open();
        Assert.Equal(500, q.GetInt("cm_length"));
        Assert.Equal("line 499", q.GetString("cm_msg499"));
        Assert.Equal("line 0", q.GetString("cm_msg0"));
    }

    [Fact]
    public void DeleteAll_empties_memory_and_file()
    {
        using (var p = Open())
        {
            p.SetInt("a", 1);
            p.SetString("b", "x");
            p.DeleteAll();
            Assert.Empty(p.Keys);
            Assert.Equal(3, p.GetInt("a", 3));
            // Written after the wipe, so reopening proves two things: the old rows left the file,
            // and the store still takes writes.
            p.SetInt("after", 2);
        }
        using var q = Open();
        Assert.Equal(["after"], q.Keys);
    }

    [Fact]
    public void A_write_that_fails_on_disk_leaves_memory_as_the_file_is()
    {
        using var p = Open();
        p.SetString("name", "Lan");
        // Someone removes the table under the store: its next write cannot land.
        using (var other = new SqliteConnection($"Data Source={dir["preferences.db"]};Pooling=False"))
        {
            other.Open();
            using var c = other.CreateCommand();
            c.CommandText = "DROP TABLE prefs";
            c.ExecuteNonQuery();
        }
        p.SetString("name", "Mia");
        // The failed write does not throw. It is logged and the old value comes back, so memory
        // does not show something the file lacks.
        Assert.Equal("Lan", p.GetString("name"));
        Assert.True(log.Contains("write failed"));
    }

    [Fact]
    public void A_value_written_survives_the_writer_being_killed()
    {
        var db = dir["preferences.db"];
        // The writer is a separate process so that it can be killed without any cleanup. ReadLine
        // blocks until the helper reports, which puts the kill after the write and before a close.
        using var child = HelperProcess.Start("write-prefs", db, "greeting", "xin chào");
        try
        {
            var line = child.StandardOutput.ReadLine();
            if (line != "written")
            {
                // Another line, or null at the end of the output, means the helper failed. It gets
                // ten seconds to exit before its error text is read for the message.
                child.WaitForExit(10_000);
                Assert.Fail("helper said: " + line + " " + child.StandardError.ReadToEnd());
            }
        }
        finally
        {
            // SIGKILL: no finalizers, no dispose, no checkpoint.
            child.Kill();
            // The process must be gone, and its hold on the file with it, before the database is
            // opened again.
            child.WaitForExit();
        }
        Assert.True(File.Exists(db + "-wal"), "the write should still sit in the write-ahead log");

        using var p = Open();
        // Not closed cleanly: the file is checked before it is trusted.
        Assert.True(p.Checked);
        Assert.Equal("xin chào", p.GetString("greeting"));
        // The helper stores an int and a float beside the text, under the given key with a suffix.
        Assert.Equal(42, p.GetInt("greeting.int"));
        Assert.Equal(2.5f, p.GetFloat("greeting.float"));
        Assert.True(p.IsPersistent);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("zeroed-pages")]
    public void A_damaged_database_is_moved_aside_and_the_store_starts_on_defaults(string damage)
    {
        var db = dir["preferences.db"];
        using (var p = Open())
        {
            p.Batch(w =>
            {
                // 2000 values of 100 characters fill about 200 KB, so cutting or zeroing the file
                // hits many pages of real data.
                for (int i = 0; i < 2000; i++) w.SetString("k" + i, new string('x', 100));
            });
        }
        var bytes = File.ReadAllBytes(db);
        switch (damage)
        {
            case "garbage":
                File.WriteAllText(db, "this is not a database at all, just some text that is long enough");
                break;
            case "truncated":
                // The header survives in the first third but describes a longer file than the one
                // that is left.
                File.WriteAllBytes(db, bytes[..(bytes.Length / 3)]);
                break;
            case "zeroed-pages":
                // Spares the first and last 4096 bytes. In a file of 204800 bytes it clears
                // 196608, from offset 4096 to 200703, so the header still looks right.
                Array.Clear(bytes, 4096, bytes.Length - 8192);
                File.WriteAllBytes(db, bytes);
                break;
        }

        using var q = Open();
        Assert.Empty(q.Keys);
        Assert.True(q.IsPersistent);
        Assert.NotNull(q.MovedAside);
        Assert.True(File.Exists(q.MovedAside));
        // The log has to name the new place of the file, so its owner can find it. On failure the
        // whole log is shown.
        Assert.True(log.Contains(q.MovedAside!), string.Join("\n", log.Lines));

        // The fresh store works and keeps what it is given.
        q.SetInt("after", 1);
        // Closed by hand so that the next store reads from disk. The using statement disposes it
        // once more at the end, so Dispose has to stand a second call.
        q.Dispose();
        using var r = Open();
        Assert.Equal(1, r.GetInt("after"));
    }

    // The damage check reads the whole file, so it runs only when the file may have changed since a clean close.
    [Theory]
    [InlineData("closed", false)]
    [InlineData("no stamp", true)]
    [InlineData("a byte changed, same size", true)]
    [InlineData("stamp of another file", true)]
    [InlineData("stamp of garbage", true)]
    public void The_damage_check_runs_unless_the_file_is_as_last_closed(string change, bool checks)
    {
        var db = dir["preferences.db"];
        using (var p = Open())
        {
            Assert.True(p.Checked, "a new file is checked");
            p.Batch(w =>
            {
                for (int i = 0; i < 500; i++) w.SetString("k" + i, "value " + i);
            });
        }
        string stamp = db + ".closed";
        Assert.True(File.Exists(stamp));
        // "closed" matches no case, so file and stamp stay as the clean close left them. It is the
        // one row that expects no check.
        switch (change)
        {
            case "no stamp": File.Delete(stamp); break;
            case "a byte changed, same size":
                var bytes = File.ReadAllBytes(db);
                // Flips the lowest bit of one byte in the middle. The length stays the same, so
                // comparing sizes alone would miss it.
                bytes[bytes.Length / 2] ^= 1;
                File.WriteAllBytes(db, bytes);
                break;
            case "stamp of another file": File.WriteAllText(stamp, "4096 " + new string('A', 64)); break;
            case "stamp of garbage": File.WriteAllText(stamp, new string('x', 10_000)); break;
        }
        // The first open has logged a check of its own, so just the lines added from here on are
        // searched.
        int before = log.Lines.Count;
        using var q = Open();
        Assert.Equal(checks, q.Checked);
        Assert.Equal(checks, log.Lines.Skip(before).Any(l => l.Contains("checking", StringComparison.Ordinal)));
        // What becomes of the values after a flipped bit is left open; just the untouched file is
        // sure to hold them.
        if (change == "closed") Assert.Equal("value 499", q.GetString("k499"));
    }

    [Fact]
    public void A_database_locked_by_another_app_is_left_alone_and_this_run_keeps_values_in_memory()
    {
        var db = dir["preferences.db"];
        using (var p = Open()) p.SetString("name", "Lan");
        // Another instance holds the file exclusively.
        using var other = new SqliteConnection($"Data Source={db};Pooling=False");
        other.Open();
        using (var c = other.CreateCommand())
        {
            // In exclusive locking mode the lock taken by the UPDATE outlives the statement and is
            // held until the connection closes, so the store opened next cannot use the file.
            c.CommandText = "PRAGMA locking_mode=EXCLUSIVE; UPDATE prefs SET value = 'Mia' WHERE key = 'name'";
            c.ExecuteNonQuery();
        }

        using var q = Open();
        // Locked is not damaged: moving the file aside would take it away from the program that is
        // using it.
        Assert.False(q.IsPersistent);
        Assert.Null(q.MovedAside);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        q.SetInt("session", 1);
        Assert.Equal(1, q.GetInt("session"));

        other.Dispose();
        // With the lock gone, the file shows the other program's change. The session value lived
        // in the second store's memory and is not written later, though the file is free again.
        using var r = Open();
        Assert.Equal("Mia", r.GetString("name"));
        Assert.False(r.HasKey("session"));
    }

    [Fact]
    public void A_folder_in_place_of_the_database_gives_a_store_for_this_run()
    {
        var db = dir["preferences.db"];
        Directory.CreateDirectory(db);
        using var p = Open();
        // Opening does not throw when SQLite cannot use the path; the store falls back to memory
        // and says so here and in the log.
        Assert.False(p.IsPersistent);
        Assert.True(log.Contains("keeping values for this run only"));
        p.SetString("k", "v");
        Assert.Equal("v", p.GetString("k"));
    }

    // Rows as another program (or a damaged disk) may leave them: the kind says one thing, the value is another.
    [Theory]
    [InlineData("cm_length", "0", "1099511627776", "int", "2147483647")] // 2^40: held to the largest int
    [InlineData("cm_length", "0", "-1099511627776", "int", "-2147483648")]
    [InlineData("volume", "1", "1e300", "float", "3.4028235E+38")]
    [InlineData("volume", "1", "7", "float", "7")]
    [InlineData("count", "0", "'seven'", "int", "default")] // text where a number belongs: the record is refused
    [InlineData("count", "0", "2.5", "int", "default")]
    [InlineData("count", "0", "x'00ff'", "int", "default")]
    [InlineData("name", "2", "12", "string", "default")]
    [InlineData("name", "1099511627776", "'x'", "string", "default")] // a kind beyond any kind
    [InlineData("name", "'text'", "'x'", "string", "default")]
    public void A_value_beyond_what_its_kind_can_hold_is_capped_or_left_out_and_never_stops_the_start(string key, string kind, string value, string read, string expected)
    {
        // In the rows above, kind 0 goes with int, 1 with float and 2 with text. The good row
        // written first shows whether one bad record costs the others.
        var db = dir["preferences.db"];
        using (var p = Open()) p.SetString("other", "kept");
        using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Plain SQL is used because the value must land as a raw literal the store would not
            // write itself, such as the blob x'00ff' or an integer beyond 32 bits.
            cmd.CommandText = $"INSERT INTO prefs (key, kind, value) VALUES ('{key}', {kind}, {value})";
            cmd.ExecuteNonQuery();
        }

        using var q = Open();
        Assert.True(q.IsPersistent);
        Assert.Null(q.MovedAside);
        Assert.Equal("kept", q.GetString("other"));
        string got = read switch
        {
            "int" => q.GetInt(key, -7).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => q.GetFloat(key, -7f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => q.GetString(key, "default"),
        };
        // "default" in a row means the fallback of the read in use. For 'seven' read as int that
        // is "-7"; for 1e300 read as float the row names the largest float, 3.4028235E+38,
        // instead.
        Assert.Equal(expected == "default" ? (read == "string" ? "default" : "-7") : expected, got);
        // A capped value is kept without that message; a refused one has to be reported.
        Assert.Equal(expected == "default", log.Contains("damaged value"));
        // The refused record can be written again as it should be.
        q.SetString(key, "mended");
        q.Dispose();
        using var r = Open();
        Assert.Equal("mended", r.GetString(key));
    }
}
