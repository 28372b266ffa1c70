using Microsoft.Data.Sqlite;

namespace Companion.Server.Storage;

/// <summary>
/// An SQLite file that cannot be read as a database (another program's bytes over it, a cut copy,
/// damaged pages) is kept aside under a dated name, so the program can start on a fresh one and
/// nothing is lost without a trace.
/// </summary>
public static class SqliteFiles
{
    // Result codes that mean the file itself is bad, as opposed to busy, locked or on a full disk.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>True when <paramref name="e"/> says the file is not a readable database.</summary>
    public static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// Opens the file at <paramref name="path"/> on its own and runs SQLite's quick check. Null when
    /// there is no file or it is sound (or cannot be judged now: locked, a disk error); otherwise why not.
    /// </summary>
    public static string? Damage(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = 2 }.ToString();
            using var c = new SqliteConnection(cs);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            var check = Convert.ToString(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            return string.Equals(check, "ok", StringComparison.Ordinal) ? null : "integrity check: " + check;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>
    /// Moves the file (and its write-ahead log) to PATH.corrupt-DATE, dropping the shared-memory
    /// index, which SQLite rebuilds. Returns the new place, or null with <paramref name="error"/> set.
    /// </summary>
    public static string? MoveAside(string path, out string error)
    {
        error = "";
        if (Directory.Exists(path))
        {
            error = path + " is a folder";
            return null;
        }
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            if (File.Exists(path)) File.Move(path, target);
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", target + "-wal");
            if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }
}
