using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Brinefolk.Engine;

public enum PrefKind : byte
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>
/// Key-value preferences on SQLite, read from an in-memory copy. Some components set a key every
/// frame, so a set of an unchanged value writes nothing, and changes are committed together in one
/// transaction once <see cref="FlushDelay"/> has passed since the first unsaved change (and at exit).
/// A crash loses at most that last stretch and never leaves a torn store.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    public const string FileName = "prefs.db";
    internal const int SchemaVersion = 1;

    // SQLite primary result codes we treat as "this file is not a usable store".
    const int SqliteCorrupt = 11;
    const int SqliteFormat = 24;
    const int SqliteNotADb = 26;

    readonly struct Value
    {
        public readonly PrefKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        Value(PrefKind kind, int i, float f, string? s)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = s;
        }

        public static Value OfInt(int v) => new(PrefKind.Int, v, 0, null);
        public static Value OfFloat(float v) => new(PrefKind.Float, 0, v, null);
        public static Value OfString(string v) => new(PrefKind.String, 0, 0, v);

        public bool SameAs(in Value o) => Kind == o.Kind && Kind switch
        {
            PrefKind.Int => Int == o.Int,
            PrefKind.Float => Float == o.Float,
            _ => string.Equals(Text, o.Text, StringComparison.Ordinal),
        };
    }

    readonly object gate = new();
    readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    readonly HashSet<string> mismatchWarned = new(StringComparer.Ordinal);
    readonly List<string> flushScratch = new();
    SqliteConnection? db;
    SqliteCommand? upsertCmd, deleteCmd, clearCmd;
    SqliteParameter? upKey, upKind, upValue, delKey;
    bool clearPending;
    double firstDirtyAt = double.NaN;
    double lastNow = double.NaN;
    bool failing;
    bool disposed;

    /// <summary>The database file, or null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>False when the store could not be opened on disk and keeps values in memory only.</summary>
    public bool IsPersistent => db != null;

    /// <summary>Where a corrupt store found at open was moved to, if that happened.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Transactions committed since open; tests use it to see that unchanged sets write nothing.</summary>
    public int CommitCount { get; private set; }

    /// <summary>Seconds between the first unsaved change and the commit that saves it.</summary>
    public double FlushDelay { get; set; } = 0.5;

    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    public bool HasPendingChanges
    {
        get { lock (gate) return dirty.Count > 0 || clearPending; }
    }

    PreferencesStore(string? path) => FilePath = path;

    /// <summary>A store that keeps nothing between runs (tests, or when the disk cannot be used).</summary>
    public static PreferencesStore CreateInMemory() => new(null);

    /// <summary>
    /// Opens (or creates) <c>prefs.db</c> in <paramref name="directory"/>. Never throws for a bad
    /// file: a corrupt store is moved aside and a fresh one started; a store that cannot be used at
    /// all falls back to memory with an error line.
    /// </summary>
    public static PreferencesStore Open(string directory)
    {
        string path;
        try
        {
            Directory.CreateDirectory(directory);
            path = Path.Combine(Path.GetFullPath(directory), FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"prefs: cannot use data directory '{directory}' ({e.Message}); settings will not be kept this run");
            return CreateInMemory();
        }

        var store = new PreferencesStore(path);
        store.OpenFile();
        return store;
    }

    void OpenFile()
    {
        var path = FilePath!;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            string? badReason = null;
            try
            {
                db = Connect(path, out badReason);
                if (db != null)
                {
                    Load();
                    AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
                    return;
                }
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb or SqliteFormat)
            {
                badReason = e.Message;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                // Locked, unreadable, disk trouble: the file may well be fine, so leave it where it is.
                CloseDb();
                values.Clear();
                Log.Error($"prefs: cannot open '{path}' ({e.Message}); settings will not be kept this run");
                return;
            }

            CloseDb();
            values.Clear();
            if (attempt == 1 || !MoveAside(path, badReason ?? "unreadable"))
                break;
        }

        Log.Error($"prefs: no usable store at '{path}'; settings will not be kept this run");
    }

    static SqliteConnection? Connect(string path, out string? badReason)
    {
        badReason = null;
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a pooled handle would keep the file open after we move it aside
            DefaultTimeout = 5,
        }.ToString();
        var conn = new SqliteConnection(cs);
        try
        {
            conn.Open();
            Exec(conn, "PRAGMA busy_timeout=2000");
            // Reading any page first makes "not a database" show up here rather than mid-game.
            var check = Scalar(conn, "PRAGMA integrity_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                badReason = "integrity check failed: " + (check ?? "no answer");
                conn.Dispose();
                return null;
            }

            var version = Convert.ToInt64(Scalar(conn, "PRAGMA user_version"), CultureInfo.InvariantCulture);
            var fresh = false;
            if (version == 0)
            {
                var tables = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
                if (tables != 0)
                {
                    badReason = "not a preferences store (unknown tables)";
                    conn.Dispose();
                    return null;
                }

                fresh = true;
            }
            else if (version != SchemaVersion)
            {
                badReason = $"unknown store version {version}";
                conn.Dispose();
                return null;
            }
            else
            {
                try
                {
                    Exec(conn, "SELECT key, kind, value FROM prefs LIMIT 0");
                }
                catch (SqliteException e) when (e.SqliteErrorCode == 1)
                {
                    badReason = "wrong table layout";
                    conn.Dispose();
                    return null;
                }
            }

            // Only now that the file is known to be ours do we change it (a file moved aside stays as found).
            Scalar(conn, "PRAGMA journal_mode=WAL");
            // NORMAL with WAL: a returned commit survives the game crashing or being killed, and the
            // store is never torn; only an OS crash or power cut may drop the newest commits. FULL
            // would add an fsync to the frame that commits, a visible hitch on slow disks.
            Exec(conn, "PRAGMA synchronous=NORMAL");
            if (fresh)
            {
                using var tx = conn.BeginTransaction();
                Exec(conn, "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value ANY) WITHOUT ROWID", tx);
                Exec(conn, $"PRAGMA user_version={SchemaVersion}", tx);
                tx.Commit();
            }

            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    void Load()
    {
        using var cmd = db!.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0))
                continue;
            var key = r.GetString(0);
            var kind = r.IsDBNull(1) ? -1 : r.GetInt64(1);
            var type = r.GetFieldType(2);
            Value? v = null;
            if (kind == (long)PrefKind.Int && type == typeof(long))
            {
                var n = r.GetInt64(2);
                if (n is >= int.MinValue and <= int.MaxValue)
                    v = Value.OfInt((int)n);
            }
            else if (kind == (long)PrefKind.Float && (type == typeof(double) || type == typeof(long)))
            {
                var f = (float)r.GetDouble(2);
                if (float.IsFinite(f))
                    v = Value.OfFloat(f);
            }
            else if (kind == (long)PrefKind.String && type == typeof(string))
            {
                v = Value.OfString(r.GetString(2));
            }
            else if (kind == (long)PrefKind.String && type == typeof(byte[]))
            {
                v = ReadUtf8((byte[])r.GetValue(2));
            }

            // A bad row is skipped, not deleted: the game then reads its default for that key.
            if (v is { } ok)
                values[key] = ok;
            else
                Log.Warn($"prefs: ignoring stored key '{key}' with an unreadable value");
        }
    }

    static Value? ReadUtf8(byte[] bytes)
    {
        try
        {
            return Value.OfString(new System.Text.UTF8Encoding(false, true).GetString(bytes));
        }
        catch (System.Text.DecoderFallbackException)
        {
            return null;
        }
    }

    bool MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (var n = 2; File.Exists(target); n++)
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            foreach (var ext in new[] { "-wal", "-shm", "-journal" })
            {
                if (File.Exists(path + ext))
                    File.Move(path + ext, target + ext);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs: store '{path}' is unusable ({reason}) and could not be moved aside ({e.Message})");
            return false;
        }

        MovedAsidePath = target;
        Log.Warn($"prefs: store '{path}' is unusable ({reason}); moved it to '{target}' and started a fresh one");
        return true;
    }

    // ---- reads ---------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return TryGet(key, PrefKind.Int, out var v) ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return TryGet(key, PrefKind.Float, out var v) ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return TryGet(key, PrefKind.String, out var v) ? v.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        if (key is null)
            return false;
        lock (gate)
            return values.ContainsKey(key);
    }

    /// <summary>The kind stored under <paramref name="key"/>, or null when the key is absent.</summary>
    public PrefKind? KindOf(string key)
    {
        if (key is null)
            return null;
        lock (gate)
            return values.TryGetValue(key, out var v) ? v.Kind : null;
    }

    bool TryGet(string key, PrefKind kind, out Value v)
    {
        if (key is null || !values.TryGetValue(key, out v))
        {
            v = default;
            return false;
        }

        if (v.Kind == kind)
            return true;
        if (mismatchWarned.Add(key))
            Log.Warn($"prefs: key '{key}' holds {Name(v.Kind)}, read as {Name(kind)}; using the default");
        return false;
    }

    static string Name(PrefKind k) => k switch
    {
        PrefKind.Int => "an int",
        PrefKind.Float => "a float",
        _ => "a string",
    };

    // ---- writes --------------------------------------------------------------------------

    public void SetInt(string key, int value) => Set(key, Value.OfInt(value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warn($"prefs: refused to store {value.ToString(CultureInfo.InvariantCulture)} under '{key}'; only finite floats are kept");
            return;
        }

        Set(key, Value.OfFloat(value));
    }

    public void SetString(string key, string value)
    {
        if (value is null)
        {
            Log.Warn($"prefs: refused to store a null string under '{key}'");
            return;
        }

        Set(key, Value.OfString(value));
    }

    void Set(string key, in Value v)
    {
        if (key is null)
        {
            Log.Warn("prefs: refused a value with a null key");
            return;
        }

        lock (gate)
        {
            if (disposed)
            {
                Log.Warn($"prefs: store is closed; '{key}' was not kept");
                return;
            }

            if (values.TryGetValue(key, out var old) && old.SameAs(v))
                return;
            values[key] = v;
            MarkDirty(key);
        }
    }

    /// <summary>Removes one key; committed at once.</summary>
    public void DeleteKey(string key)
    {
        if (key is null)
            return;
        lock (gate)
        {
            if (!values.Remove(key))
                return;
            MarkDirty(key);
            FlushLocked();
        }
    }

    /// <summary>Erases every key; committed at once.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            dirty.Clear();
            clearPending = true;
            FlushLocked();
        }
    }

    void MarkDirty(string key)
    {
        if (dirty.Add(key) && dirty.Count == 1 && !clearPending)
            firstDirtyAt = lastNow;
    }

    /// <summary>Called once a frame with unscaled time; commits when the oldest unsaved change is old enough.</summary>
    public void Tick(double unscaledNow)
    {
        lock (gate)
        {
            lastNow = unscaledNow;
            if (dirty.Count == 0 && !clearPending)
                return;
            // Changes made before the first tick get their clock start here.
            if (double.IsNaN(firstDirtyAt))
                firstDirtyAt = unscaledNow;
            if (unscaledNow - firstDirtyAt >= FlushDelay)
            {
                if (!FlushLocked())
                    firstDirtyAt = unscaledNow; // retry after another delay, not every frame
            }
        }
    }

    /// <summary>Commits every unsaved change now. Returns false if the disk refused (values stay in memory).</summary>
    public bool Flush()
    {
        lock (gate)
            return FlushLocked();
    }

    bool FlushLocked()
    {
        if (dirty.Count == 0 && !clearPending)
            return true;
        if (db == null)
        {
            // Memory-only store: nothing to write, but the change counts as handled.
            dirty.Clear();
            clearPending = false;
            firstDirtyAt = double.NaN;
            return true;
        }

        try
        {
            PrepareCommands();
            using (var tx = db.BeginTransaction())
            {
                upsertCmd!.Transaction = tx;
                deleteCmd!.Transaction = tx;
                clearCmd!.Transaction = tx;
                if (clearPending)
                    clearCmd.ExecuteNonQuery();
                flushScratch.Clear();
                flushScratch.AddRange(dirty);
                foreach (var key in flushScratch)
                {
                    if (values.TryGetValue(key, out var v))
                    {
                        upKey!.Value = key;
                        upKind!.Value = (long)v.Kind;
                        upValue!.Value = v.Kind switch
                        {
                            PrefKind.Int => (long)v.Int,
                            PrefKind.Float => (double)v.Float,
                            // As bytes: the column's numeric affinity would turn text such as
                            // "12345" or "1.50" into a number, and the row would not read back.
                            _ => System.Text.Encoding.UTF8.GetBytes(v.Text!),
                        };
                        upsertCmd.ExecuteNonQuery();
                    }
                    else
                    {
                        delKey!.Value = key;
                        deleteCmd.ExecuteNonQuery();
                    }
                }

                tx.Commit();
            }

            CommitCount++;
            dirty.Clear();
            clearPending = false;
            firstDirtyAt = double.NaN;
            if (failing)
            {
                failing = false;
                Log.Info("prefs: saving works again");
            }

            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            // Keep everything queued; the next tick tries again. One line per failure streak.
            if (!failing)
            {
                failing = true;
                Log.Error($"prefs: could not save settings ({e.Message}); will retry");
            }

            return false;
        }
    }

    void PrepareCommands()
    {
        if (upsertCmd != null)
            return;
        upsertCmd = db!.CreateCommand();
        upsertCmd.CommandText =
            "INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upKey = upsertCmd.Parameters.Add("$k", SqliteType.Text);
        upKind = upsertCmd.Parameters.Add("$t", SqliteType.Integer);
        // No fixed type: the column keeps whatever the value is (integer, real or text).
        upValue = upsertCmd.Parameters.AddWithValue("$v", 0L);
        deleteCmd = db.CreateCommand();
        deleteCmd.CommandText = "DELETE FROM prefs WHERE key = $k";
        delKey = deleteCmd.Parameters.Add("$k", SqliteType.Text);
        clearCmd = db.CreateCommand();
        clearCmd.CommandText = "DELETE FROM prefs";
    }

    void OnProcessExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            if (!FlushLocked())
                Log.Error($"prefs: {dirty.Count} changed settings could not be saved before closing");
            disposed = true;
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            CloseDb();
        }
    }

    void CloseDb()
    {
        upsertCmd?.Dispose();
        deleteCmd?.Dispose();
        clearCmd?.Dispose();
        upsertCmd = deleteCmd = clearCmd = null;
        db?.Dispose();
        db = null;
    }

    static void Exec(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
