using Companion.Platform;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Companion.Desktop.Services;

/// <summary>
/// Preferences in one SQLite file (WAL, synchronous=FULL) behind an in-memory map. Reads come
/// from memory; each write is committed (and synced) before it returns, and only then does
/// memory change. A file that cannot be opened or is corrupt is moved aside and the store starts
/// empty; if even a fresh file cannot be made, the store keeps values for this run only.
/// Keys made of one of the <c>onDemand</c> prefixes and a number (the taught commands' numbered
/// slots, which may be a hundred thousand) are not held in memory: each is read from the file when
/// asked for, and <see cref="StringsStartingWith"/> reads many at once.
/// The damage check reads the whole file (100 ms and more for a hundred thousand commands), so it
/// runs only when the file is not byte for byte what this store left at its last clean close: a
/// stamp beside it (<see cref="StampPath"/>) holds the length and hash of the file as closed.
/// </summary>
public sealed class SqlitePreferences : IPreferences, IDisposable
{
    /// <summary>
    /// These numbers are stored in the kind column, so changing one would make existing files load
    /// wrongly.
    /// </summary>
    private const int KindInt = 0;
    private const int KindFloat = 1;
    private const int KindString = 2;


    // SQLite result codes that mean the file is not a readable preference database.
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object gate = new();
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly ILogger log;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? readOne;
    private readonly string[] onDemand;

    /// <param name="onDemand">prefixes of the numbered keys that stay on disk until read (a prefix followed by a digit)</param>
    public SqlitePreferences(string path, ILogger log, IEnumerable<string>? onDemand = null)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        this.onDemand = (onDemand ?? []).Order(StringComparer.Ordinal).ToArray();
        Open();
    }

    /// <summary>Whether <paramref name="key"/> is read from the file when asked for rather than held in memory.</summary>
    private bool OnDisk(string key)
    {
        if (connection == null) return false;
        foreach (var p in onDemand)
        {
            if (key.Length > p.Length && char.IsAsciiDigit(key[p.Length]) && key.StartsWith(p, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    // The keys that start with prefix + a digit lie in [prefix + "0", prefix + ":"): ':' follows '9'.
    private static (string From, string To) DigitRange(string prefix) => (prefix + "0", prefix + ":");

    private bool TryRead(string key, out Value value)
    {
        lock (gate)
        {
            if (!OnDisk(key)) return values.TryGetValue(key, out value);
            readOne!.Parameters[0].Value = key;
            using var r = readOne.ExecuteReader();
            var read = r.Read() && r.GetValue(0) is long kind ? ValueOf(kind, r.GetValue(1)) : null;
            value = read ?? default;
            return read != null;
        }
    }

    public string Path { get; }

    /// <summary>False when the store fell back to memory because no database could be opened.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>Beside the file: its length and hash when this store last closed it cleanly.</summary>
    public string StampPath => Path + ".closed";

    /// <summary>Whether the last open ran the damage check (the file was not as this store last closed it).</summary>
    public bool Checked { get; private set; }

    /// <summary>Where a damaged database was moved at start, if one was.</summary>
    public string? MovedAside { get; private set; }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (gate)
            {
                var keys = values.Keys.ToList();
                if (connection == null) return keys;
                foreach (var p in onDemand)
                {
                    var (from, to) = DigitRange(p);
                    using var c = connection.CreateCommand();
                    c.CommandText = "SELECT key FROM prefs WHERE key >= $a AND key < $b";
                    c.Parameters.AddWithValue("$a", from);
                    c.Parameters.AddWithValue("$b", to);
                    using var r = c.ExecuteReader();
                    while (r.Read()) keys.Add(r.GetString(0));
                }
                return keys;
            }
        }
    }

    public IEnumerable<KeyValuePair<string, string>> StringsStartingWith(string prefix)
    {
        var found = new List<KeyValuePair<string, string>>();
        lock (gate)
        {
            foreach (var kv in values)
            {
                if (kv.Value.Kind == KindString && kv.Key.StartsWith(prefix, StringComparison.Ordinal)) found.Add(new(kv.Key, kv.Value.Text!));
            }
            if (connection == null) return found;
            foreach (var p in onDemand)
            {
                // Only the numbered keys on disk that can start with the prefix are read.
                string from, to;
                if (p.StartsWith(prefix, StringComparison.Ordinal)) (from, to) = DigitRange(p);
                else if (prefix.StartsWith(p, StringComparison.Ordinal) && prefix.Length > p.Length && char.IsAsciiDigit(prefix[p.Length])) (from, to) = (prefix, prefix[..^1] + (char)(prefix[^1] + 1));
                else continue;
                using var c = connection.CreateCommand();
                c.CommandText = "SELECT key, value FROM prefs WHERE key >= $a AND key < $b AND kind = " + KindString;
                c.Parameters.AddWithValue("$a", from);
                c.Parameters.AddWithValue("$b", to);
                using var r = c.ExecuteReader();
                while (r.Read())
                {
                    if (!r.IsDBNull(1)) found.Add(new(r.GetString(0), r.GetString(1)));
                }
            }
        }
        return found;
    }

    public IEnumerable<KeyValuePair<string, string>> StringsContaining(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        bool Holds(KeyValuePair<string, string> kv) => kv.Value.Contains(text, StringComparison.Ordinal);
        Task<List<KeyValuePair<string, string>>>? ahead;
        lock (gate)
        {
            ahead = text == aheadText && diskWrites == aheadWrites ? searchAhead : null;
            searchAhead = null;
            aheadText = null;
        }
        if (ahead != null)
        {
            try
            {
                // The search begun at open, when no key on disk was written since: the file's answer still.
                var found = ahead.GetAwaiter().GetResult();
                lock (gate)
                {
                    if (diskWrites == aheadWrites)
                    {
                        found.AddRange(values.Where(kv => kv.Value.Kind == KindString && Holds(new(kv.Key, kv.Value.Text!))).Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value.Text!)));
                        return found;
                    }
                }
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                log.Warn($"preferences: the search begun at open failed, searching again: {e.Message}");
            }
        }
        // SQLite looks through the values itself: nothing that does not hold the text is handed over
        // (instr compares bytes; the ordinal check keeps the answer the same as in memory).
        return OnDiskToo(null, Holds, "instr(value, $t) > 0", text);
    }

    private Task<List<KeyValuePair<string, string>>>? searchAhead;
    private string? aheadText;
    private int aheadWrites;
    // Writes of keys kept on disk, so a search begun earlier knows whether its answer still holds.
    private int diskWrites;

    /// <summary>
    /// Starts looking through the values kept on disk for <paramref name="text"/> on a connection of
    /// its own, beside the caller's work; the next <see cref="StringsContaining"/> of the same text
    /// takes its answer, unless a key on disk was written meanwhile.
    /// </summary>
    public void SearchAhead(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            if (connection == null || onDemand.Length == 0) return;
            aheadText = text;
            aheadWrites = diskWrites;
            var ranges = onDemand.Select(DigitRange).ToArray();
            string cs = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 2 }.ToString();
            searchAhead = Task.Run(() =>
            {
                var found = new List<KeyValuePair<string, string>>();
                using var c = new SqliteConnection(cs);
                c.Open();
                foreach (var (from, to) in ranges)
                {
                    using var q = c.CreateCommand();
                    q.CommandText = "SELECT key, value FROM prefs WHERE key >= $a AND key < $b AND kind = " + KindString + " AND instr(value, $t) > 0";
                    q.Parameters.AddWithValue("$a", from);
                    q.Parameters.AddWithValue("$b", to);
                    q.Parameters.AddWithValue("$t", text);
                    using var r = q.ExecuteReader();
                    while (r.Read())
                    {
                        if (!r.IsDBNull(1) && r.GetString(1) is var v && v.Contains(text, StringComparison.Ordinal)) found.Add(new(r.GetString(0), v));
                    }
                }
                return found;
            });
        }
    }

    public IEnumerable<string> KeysWithString(string prefix, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return OnDiskToo(prefix, kv => kv.Value == value, "value = $t", value).Select(kv => kv.Key);
    }

    /// <summary>
    /// The text values (with a key starting with <paramref name="prefix"/>, or any key) that <paramref name="keep"/>
    /// takes: those in memory, and those on disk for which <paramref name="where"/> (with $t bound to <paramref name="t"/>) holds.
    /// </summary>
    private List<KeyValuePair<string, string>> OnDiskToo(string? prefix, Func<KeyValuePair<string, string>, bool> keep, string where, string t)
    {
        var found = new List<KeyValuePair<string, string>>();
        lock (gate)
        {
            foreach (var (key, v) in values)
            {
                if (v.Kind == KindString && (prefix == null || key.StartsWith(prefix, StringComparison.Ordinal)) && keep(new(key, v.Text!))) found.Add(new(key, v.Text!));
            }
            if (connection == null) return found;
            foreach (var p in onDemand)
            {
                if (prefix != null && !p.StartsWith(prefix, StringComparison.Ordinal) && !prefix.StartsWith(p, StringComparison.Ordinal)) continue;
                var (from, to) = DigitRange(p);
                using var c = connection.CreateCommand();
                c.CommandText = "SELECT key, value FROM prefs WHERE key >= $a AND key < $b AND kind = " + KindString + " AND " + where;
                c.Parameters.AddWithValue("$a", from);
                c.Parameters.AddWithValue("$b", to);
                c.Parameters.AddWithValue("$t", t);
                using var r = c.ExecuteReader();
                while (r.Read())
                {
                    if (r.IsDBNull(1)) continue;
                    var kv = new KeyValuePair<string, string>(r.GetString(0), r.GetString(1));
                    if ((prefix == null || kv.Key.StartsWith(prefix, StringComparison.Ordinal)) && keep(kv)) found.Add(kv);
                }
            }
        }
        return found;
    }

    public int GetInt(string key, int defaultValue = 0) => TryRead(key, out var v) && v.Kind == KindInt ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryRead(key, out var v) && v.Kind == KindFloat ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryRead(key, out var v) && v.Kind == KindString ? v.Text! : defaultValue;

    public bool HasKey(string key) => TryRead(key, out _);

    public event Action<string>? WriteFailed;

    public void SetInt(string key, int value) => Write([Op.Set(key, Value.Of(value))]);

    public void SetFloat(string key, float value) => Write([Op.Set(key, Value.Of(value))]);

    public void SetString(string key, string value) => Write([Op.Set(key, Value.Of(value ?? ""))]);

    public void DeleteKey(string key) => Write([Op.Delete(key)]);

    public void DeleteAll() => Write([Op.Clear()]);

    public bool Batch(Action<IPreferenceWriter> writes)
    {
        // Staged first: if the caller's code throws, nothing is written at all.
        var staged = new Staging();
        writes(staged);
        return staged.Ops.Count == 0 || Write(staged.Ops);
    }

    public void Dispose()
    {
        lock (gate)
        {
            bool open = connection != null;
            CloseConnection();
            // Closed by the last connection, the write-ahead log is folded in and gone: what is on
            // disk now is what the next start may trust without checking.
            if (open) WriteStamp();
        }
    }

    private void WriteStamp()
    {
        try
        {
            if (File.Exists(Path + "-wal")) return;
            var temp = StampPath + ".new";
            File.WriteAllText(temp, Fingerprint());
            File.Move(temp, StampPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"preferences: could not note the clean close of {Path}, the next start checks it: {e.Message}");
        }
    }

    /// <summary>True when the file is what the stamp says and no write-ahead log is left from a run that did not close.</summary>
    private bool AsLastClosed()
    {
        try
        {
            var stamp = new FileInfo(StampPath);
            if (!stamp.Exists || stamp.Length > 200 || !File.Exists(Path)) return false;
            var wal = new FileInfo(Path + "-wal");
            if (wal.Exists && wal.Length > 0) return false;
            return File.ReadAllText(StampPath) == Fingerprint();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string Fingerprint()
    {
        using var f = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        // SHA-256 runs in native code with the processor's SHA instructions; read in large pieces,
        // 25 MB take about 20 ms.
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            long at = 0;
            for (int n; (n = RandomAccess.Read(f, buffer, at)) > 0; at += n) hash.AppendData(buffer, 0, n);
            return at.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + Convert.ToHexString(hash.GetHashAndReset());
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private bool Write(List<Op> ops)
    {
        ArgumentNullException.ThrowIfNull(ops);
        foreach (var op in ops)
        {
            if (op.Kind != OpKind.Clear) ArgumentNullException.ThrowIfNull(op.Key, "key");
        }
        string? failed = null;
        lock (gate)
        {
            if (connection != null)
            {
                try
                {
                    Commit(ops);
                }
                catch (SqliteException e)
                {
                    // Memory keeps what the file holds, so every screen goes on showing what is on disk.
                    log.Error($"preferences: write failed in {Path}, nothing changed: {e.Message}");
                    failed = e.Message;
                }
            }
            if (failed == null)
            {
                foreach (var op in ops) Apply(op);
                return true;
            }
        }
        // Outside the lock: a listener may read the store.
        WriteFailed?.Invoke(failed);
        return false;
    }

    private void Commit(List<Op> ops)
    {
        // SQLite wraps a lone statement in a transaction of its own, so one operation is atomic
        // without an explicit one.
        if (ops.Count == 1)
        {
            Execute(ops[0]);
            return;
        }
        // If a statement throws before Commit, disposing the transaction rolls the whole batch
        // back.
        using var tx = connection!.BeginTransaction();
        // The driver rejects a command that does not carry the connection's open transaction. Both
        // are reset in the finally so that the next single write does not refer to a finished one.
        upsert!.Transaction = tx;
        delete!.Transaction = tx;
        try
        {
            foreach (var op in ops) Execute(op, tx);
            tx.Commit();
        }
        finally
        {
            upsert.Transaction = null;
            delete.Transaction = null;
        }
    }

    private void Execute(Op op, SqliteTransaction? tx = null)
    {
        switch (op.Kind)
        {
            case OpKind.Set:
                // Parameters are set by position, in the order TryOpen added them: key, kind,
                // value.
                upsert!.Parameters[0].Value = op.Key;
                upsert.Parameters[1].Value = op.Value.Kind;
                // Floats widen to double without loss, so the cast back in Load gives the
                // identical float.
                upsert.Parameters[2].Value = op.Value.Kind switch
                {
                    KindInt => op.Value.Int,
                    // The driver refuses NaN; NULL in a float row stands for it.
                    KindFloat => float.IsNaN(op.Value.Float) ? DBNull.Value : (double)op.Value.Float,
                    _ => op.Value.Text!,
                };
                upsert.ExecuteNonQuery();
                break;
            case OpKind.Delete:
                delete!.Parameters[0].Value = op.Key;
                // Deleting a missing key affects no rows and is no error, just as Remove on the
                // map is not.
                delete.ExecuteNonQuery();
                break;
            case OpKind.Clear:
                using (var c = connection!.CreateCommand())
                {
                    c.Transaction = tx;
                    c.CommandText = "DELETE FROM prefs";
                    c.ExecuteNonQuery();
                }
                break;
        }
    }

    private void Apply(Op op)
    {
        switch (op.Kind)
        {
            // A key kept on disk is read from there; memory holds nothing of it.
            case OpKind.Set:
                if (!OnDisk(op.Key!)) values[op.Key!] = op.Value;
                else diskWrites++;
                break;
            case OpKind.Delete:
                values.Remove(op.Key!);
                if (OnDisk(op.Key!)) diskWrites++;
                break;
            case OpKind.Clear:
                values.Clear();
                diskWrites++;
                break;
        }
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences: cannot create the folder of {Path}, keeping values for this run only: {e.Message}");
            return;
        }
        if (TryOpen(out var error, out var damaged)) return;
        if (!damaged)
        {
            // Locked by another instance, a disk error: the file may be fine, so leave it be.
            log.Error($"preferences: cannot open {Path} ({error}); keeping values for this run only");
            return;
        }
        MovedAside = MoveAside();
        log.Error($"preferences: {Path} could not be read ({error}); moved it to {MovedAside ?? "(could not move it)"} and starting on defaults");
        // The second try happens even when the move failed. Its damage flag is ignored, so a start
        // moves a file aside at most once.
        if (TryOpen(out error, out _)) return;
        log.Error($"preferences: no database could be made at {Path} ({error}); keeping values for this run only");
    }

    /// <param name="damaged">the failure says the file itself is bad (not a database, corrupt, another layout)</param>
    private bool TryOpen(out string error, out bool damaged)
    {
        error = "";
        damaged = false;
        values.Clear();
        try
        {
            Checked = !AsLastClosed();
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
                // A second app on the same folder holds the lock only briefly; never wait long on it.
                DefaultTimeout = 2,
            }.ToString();
            connection = new SqliteConnection(cs);
            connection.Open();
            Pragma("PRAGMA journal_mode=WAL");
            Pragma("PRAGMA synchronous=FULL");
            if (Checked)
            {
                log.Info($"preferences: checking {Path} for damage (not as this app last closed it)");
                var check = Scalar("PRAGMA quick_check");
                if (!string.Equals(check, "ok", StringComparison.Ordinal)) throw new InvalidDataException("integrity check: " + check);
            }
            Pragma("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            Load();
            upsert = connection.CreateCommand();
            upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
            upsert.Parameters.Add("$k", SqliteType.Text);
            upsert.Parameters.Add("$t", SqliteType.Integer);
            // No declared type: each value binds as what it is (integer, real or text).
            upsert.Parameters.AddWithValue("$v", DBNull.Value);
            upsert.Prepare();
            delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM prefs WHERE key = $k";
            delete.Parameters.Add("$k", SqliteType.Text);
            delete.Prepare();
            readOne = connection.CreateCommand();
            readOne.CommandText = "SELECT kind, value FROM prefs WHERE key = $k";
            readOne.Parameters.Add("$k", SqliteType.Text);
            readOne.Prepare();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidCastException or FormatException or OverflowException)
        {
            error = e.Message;
            damaged = e is InvalidDataException or InvalidCastException or FormatException or OverflowException
                || e is SqliteException { SqliteErrorCode: SqliteError or SqliteCorrupt or SqliteNotADatabase };
            CloseConnection();
            values.Clear();
            return false;
        }
    }

    private void Load()
    {
        // The key ranges between the numbered ones kept on disk, each read through the key's index.
        var bounds = new List<string?> { null };
        foreach (var p in onDemand)
        {
            var (from, to) = DigitRange(p);
            bounds.Add(from);
            bounds.Add(to);
        }
        bounds.Add(null);
        for (int i = 0; i + 1 < bounds.Count; i += 2) LoadRange(bounds[i], bounds[i + 1]);
    }

    private void LoadRange(string? from, string? to)
    {
        using var c = connection!.CreateCommand();
        c.CommandText = "SELECT key, kind, value FROM prefs WHERE key >= $a AND key < $b";
        if (from == null) c.CommandText = to == null ? "SELECT key, kind, value FROM prefs" : "SELECT key, kind, value FROM prefs WHERE key < $b";
        else if (to == null) c.CommandText = "SELECT key, kind, value FROM prefs WHERE key >= $a";
        if (from != null) c.Parameters.AddWithValue("$a", from);
        if (to != null) c.Parameters.AddWithValue("$b", to);
        using var r = c.ExecuteReader();
        int refused = 0;
        while (r.Read())
        {
            // Each column is read as whatever SQLite holds there, never as what it should be: a
            // value another program wrote (a number beyond range, text where a number belongs) is
            // one damaged record, not a reason to fail at every start.
            if (r.GetValue(0) is not string key || r.GetValue(1) is not long kind) refused++;
            else if (ValueOf(kind, r.GetValue(2)) is { } v) values[key] = v;
            else refused++;
        }
        if (refused > 0) log.Warn($"preferences: {refused} damaged value(s) in {Path} left out; their defaults apply");
    }

    /// <summary>The stored value as its kind allows, numbers held to the kind's range; null for a record that makes no sense.</summary>
    private static Value? ValueOf(long kind, object stored) => (kind, stored) switch
    {
        (KindInt, long l) => Value.Of((int)Math.Clamp(l, int.MinValue, int.MaxValue)),
        (KindFloat, double d) => Value.Of(double.IsFinite(d) ? (float)Math.Clamp(d, float.MinValue, float.MaxValue) : (float)d),
        (KindFloat, long l) => Value.Of((float)l),
        // SQLite keeps a NaN as NULL.
        (KindFloat, DBNull) => Value.Of(float.NaN),
        (KindString, string t) => Value.Of(t),
        _ => null,
    };

    private string? MoveAside()
    {
        CloseConnection();
        var moved = Companion.Server.Storage.SqliteFiles.MoveAside(Path, out var error);
        if (moved == null) log.Error($"preferences: could not move {Path} aside: {error}");
        return moved;
    }

    /// <summary>
    /// Runs any statement whose result does not matter, creating the table included.
    /// </summary>
    private void Pragma(string sql)
    {
        using var c = connection!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private string? Scalar(string sql)
    {
        using var c = connection!.CreateCommand();
        c.CommandText = sql;
        return Convert.ToString(c.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        readOne?.Dispose();
        readOne = null;
        connection?.Dispose();
        upsert = null;
        delete = null;
        connection = null;
    }

    /// <summary>
    /// Only the field that Kind names has meaning; the others hold zero or null. Text is set
    /// whenever Kind is KindString, because the setters turn null into an empty string first.
    /// </summary>
    private readonly record struct Value(int Kind, int Int, float Float, string? Text)
    {
        public static Value Of(int v) => new(KindInt, v, 0, null);

        public static Value Of(float v) => new(KindFloat, 0, v, null);

        public static Value Of(string v) => new(KindString, 0, 0, v);
    }

    private enum OpKind
    {
        Set,
        Delete,
        Clear,
    }

    /// <summary>
    /// Key is null only for Clear. Delete and Clear carry a default Value, which is never read.
    /// </summary>
    private readonly record struct Op(OpKind Kind, string? Key, Value Value)
    {
        public static Op Set(string key, Value v) => new(OpKind.Set, key, v);

        public static Op Delete(string key) => new(OpKind.Delete, key, default);

        public static Op Clear() => new(OpKind.Clear, null, default);
    }

    /// <summary>
    /// Collects operations without touching the file, the map or the lock. It offers no clear, so
    /// Clear reaches Write only as a single operation.
    /// </summary>
    private sealed class Staging : IPreferenceWriter
    {
        public List<Op> Ops { get; } = new();

        public void SetInt(string key, int value) => Ops.Add(Op.Set(key, Value.Of(value)));

        public void SetFloat(string key, float value) => Ops.Add(Op.Set(key, Value.Of(value)));

        public void SetString(string key, string value) => Ops.Add(Op.Set(key, Value.Of(value ?? "")));

        public void DeleteKey(string key) => Ops.Add(Op.Delete(key));
    }
}
