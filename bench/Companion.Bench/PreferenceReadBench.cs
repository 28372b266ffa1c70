/*
 * Times the lookup of one string two ways on the same database file. Setup opens the store and a
 * separate raw connection with a prepared query, and both benchmarks walk the same 64 keys through
 * a shared counter.
 */
using BenchmarkDotNet.Attributes;
using Companion.Desktop.Services;
using Companion.Testing;
using Microsoft.Data.Sqlite;

namespace Companion.Bench;

/// <summary>One preference read: from the store's map, against a query to SQLite per read.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class PreferenceReadBench
{
    private string path = "";
    private SqlitePreferences prefs = null!;
    private SqliteConnection raw = null!;
    private SqliteCommand select = null!;
    /// <summary>
    /// Key numbers are multiples of 3 up to 9996: i = 28 gives 3444 % 3333 * 3 = 333.
    /// </summary>
    private string[] keys = [];
    /// <summary>
    /// Not reset between calls; &amp; 63 wraps it over the 64 keys and stays in 0..63 even once the
    /// int turns negative.
    /// </summary>
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        path = PreferenceBenchData.MakeDatabase();
        prefs = new SqlitePreferences(path, new RecordingLog());
        raw = PreferenceBenchData.OpenRaw(path);
        select = raw.CreateCommand();
        select.CommandText = "SELECT value FROM prefs WHERE key = $k AND kind = 2";
        select.Parameters.Add("$k", SqliteType.Text);
        select.Prepare();
        // String keys (every third) spread over the file.
        keys = Enumerable.Range(0, 64).Select(i => PreferenceBenchData.Key(i * 123 % 3333 * 3)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The command goes before its connection, and both users of the file close before it is
        // removed.
        select.Dispose();
        raw.Dispose();
        prefs.Dispose();
        PreferenceBenchData.Remove(path);
    }

    [Benchmark(Baseline = true, Description = "GetString, one SQLite query per read")]
    public string? QueryPerRead()
    {
        select.Parameters[0].Value = keys[next++ & 63];
        return select.ExecuteScalar() as string;
    }

    [Benchmark(Description = "GetString from the map")]
    public string MapRead() => prefs.GetString(keys[next++ & 63], "");
}
