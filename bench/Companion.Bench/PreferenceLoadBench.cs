using BenchmarkDotNet.Attributes;
using Companion.Desktop.Services;
using Companion.Testing;
using Microsoft.Data.Sqlite;

namespace Companion.Bench;

/// <summary>
/// Start-up with 10,000 keys: the store opens the file and loads every key into its map, against
/// opening the file and asking for each of those keys with its own query.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PreferenceLoadBench
{
    private string path = "";
    private string[] keys = [];

    [GlobalSetup]
    public void Setup()
    {
        path = PreferenceBenchData.MakeDatabase();
        keys = Enumerable.Range(0, PreferenceBenchData.Keys).Select(PreferenceBenchData.Key).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => PreferenceBenchData.Remove(path);

    [Benchmark(Baseline = true, Description = "open + one query per key (10,000)")]
    public int QueryPerKey()
    {
        using var c = PreferenceBenchData.OpenRaw(path);
        using var select = c.CreateCommand();
        select.CommandText = "SELECT kind, value FROM prefs WHERE key = $k";
        select.Parameters.Add("$k", SqliteType.Text);
        select.Prepare();
        int found = 0;
        foreach (var k in keys)
        {
            select.Parameters[0].Value = k;
            using var r = select.ExecuteReader();
            if (r.Read()) found++;
        }
        return found;
    }

    [Benchmark(Description = "open the store (loads 10,000 keys into the map)")]
    public int OpenStore()
    {
        using var p = new SqlitePreferences(path, new RecordingLog());
        return p.Keys.Count;
    }
}
