/*
 * Builds a temporary SQLite preference file of mixed value types and opens plain connections to it
 * as a baseline. MakeDatabase returns the path that OpenRaw and Remove take.
 */
using Companion.Desktop.Services;
using Companion.Testing;
using Microsoft.Data.Sqlite;

namespace Companion.Bench;

/// <summary>A preference file of 10,000 keys (settings, command slots, texts), made once per run.</summary>
internal static class PreferenceBenchData
{
    public const int Keys = 10_000;

    public static string MakeDatabase()
    {
        var dir = Directory.CreateTempSubdirectory("prefs-bench-").FullName;
        var path = Path.Combine(dir, "preferences.db");
        using var p = new SqlitePreferences(path, new RecordingLog());
        p.Batch(w =>
        {
            for (int i = 0; i < Keys; i++)
            {
                // The index fixes the type a reader must ask for: key 3 is text, key 4 the int 4,
                // key 5 the float 2.5.
                switch (i % 3)
                {
                    case 0: w.SetString(Key(i), "text of the interface " + i); break;
                    case 1: w.SetInt(Key(i), i); break;
                    default: w.SetFloat(Key(i), i * 0.5f); break;
                }
            }
        });
        return path;
    }

    public static string Key(int i) => "cm_msg" + i;

    /// <summary>A connection as the baseline uses it: same file, same durability, one query per key.</summary>
    public static SqliteConnection OpenRaw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // WAL mode persists in the file, but synchronous belongs to the connection, so it is set
        // on each open.
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL";
        cmd.ExecuteNonQuery();
        return c;
    }

    /// <summary>
    /// Deletes the whole parent folder, so pass only a path from MakeDatabase; on an IOException
    /// what remains is left behind.
    /// </summary>
    public static void Remove(string path)
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
