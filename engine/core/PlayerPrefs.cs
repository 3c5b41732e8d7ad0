using Microsoft.Data.Sqlite;

namespace Engine;

/// <summary>
/// Key/value preference store: integers, floats and strings. Values set are visible at once and reach disk
/// only on <see cref="Save"/>. On disk it is an SQLite database written in one transaction per save, so a
/// crash at any moment leaves either the previous or the new state. A float that is not finite is refused
/// where it is set. An empty file, or one without the table, is a new store; a row that cannot be read is
/// skipped (logged) and the others are kept; only a file SQLite cannot open or check is moved aside (logged)
/// and the game starts on defaults. The file is readable by its user only. Main thread only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly Dictionary<string, (Kind Kind, object Value)> values = new(StringComparer.Ordinal);
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private readonly string? path;
    private bool deleteAll;

    /// <summary>An in-memory store that never touches disk.</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        if (File.Exists(this.path) && !TryLoad())
        {
            MoveAside();
            values.Clear();
        }
    }

    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int fallback = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)v.Value : fallback;

    public float GetFloat(string key, float fallback = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? (float)v.Value : fallback;

    public string GetString(string key, string fallback = "") =>
        values.TryGetValue(key, out var v) && v.Kind == Kind.String ? (string)v.Value : fallback;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value);

    /// <summary>A value that is not finite cannot be stored (SQLite keeps NaN as no value): refused with a warning, the previous value kept.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            ArgumentNullException.ThrowIfNull(key);
            Log.Warning($"The preference \"{key}\" cannot hold {value}; it keeps {(HasKey(key) ? "its previous value" : "no value")}.");
            return;
        }
        Set(key, Kind.Float, value);
    }
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    private void Set(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = (kind, value);
        dirty.Add(key);
        deleted.Remove(key);
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) deleted.Add(key);
        dirty.Remove(key);
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty.Clear();
        deleted.Clear();
        deleteAll = true;
    }

    public IEnumerable<string> Keys => values.Keys;

    /// <summary>
    /// Writes every change since the last save in one transaction. A key the database refuses is rolled back
    /// alone and logged: the other keys are still written, and the refused one is not retried by later saves
    /// until it is set again. Failures are logged, never thrown; false when the save did not reach the disk
    /// or a key was refused.
    /// </summary>
    public bool Save()
    {
        if (path is null) { dirty.Clear(); deleted.Clear(); deleteAll = false; return true; }
        if (dirty.Count == 0 && deleted.Count == 0 && !deleteAll && File.Exists(path)) return true;
        try
        {
            var created = !File.Exists(path);
            using var connection = Open();
            if (created) Restrict();
            using var tx = connection.BeginTransaction();
            Exec(connection, tx, CreateTable);
            if (deleteAll) Exec(connection, tx, "DELETE FROM prefs");
            var refused = new List<string>();
            foreach (var key in deleted)
                if (!WriteOne(connection, tx, key, "DELETE FROM prefs WHERE key = $k", null)) refused.Add(key);
            foreach (var key in dirty)
                if (!WriteOne(connection, tx, key, Upsert, values[key])) refused.Add(key);
            tx.Commit();
            dirty.Clear();
            deleted.Clear();
            deleteAll = false;
            return refused.Count == 0;
        }
        catch (Exception e)
        {
            Log.Error($"Saving preferences to {path} failed: {e.Message}");
            return false;
        }
    }

    private const string CreateTable = "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value)";
    private const string Upsert = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    /// <summary>One key's write inside its own savepoint, so a refusal undoes only that key.</summary>
    private bool WriteOne(SqliteConnection connection, SqliteTransaction tx, string key, string sql, (Kind Kind, object Value)? entry)
    {
        Exec(connection, tx, "SAVEPOINT one_key");
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("$k", key);
            if (entry is { } e)
            {
                cmd.Parameters.AddWithValue("$t", (long)e.Kind);
                cmd.Parameters.AddWithValue("$v", e.Kind == Kind.Float ? (double)(float)e.Value : e.Value);
            }
            cmd.ExecuteNonQuery();
            Exec(connection, tx, "RELEASE one_key");
            return true;
        }
        catch (SqliteException e)
        {
            Exec(connection, tx, "ROLLBACK TO one_key");
            Exec(connection, tx, "RELEASE one_key");
            Log.Error($"The preference \"{key}\" could not be saved ({e.Message}); the other preferences are saved.");
            return false;
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        connection.Open();
        // Full sync: a save that returned has reached the disk.
        Exec(connection, null, "PRAGMA synchronous = FULL");
        return connection;
    }

    private void Restrict()
    {
        if (OperatingSystem.IsWindows() || path is null) return;
        try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (Exception e) { Log.Warning($"Could not restrict the preference file's permissions: {e.Message}"); }
    }

    private static void Exec(SqliteConnection c, SqliteTransaction? tx, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private bool TryLoad()
    {
        try
        {
            using var connection = Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException($"integrity check answered \"{result}\"");
            }
            Restrict();
            using (var table = connection.CreateCommand())
            {
                // An empty file (a kill during the very first save) or one without the table holds no values yet.
                table.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
                if ((long)table.ExecuteScalar()! == 0) return true;
            }
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value, typeof(key), typeof(kind), typeof(value) FROM prefs";
            using var reader = cmd.ExecuteReader();
            int row = 0;
            while (reader.Read())
            {
                row++;
                if (ReadRow(reader, out var key, out var entry, out var problem)) values[key] = entry;
                else Log.Error($"Preference row {row} in {path} is unreadable ({problem}); it is skipped and the other preferences are kept.");
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"The preference store {path} is unreadable ({e.Message}); it is moved aside and defaults are used.");
            return false;
        }
    }

    /// <summary>One stored row, checked against its declared kind: SQLite's own conversions would turn a wrong value into a silent 0.</summary>
    private static bool ReadRow(SqliteDataReader reader, out string key, out (Kind, object) entry, out string problem)
    {
        key = "";
        entry = default;
        if (reader.GetString(3) != "text") { problem = "its key is not text"; return false; }
        key = reader.GetString(0);
        if (reader.GetString(4) != "integer") { problem = $"key \"{key}\" has no value kind"; return false; }
        var kind = reader.GetInt64(1);
        var storage = reader.GetString(5);
        switch ((Kind)kind)
        {
            case Kind.Int when storage == "integer" && reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue:
                entry = (Kind.Int, (int)reader.GetInt64(2));
                break;
            case Kind.Float when storage is "real" or "integer" && float.IsFinite((float)reader.GetDouble(2)):
                entry = (Kind.Float, (float)reader.GetDouble(2));
                break;
            case Kind.String when storage == "text":
                entry = (Kind.String, reader.GetString(2));
                break;
            default:
                problem = $"key \"{key}\" of kind {kind} holds a {storage} value";
                return false;
        }
        problem = "";
        return true;
    }

    private void MoveAside()
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
        {
            var file = path + suffix;
            if (!File.Exists(file)) continue;
            try { File.Move(file, $"{path}.corrupt-{stamp}{suffix}", overwrite: true); }
            catch (Exception e) { Log.Error($"Could not move {file} aside: {e.Message}"); }
        }
    }

    public void Dispose() { }
}

/// <summary>Static view of the preference store the host opened (an in-memory store until then).</summary>
public static class PlayerPrefs
{
    private static PreferenceStore store = new();

    public static PreferenceStore Store
    {
        get => store;
        set => store = value ?? new PreferenceStore();
    }

    public static bool HasKey(string key) => store.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => store.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => store.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => store.GetString(key, fallback);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static void SetFloat(string key, float value) => store.SetFloat(key, value);
    public static void SetString(string key, string value) => store.SetString(key, value);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static bool Save() => store.Save();
}
