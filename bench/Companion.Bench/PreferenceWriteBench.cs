/*
 * Times one committed write two ways on the same database file: a prepared upsert on a raw
 * connection, and SetInt on the store. Setup opens both, and Cleanup closes both before it removes
 * the file.
 */
using BenchmarkDotNet.Attributes;
using Companion.Desktop.Services;
using Companion.Testing;
using Microsoft.Data.Sqlite;

namespace Companion.Bench;

/// <summary>One durable write (committed and synced before it returns) into a file of 10,000 keys.</summary>
[MedianColumn]
public class PreferenceWriteBench
{
    private string path = "";
    private SqlitePreferences prefs = null!;
    private SqliteConnection raw = null!;
    private SqliteCommand upsert = null!;
    /// <summary>
    /// Shared by both benchmarks and raised before each write, so a write brings a new number
    /// instead of repeating the last one.
    /// </summary>
    private int value;

    [GlobalSetup]
    public void Setup()
    {
        path = PreferenceBenchData.MakeDatabase();
        prefs = new SqlitePreferences(path, new RecordingLog());
        raw = PreferenceBenchData.OpenRaw(path);
        upsert = raw.CreateCommand();
        // The first call inserts the row; later calls hit the conflict on key and update it in
        // place.
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, 0, $v) ON CONFLICT(key) DO UPDATE SET kind = 0, value = excluded.value";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$v", SqliteType.Integer);
        upsert.Prepare();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        upsert.Dispose();
        raw.Dispose();
        prefs.Dispose();
        PreferenceBenchData.Remove(path);
    }

    [Benchmark(Baseline = true, Description = "bare SQLite upsert (WAL, synchronous=FULL)")]
    public int BareUpsert()
    {
        // A key apart from the store's "counter", so the two benchmarks do not write the same row.
        upsert.Parameters[0].Value = "raw_counter";
        upsert.Parameters[1].Value = ++value;
        return upsert.ExecuteNonQuery();
    }

    [Benchmark(Description = "SetInt through the store")]
    public void StoreSetInt() => prefs.SetInt("counter", ++value);
}
